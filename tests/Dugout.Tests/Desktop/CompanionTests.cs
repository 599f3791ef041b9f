/*
 * Checks how a second copy of the app is launched from a script. The theory covers the command
 * that CompanionCommand builds; the other test starts the built executable on a virtual screen and
 * lets its script start a companion.
 */
using Dugout.Platform.Headless;

namespace Dugout.Tests.Desktop;

public class CompanionTests
{
    [Theory]
    [InlineData("/usr/lib/dotnet/dotnet", "/app/Dugout.Desktop.dll", "/app/Dugout.Desktop.dll --script other.script --profile b")]
    [InlineData("/app/Dugout.Desktop", "/app/Dugout.Desktop.dll", "--script other.script --profile b")]   // its own executable
    [InlineData("/usr/bin/dugout", "/usr/bin/dugout", "--script other.script --profile b")]               // one published file
    public void The_second_copy_gets_the_assembly_only_from_the_runtime_host(string process, string entry, string expected)
    {
        // Only when the running process differs from the entry assembly's own executable does the
        // assembly path come first; the script and the extra arguments follow in every case.
        var (program, arguments) = CompanionCommand.For(process, entry, "other.script", ["--profile", "b"]);
        Assert.Equal(process, program);
        Assert.Equal(expected, string.Join(' ', arguments));
    }

    [NeedsProgramsFact("Xvfb")]
    public void A_companion_runs_when_the_app_was_started_through_its_own_executable()
    {
        // A null extension drops ".dll", leaving the executable's path beside the assembly.
        var executable = Path.ChangeExtension(DesktopRun.DesktopDll, null);
        Assert.True(File.Exists(executable), "the build made no executable beside " + DesktopRun.DesktopDll);
        using var run = new DesktopRun();
        run.StartScreen();
        File.WriteAllText(Path.Combine(run.StateDir, "other.script"), "wait 0.2\nexpect-scene 0\n");
        var script = Path.Combine(run.StateDir, "main.script");
        File.WriteAllText(script, "wait 0.2\ncompanion other.script --profile other\nexpect-scene 0\n");
        var app = run.Start(executable, ["--script", script], redirect: true);
        // Both pipes are read while the app runs, since a full one would block it until the wait
        // timed out.
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        Assert.True(app.WaitForExit(DesktopRun.Bound), "the app did not finish its script");
        app.WaitForExit();
        Assert.True(app.ExitCode == 0, output.Result + errors.Result);
        // The exit code alone would not show that the companion ran; its prefixed output line
        // does.
        Assert.Contains("companion other| script passed", output.Result);
    }
}
