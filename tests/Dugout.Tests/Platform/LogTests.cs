using Dugout.Platform;

namespace Dugout.Tests.Platform;

/// <summary>The log never brings the app down.</summary>
public sealed class LogTests : IDisposable
{
    readonly Store.TempFolder _temp = new();
    readonly List<string> _lines = new();

    public LogTests() { Log.Capture = _lines; Log.ToStderr = false; }

    public void Dispose()
    {
        Log.CloseFile();
        Log.Capture = null;
        Log.ToStderr = true;
        _temp.Dispose();
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_drops_its_lines_and_says_so_once()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/dev/full")) return; // a device that answers every write with "no space left"
        var mode = File.GetUnixFileMode("/dev/full");
        Log.OpenFile("/dev/full");
        for (int i = 0; i < 50; i++) Log.Error("the store failed " + i);
        Assert.Single(_lines, l => l.StartsWith("log: cannot write /dev/full"));
        Assert.Equal(50, _lines.Count(l => l.StartsWith("error: the store failed")));
        Assert.Equal(mode, File.GetUnixFileMode("/dev/full")); // a device is never made "private"
    }

    [Fact]
    public void On_a_full_disk_a_command_reports_the_store_once_and_keeps_what_was_acknowledged()
    {
        if (OperatingSystem.IsWindows()) return;
        var state = _temp.File("state");
        var small = _temp.File("small.json");
        File.WriteAllText(small, "{\"/users/u1/UserInformation/UserName\": \"김더그\"}");
        Assert.Equal(0, AppProcess.Run(state, ["db", "patch", small]).Code);
        // the log already at the limit, and a patch that needs far more room than is left
        File.AppendAllText(Path.Combine(state, "profiles", "default", "dugout.log"), new string('x', 70_000));
        var big = _temp.File("big.json");
        File.WriteAllText(big, "{\"/big\": \"" + new string('y', 200_000) + "\"}");

        // a file-size limit stands in for a full disk (the runtime's own double mapping needs it off)
        var (code, _, error) = AppProcess.Run(state, ["db", "patch", big],
            shellPrefix: "ulimit -f 64; trap '' XFSZ; export DOTNET_EnableWriteXorExecute=0;");
        Assert.Equal(1, code);
        Assert.DoesNotContain("unexpected", error);
        Assert.Single(error.Split('\n'), l => l.StartsWith("error: 데이터 파일"));
        Assert.True(error.Split('\n').Count(l => l.StartsWith("log: cannot write")) <= 1, error);

        var (getCode, output, _) = AppProcess.Run(state, ["db", "get", "users/u1/UserInformation/UserName"]);
        Assert.Equal(0, getCode);
        Assert.Contains("김더그", output);
    }
}
