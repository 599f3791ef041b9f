namespace Dugout.Bench;

/// <summary>This process's resident memory as Linux reports it in /proc (0 where it is not there).</summary>
public static class ProcessMemory
{
    /// <summary>VmRSS and VmHWM (the peak) of this process in kB.</summary>
    public static (long Rss, long Hwm) Read()
    {
        long rss = 0, hwm = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:")) rss = Kb(line);
                else if (line.StartsWith("VmHWM:")) hwm = Kb(line);
            }
        }
        catch (IOException) { }
        return (rss, hwm);
    }

    /// <summary>Starts VmHWM afresh from the current resident size, so a peak read later is the next part's own.</summary>
    public static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static long Kb(string line) => long.TryParse(line.Split(':')[1].Trim().Split(' ')[0], out var v) ? v : 0;
}
