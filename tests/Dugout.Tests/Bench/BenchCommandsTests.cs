/*
 * Checks that each executable refuses commands it does not take, by running the real programs
 * through AppProcess and reading their exit code and error text. Each case gets a state folder
 * inside a temporary folder that is disposed after the test.
 */
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Bench;

/// <summary>The benchmark commands live in an executable of their own; the app no longer takes them.</summary>
public sealed class BenchCommandsTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The first value picks the benchmark executable or the app. A known command with an unusable
    /// number exits with 1; a missing or unknown command, a bad setting or a usage mistake exits
    /// with 2.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "bench-data", "ten" }, 1, "whole number")]
    [InlineData(true, new[] { "bench-claim", "1" }, 1, "2 or more")]
    [InlineData(true, new[] { "bench-start", "--history", "5,9" }, 2, "usage")]
    [InlineData(true, new[] { "bench-nope" }, 2, "unknown command \"bench-nope\"")]
    [InlineData(true, new string[0], 2, "no command")]
    [InlineData(true, new[] { "--clock", "yesterday", "bench-auth" }, 2, "bad setting: clock")]
    [InlineData(false, new[] { "bench-data" }, 2, "unknown argument \"bench-data\"")]
    [InlineData(false, new[] { "bench-ui" }, 2, "unknown argument \"bench-ui\"")]
    public void Bad_arguments_are_refused_with_a_message_and_a_non_zero_exit(bool bench, string[] args, int code, string says)
    {
        var r = AppProcess.Run(_temp.File("state"), args, dll: bench ? AppProcess.BenchDll : AppProcess.Dll);
        Assert.Equal(code, r.Code);
        Assert.Contains(says, r.Error);
    }

    [Theory]
    [InlineData("bench")]
    [InlineData("bench-ceiling")]
    public void The_server_takes_no_bench_command(string verb)
    {
        var r = AppProcess.Run(_temp.File("state"), [verb, "--stateDir", _temp.File("server")], dll: AppProcess.ServerDll);
        Assert.Equal(2, r.Code);
        Assert.Contains($"unknown argument \"{verb}\"", r.Error);
    }
}
