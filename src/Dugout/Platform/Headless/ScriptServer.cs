using System.Diagnostics;

namespace Dugout.Platform.Headless;

/// <summary>
/// The Dugout server a script starts and stops itself (the steps server-start and server-stop), to show
/// the app while its store is down and once it answers again. It serves the port of the app's own
/// endpoint, keeps its data in a folder of the app's state folder (so a restart serves the same tree),
/// and is the program <see cref="ProgramVariable"/> names: the server's executable or its assembly.
/// Its process id is written beside its data, so a harness can end it should the script not.
/// </summary>
public sealed class ScriptServer : IDisposable
{
    public const string ProgramVariable = "DUGOUT_SCRIPT_SERVER";
    /// <summary>How long a start may take on a loaded machine before the step fails.</summary>
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);

    readonly string _program;
    readonly int _port;
    readonly string _folder;
    Process? _serving;
    TextWriter? _log;

    public string DataFolder => Path.Combine(_folder, "data");
    public string PidFile => Path.Combine(_folder, "server.pid");
    public string LogFile => Path.Combine(_folder, "server.log");

    ScriptServer(string program, int port, string folder) => (_program, _port, _folder) = (program, port, folder);

    /// <summary>The server for an app whose endpoint is <paramref name="endpoint"/>; throws InvalidOperationException saying what is missing.</summary>
    public static ScriptServer For(string endpoint, string stateDir)
    {
        var program = Environment.GetEnvironmentVariable(ProgramVariable);
        if (string.IsNullOrWhiteSpace(program) || !File.Exists(program))
            throw new InvalidOperationException($"the script needs the Dugout server's program in {ProgramVariable}");
        if (!Uri.TryCreate(endpoint.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback)
            throw new InvalidOperationException("the script needs the app's endpoint to be http:// on this machine (the server it starts serves that port)");
        return new ScriptServer(Path.GetFullPath(program), uri.Port, Path.Combine(stateDir, "script-server"));
    }

    public bool Running => _serving is { HasExited: false };

    /// <summary>Runs <paramref name="command"/> once on the server's data (e.g. db seed-demo), then serves; returns once it serves.</summary>
    public void Start(IReadOnlyList<string> command)
    {
        if (Running) throw new InvalidOperationException("the server is running already");
        Directory.CreateDirectory(DataFolder);
        if (command.Count > 0)
        {
            using var once = Launch(command);
            if (!once.WaitForExit(StartTimeout)) { once.Kill(entireProcessTree: true); throw new InvalidOperationException("the server's command did not end"); }
            // its output, to the end
            once.WaitForExit();
            if (once.ExitCode != 0) throw new InvalidOperationException($"the server's command failed (exit code {once.ExitCode}); see {LogFile}");
        }
        var serving = Launch(["--port", _port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        _serving = serving;
        File.WriteAllText(PidFile, serving.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var due = DateTime.UtcNow + StartTimeout;
        while (!ServesNow())
        {
            if (serving.HasExited) throw new InvalidOperationException($"the server ended as it started (exit code {serving.ExitCode}); see {LogFile}");
            if (DateTime.UtcNow > due) throw new InvalidOperationException("the server did not start serving in time");
            Thread.Sleep(100);
        }
    }

    /// <summary>Ends the serving process and waits for it: the app's next request finds nobody there.</summary>
    public void Stop()
    {
        var p = _serving;
        _serving = null;
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        catch (InvalidOperationException) { }
        p.Dispose();
        File.Delete(PidFile);
    }

    public void Dispose()
    {
        Stop();
        _log?.Dispose();
        _log = null;
    }

    bool ServesNow()
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, _port);
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    Process Launch(IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo
        {
            FileName = _program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : _program,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (start.FileName == "dotnet") start.ArgumentList.Add(_program);
        // a quick key derivation: the script signs in often, and the accounts are throwaway
        foreach (var a in new[] { "--stateDir", DataFolder, "--iterations", "1000" }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException("the server could not be started");
        var log = _log ??= TextWriter.Synchronized(new StreamWriter(LogFile, append: true) { AutoFlush = true });
        p.OutputDataReceived += (_, e) => { if (e.Data != null) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) log.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
