using System.Diagnostics;
using System.Text.Json;

namespace Dugout.Tests.Core;

/// <summary>
/// Reads calendar text back with an iCalendar parser that is none of ours: Debian's python3-icalendar.
/// Each event's start and finish are given with the offset its own VTIMEZONE gives, not a zone
/// database's, so a wrong zone in the file shows.
/// </summary>
public static class ICalendarReader
{
    public sealed record Time(string Tzid, string Local, double Offset);
    public sealed record Event(string Uid, string Summary, string Location, string Description, string Status, Time Start, Time End, string[] Alarms);
    public sealed record Calendar(string Name, Event[] Events);

    const string Script = """
import sys, json, icalendar
cal = icalendar.Calendar.from_ical(open(sys.argv[1], 'rb').read())
zones = {str(z['TZID']): z.to_tz() for z in cal.walk('VTIMEZONE')}
events = []
for e in cal.walk('VEVENT'):
    def at(name):
        p = e[name]
        zone = zones[str(p.params['TZID'])]
        local = p.dt.replace(tzinfo=None)
        return {'tzid': str(p.params['TZID']), 'local': local.isoformat(), 'offset': zone.localize(local).utcoffset().total_seconds() / 3600, 'named': p.dt.isoformat()}
    events.append({
        'uid': str(e['UID']), 'summary': str(e['SUMMARY']), 'location': str(e.get('LOCATION', '')),
        'description': str(e.get('DESCRIPTION', '')), 'status': str(e.get('STATUS', '')),
        'start': at('DTSTART'), 'end': at('DTEND'),
        'alarms': [str(a.decoded('TRIGGER')) for a in e.walk('VALARM')],
    })
print(json.dumps({'name': str(cal.get('X-WR-CALNAME', '')), 'events': events}, ensure_ascii=False))
""";

    static readonly Lazy<string?> Python = new(Find);

    public static bool Available => Python.Value != null;
    public const string Missing = "needs python3 with Debian's python3-icalendar (./test.sh installs it where it may)";

    // the first python3 on the path that has the parser: a python of its own (pyenv, a venv) may lack it
    static string? Find()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(":", StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in dirs.Distinct())
        {
            var python = Path.Combine(dir, "python3");
            if (!File.Exists(python)) continue;
            try
            {
                using var p = Process.Start(new ProcessStartInfo(python, ["-c", "import icalendar"]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
                p.StandardError.ReadToEnd();
                if (p.WaitForExit(20000) && p.ExitCode == 0) return python;
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
        return null;
    }

    public static Calendar Read(string text)
    {
        var file = Path.Combine(Path.GetTempPath(), "dugout-ics-" + Guid.NewGuid().ToString("N") + ".ics");
        File.WriteAllText(file, text);
        try { return ReadFile(file); }
        finally { File.Delete(file); }
    }

    public static Calendar ReadFile(string file)
    {
        var psi = new ProcessStartInfo(Python.Value ?? throw new InvalidOperationException(Missing), ["-c", Script, file])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = System.Text.Encoding.UTF8,
        };
        psi.Environment["PYTHONIOENCODING"] = "utf-8";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30000), "the parser did not finish");
        Assert.True(p.ExitCode == 0, "the parser refused the file: " + err.Result);
        return JsonSerializer.Deserialize<Calendar>(output, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
    }
}

/// <summary>A test that reads calendar text back; skipped, saying why, without the parser (and failed under CI, where ./test.sh installs it).</summary>
public sealed class NeedsICalendarFactAttribute : FactAttribute
{
    public NeedsICalendarFactAttribute()
    {
        if (!ICalendarReader.Available && Environment.GetEnvironmentVariable("CI") != "true") Skip = ICalendarReader.Missing;
    }
}

/// <summary>A table of cases that reads calendar text back; skipped like <see cref="NeedsICalendarFactAttribute"/>.</summary>
public sealed class NeedsICalendarTheoryAttribute : TheoryAttribute
{
    public NeedsICalendarTheoryAttribute()
    {
        if (!ICalendarReader.Available && Environment.GetEnvironmentVariable("CI") != "true") Skip = ICalendarReader.Missing;
    }
}
