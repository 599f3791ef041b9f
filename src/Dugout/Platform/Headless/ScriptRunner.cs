using Dugout.Platform.UI;

namespace Dugout.Platform.Headless;

/// <summary>A script step that did not hold: which step, what was expected, what was found.</summary>
public sealed class ScriptFailure : Exception
{
    public int Line { get; }
    public ScriptFailure(int line, string step, string problem) : base($"line {line}: {step}: {problem}") => Line = line;
}

/// <summary>
/// Runs scripted steps against a host, one per line ('#' starts a comment):
/// click NAME | type TEXT | key KEY | wait SECONDS | expect NAME TEXT | expect-visible NAME [SECONDS] |
/// expect-hidden NAME [SECONDS] | expect-scene N | scroll NAME UNITS | shot FILE.png | now TIME |
/// click-on NAME TEXT (the shown NAME that holds a label reading TEXT, e.g. one card of a list) |
/// companion SCRIPT ARGS... (a second copy of the app on the same data runs SCRIPT; waits for it to pass) |
/// companion-start SCRIPT ARGS... (the same without waiting: the copies run at once; several may run;
/// "" stands for an empty argument, e.g. --endpoint "" for the state folder's own file) | companion-wait
/// (waits for them all to pass) | signal NAME (tells the other copies that this step was reached) |
/// await-signal NAME SECONDS (runs frames, doing nothing else, until another copy signalled NAME) |
/// expect-within SECONDS NAME TEXT (a shown NAME reads TEXT, or holds a shown label reading TEXT,
/// within SECONDS of the real clock; right after await-signal steps, counted from when the last
/// awaited signal was sent, so how soon this copy noticed it takes nothing off) |
/// window-input (the real window's own input drives the app from then on) | stall SECONDS |
/// compose TEXT (an input method's text being composed at the caret; no text clears it) |
/// server-start [COMMAND...] (a Dugout server of the script's own on the app's endpoint, after running
/// COMMAND once on its data, e.g. db seed-demo; see <see cref="ScriptServer"/>) | server-stop (ends it).
/// Keys take modifiers: key SHIFT+LEFT, key CTRL+A, key CTRL+BACKSPACE.
/// Steps that look for a widget wait for it up to <see cref="Timeout"/> seconds of frames, since
/// reads arrive a few frames late. They judge only what a user can see: a widget of that name that
/// is inactive, inside an inactive parent, fully transparent or of no size counts as absent, however
/// it reads; only expect-hidden asks about hidden widgets, and it passes while none of that name is shown.
/// </summary>
public sealed class ScriptRunner
{
    readonly IScriptHost _host;
    public double Timeout { get; set; } = 5.0;
    public TextWriter? Echo { get; set; }
    public string BaseDirectory { get; set; } = ".";

    public ScriptRunner(IScriptHost host) => _host = host;

    public static readonly string[] StepNames =
        ["click", "press", "type", "key", "wait", "expect", "expect-visible", "expect-hidden", "expect-scene", "scroll", "shot", "now", "click-on", "companion",
         "window-input", "stall", "compose", "companion-start", "companion-wait", "signal", "await-signal", "expect-within",
         "server-start", "server-stop"];

    /// <summary>Checks every line before anything runs, so a malformed script fails at once.</summary>
    public static List<(int Line, string Verb, string Arg)> Parse(IEnumerable<string> lines)
    {
        var steps = new List<(int, string, string)>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int sp = line.IndexOf(' ');
            var verb = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            var arg = sp < 0 ? "" : line[(sp + 1)..].Trim();
            if (!StepNames.Contains(verb))
                throw new ScriptFailure(n, line, $"unknown step \"{verb}\" (known: {string.Join(", ", StepNames)})");
            bool needsArg = verb is not ("type" or "window-input" or "compose" or "companion-wait" or "server-start" or "server-stop");
            if (needsArg && arg.Length == 0) throw new ScriptFailure(n, line, $"step \"{verb}\" needs an argument");
            switch (verb)
            {
                case "wait":
                case "stall":
                    if (!double.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) || s < 0)
                        throw new ScriptFailure(n, line, verb + " needs a number of seconds");
                    break;
                case "key":
                    if (ParseKeyDown(arg) == null) throw new ScriptFailure(n, line, $"unknown key \"{arg}\" (ESCAPE, BACK, ENTER, KP_ENTER, BACKSPACE, DELETE, TAB, LEFT, RIGHT, HOME, END; CTRL+A, CTRL+C, CTRL+X, CTRL+V; SHIFT+ or CTRL+ before any)");
                    break;
                case "expect":
                    if (!arg.Contains(' ')) throw new ScriptFailure(n, line, "expect needs a widget name and a text");
                    break;
                case "click-on":
                    if (!arg.Contains(' ')) throw new ScriptFailure(n, line, "click-on needs a widget name and a text");
                    break;
                case "expect-scene":
                    if (!int.TryParse(arg, out _)) throw new ScriptFailure(n, line, "expect-scene needs a scene index");
                    break;
                case "signal":
                    if (!IsSignalName(arg)) throw new ScriptFailure(n, line, "a signal's name is letters, digits and '-'");
                    break;
                case "await-signal":
                    {
                        var p = arg.Split(' ', 2);
                        if (p.Length != 2 || !IsSignalName(p[0]) || !Seconds(p[1], out _))
                            throw new ScriptFailure(n, line, "await-signal needs a signal's name and a number of seconds");
                        break;
                    }
                case "expect-within":
                    {
                        var p = arg.Split(' ', 3);
                        if (p.Length != 3 || !Seconds(p[0], out _))
                            throw new ScriptFailure(n, line, "expect-within needs a number of seconds, a widget name and a text");
                        break;
                    }
                case "scroll":
                    var parts = arg.Split(' ', 2);
                    if (parts.Length != 2 || !float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
                        throw new ScriptFailure(n, line, "scroll needs a widget name and a distance");
                    break;
                case "now":
                    try { AppClock.ParseMoment(arg); }
                    catch (FormatException e) { throw new ScriptFailure(n, line, e.Message); }
                    break;
            }
            steps.Add((n, verb, arg));
        }
        return steps;
    }

    /// <summary>A widget's name, and how long to wait for it when that is longer than a step's wait ("NAME 60").</summary>
    (string Name, double Seconds) NameAndSeconds(string arg)
    {
        var p = arg.Split(' ', 2);
        return (p[0], p.Length == 2 && Seconds(p[1], out var s) ? s : Timeout);
    }

    static bool IsSignalName(string s) => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    static bool Seconds(string s, out double seconds) =>
        double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds) && seconds >= 0;

    /// <summary>Header lines that prepare a script's fresh state folder before it runs.</summary>
    public const string PreparationPrefix = "#!dugout ";

    /// <summary>
    /// The command lines of the script's "#!dugout ARGS..." headers, in order, split at blanks
    /// (arguments cannot hold blanks); each is run as the executable with those arguments.
    /// </summary>
    public static List<string[]> Preparations(IEnumerable<string> lines) =>
        lines.Select(l => l.Trim())
            .Where(l => l.StartsWith(PreparationPrefix, StringComparison.Ordinal))
            .Select(l => l[PreparationPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .Where(a => a.Length > 0)
            .ToList();

    public static Key? ParseKey(string name) => name.ToUpperInvariant() switch
    {
        "ESCAPE" or "ESC" or "BACK" => Key.Escape,
        "ENTER" or "RETURN" => Key.Enter,
        "KP_ENTER" or "KEYPAD_ENTER" => Key.KeypadEnter,
        "BACKSPACE" => Key.Backspace,
        "DELETE" => Key.Delete,
        "TAB" => Key.Tab,
        "LEFT" => Key.Left,
        "RIGHT" => Key.Right,
        "HOME" => Key.Home,
        "END" => Key.End,
        "A" => Key.A,
        "C" => Key.C,
        "X" => Key.X,
        "V" => Key.V,
        _ => null,
    };

    /// <summary>A key with its modifiers, e.g. SHIFT+LEFT or CTRL+A; letters only with Ctrl. CTRL+V stands for a paste, read by the host.</summary>
    public static KeyDown? ParseKeyDown(string name)
    {
        bool shift = false, ctrl = false;
        var parts = name.Split('+', StringSplitOptions.TrimEntries);
        foreach (var m in parts[..^1])
        {
            switch (m.ToUpperInvariant())
            {
                case "SHIFT": shift = true; break;
                case "CTRL" or "CONTROL": ctrl = true; break;
                default: return null;
            }
        }
        var last = parts[^1];
        if (ParseKey(last) is not { } key) return null;
        if (key is Key.A or Key.C or Key.X or Key.V && !ctrl) return null;
        return new KeyDown(key, shift, ctrl);
    }

    public void RunFile(string path)
    {
        BaseDirectory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Run(File.ReadAllLines(path));
    }

    public void Run(IEnumerable<string> lines)
    {
        int last = 0;
        try
        {
            var steps = Parse(lines);
            for (int i = 0; i < steps.Count; i++)
            {
                var (line, verb, arg) = steps[i];
                Echo?.WriteLine($"  {line,3}: {verb} {arg}");
                // the checks right after a wait for a signal are looked at while it waits too
                _ahead = verb == "await-signal"
                    ? steps.Skip(i + 1).TakeWhile(s => s.Verb is "await-signal" or "expect-within").Where(s => s.Verb == "expect-within").ToList()
                    : [];
                RunStep(line, verb, arg);
                last = line;
            }
            // companions left running must still pass
            if (_companions.Count > 0) WaitForCompanions(last, "(end of script)");
        }
        finally
        {
            // the script's server ends with it, however it ended
            _server?.Dispose();
            _server = null;
        }
    }

    // the server the script started, if it did
    ScriptServer? _server;

    // the companions started and not yet waited for, by their script's name
    readonly List<(string Name, Task<int> Run)> _companions = new();
    // signals are cleared once a run, before its first companion: a later one must not lose those sent already
    bool _signalsCleared;

    void WaitForCompanions(int line, string step)
    {
        // this copy keeps drawing while it waits
        while (_companions.Any(c => !c.Run.IsCompleted))
        {
            FailIfACompanionFailed(line, step, "");
            _host.StepFrame();
        }
        FailIfACompanionFailed(line, step, "");
        _companions.Clear();
    }

    void FailIfACompanionFailed(int line, string step, string when)
    {
        foreach (var (name, run) in _companions)
            if (run.IsCompleted && run.Result != 0)
            {
                _companions.Clear();
                throw new ScriptFailure(line, step, $"the companion's script {name} failed (exit code {run.Result}){when}");
            }
    }

    /// <summary>A companion's arguments: split at blanks, "" standing for an empty one.</summary>
    public static string[] CompanionArguments(string arg) =>
        arg.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a == "\"\"" ? "" : a).ToArray();

    string SignalPath(string name) => Path.Combine(_host.SignalFolder, name);

    // when the signals last awaited were sent (the latest of them); null once another step ran
    DateTime? _signalledAt;

    // the expect-within steps that follow the running await-signal, and when each first held, by line
    List<(int Line, string Verb, string Arg)> _ahead = [];
    readonly Dictionary<int, DateTime> _heldAt = new();

    static (double Limit, string Name, string Want) Within(string arg)
    {
        var p = arg.Split(' ', 3);
        return (double.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), p[1], p[2]);
    }

    bool Holds(string name, string want, out string found)
    {
        var w = _host.Shell.FindShownWidget(name);
        found = Found(name, w);
        return w != null && TextOf(w) == want || ShownHolding(name, want) != null;
    }

    /// <summary>
    /// What a step reading <paramref name="name"/> found: the shown widget's text, else why there is
    /// none to read (a hidden one is named, with what it reads, since that is the usual puzzle).
    /// </summary>
    string Found(string name, Widget? shown) =>
        shown != null ? $"found \"{TextOf(shown)}\"" : "but " + NotShown(name);

    string NotShown(string name) => _host.Shell.FindWidget(name) is { } hidden
        ? $"{name} is hidden (it reads \"{TextOf(hidden)}\")"
        : $"there is no widget named {name}";

    // a frame while waiting for a signal: the checks that follow may come true before this copy sees it
    void StepWatchingAhead()
    {
        _host.StepFrame();
        foreach (var (line, _, arg) in _ahead)
        {
            if (_heldAt.ContainsKey(line)) continue;
            var (_, name, want) = Within(arg);
            if (Holds(name, want, out _)) _heldAt[line] = DateTime.UtcNow;
        }
    }

    // a signal's file holds when it was sent, so a copy that notices it late still counts from then
    void Signal(string name)
    {
        Directory.CreateDirectory(_host.SignalFolder);
        var path = SignalPath(name);
        var part = path + "." + Environment.ProcessId + ".part";
        File.WriteAllText(part, DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.Move(part, path, overwrite: true);
    }

    DateTime? SentAt(string name)
    {
        try
        {
            var text = File.ReadAllText(SignalPath(name)).Trim();
            return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ticks)
                ? new DateTime(ticks, DateTimeKind.Utc) : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    void RunStep(int line, string verb, string arg)
    {
        string step = verb + (arg.Length > 0 ? " " + arg : "");
        var signalledAt = _signalledAt;
        if (verb is not ("await-signal" or "expect-within")) _signalledAt = null;
        switch (verb)
        {
            case "click": Click(line, step, arg); break;
            case "press": Click(line, step, arg, throughSystem: true); break;
            case "click-on":
                {
                    var sp = arg.IndexOf(' ');
                    Click(line, step, arg[..sp], arg[(sp + 1)..]);
                    break;
                }
            case "companion":
                {
                    var args = CompanionArguments(arg);
                    var script = Path.IsPathRooted(args[0]) ? args[0] : Path.Combine(BaseDirectory, args[0]);
                    int code;
                    try { code = _host.RunCompanion(script, args[1..]); }
                    catch (NotSupportedException e) { throw new ScriptFailure(line, step, e.Message); }
                    if (code != 0) throw new ScriptFailure(line, step, $"the companion's script failed (exit code {code})");
                    break;
                }
            case "companion-start":
                {
                    var args = CompanionArguments(arg);
                    var script = Path.IsPathRooted(args[0]) ? args[0] : Path.Combine(BaseDirectory, args[0]);
                    // signals of an earlier run mean nothing to this one
                    if (!_signalsCleared && Directory.Exists(_host.SignalFolder)) Directory.Delete(_host.SignalFolder, recursive: true);
                    _signalsCleared = true;
                    try { _companions.Add((Path.GetFileName(script), _host.StartCompanion(script, args[1..]))); }
                    catch (NotSupportedException e) { throw new ScriptFailure(line, step, e.Message); }
                    break;
                }
            case "companion-wait":
                if (_companions.Count == 0) throw new ScriptFailure(line, step, "no companion was started");
                WaitForCompanions(line, step);
                break;
            case "signal":
                Signal(arg);
                break;
            case "await-signal":
                {
                    var p = arg.Split(' ', 2);
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    var limit = double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
                    DateTime? sent;
                    while ((sent = SentAt(p[0])) == null)
                    {
                        FailIfACompanionFailed(line, step, " before it signalled");
                        if (clock.Elapsed.TotalSeconds >= limit) throw new ScriptFailure(line, step, "no such signal came");
                        StepWatchingAhead();
                    }
                    _signalledAt = signalledAt is { } earlier && earlier > sent ? earlier : sent;
                    break;
                }
            case "expect-within":
                {
                    var (limit, name, want) = Within(arg);
                    // from the signal's sending when this follows await-signal, on the real clock: slow
                    // frames of this copy count against the promise rather than stretch it
                    var since = signalledAt is { } at && at <= DateTime.UtcNow ? at : DateTime.UtcNow;
                    double Elapsed(DateTime t) => Math.Max(0, (t - since).TotalSeconds);
                    double took;
                    if (signalledAt != null && _heldAt.Remove(line, out var held)) took = Elapsed(held);
                    else
                    {
                        string found;
                        while (!Holds(name, want, out found))
                        {
                            if (Elapsed(DateTime.UtcNow) >= limit)
                                throw new ScriptFailure(line, step, $"expected \"{want}\" within {arg.Split(' ')[0]} s{(signalledAt != null ? " of the signal" : "")}, {found}");
                            _host.StepFrame();
                        }
                        took = Elapsed(DateTime.UtcNow);
                    }
                    if (took > limit) throw new ScriptFailure(line, step, $"\"{want}\" was shown only {took:0.000} s after the signal");
                    Echo?.WriteLine($"       shown after {took:0.000} s{(signalledAt != null ? " from the signal" : "")}");
                    break;
                }
            case "type":
                _host.Enqueue(new TextTyped(arg));
                _host.StepFrame();
                break;
            case "key":
                {
                    var k = ParseKeyDown(arg)!;
                    if (k.Key == Key.V) _host.Paste();
                    else _host.Enqueue(k);
                    _host.StepFrame();
                    _host.StepFrame();
                    break;
                }
            case "compose":
                _host.Compose(arg);
                break;
            case "wait":
                var until = _host.Shell.Time + double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture);
                do _host.StepFrame(); while (_host.Shell.Time < until);
                break;
            case "expect":
                {
                    var sp = arg.IndexOf(' ');
                    var name = arg[..sp];
                    var want = arg[(sp + 1)..];
                    string found = "";
                    if (!WaitFor(() => { var w = _host.Shell.FindShownWidget(name); found = Found(name, w); return w != null && TextOf(w) == want; }))
                        throw new ScriptFailure(line, step, $"expected \"{want}\", {found}");
                    break;
                }
            case "expect-visible":
                {
                    var (name, within) = NameAndSeconds(arg);
                    if (!WaitFor(() => _host.Shell.FindShownWidget(name) != null, within))
                        throw new ScriptFailure(line, step, NotShown(name));
                    break;
                }
            case "expect-hidden":
                {
                    var (name, within) = NameAndSeconds(arg);
                    if (!WaitFor(() => _host.Shell.FindShownWidget(name) == null, within))
                        throw new ScriptFailure(line, step, $"{name} is shown");
                    break;
                }
            case "expect-scene":
                var idx = int.Parse(arg);
                if (!WaitFor(() => _host.Shell.SceneIndex == idx))
                    throw new ScriptFailure(line, step, $"scene {_host.Shell.SceneIndex} is shown");
                break;
            case "scroll":
                {
                    var parts = arg.Split(' ', 2);
                    Widget? w = null;
                    Widget? hit = null;
                    // the wheel goes where the pointer is: it waits, as a click does, until nothing covers the widget
                    if (!WaitFor(() => (w = _host.Shell.FindShownWidget(parts[0])) != null
                            && (hit = _host.Shell.InputManager.HitTest(w.WorldRect.CenterX, w.WorldRect.CenterY)) != null && IsSelfOrAncestor(w, hit)))
                        throw new ScriptFailure(line, step, w == null ? NotShown(parts[0]) : $"covered by {hit?.ToString() ?? "nothing"}");
                    var r = w!.WorldRect;
                    _host.Enqueue(new Wheel(r.CenterX, r.CenterY, float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
                    _host.StepFrame();
                    break;
                }
            case "shot":
                _host.StepFrame();
                _host.Screenshot(Path.IsPathRooted(arg) ? arg : Path.Combine(BaseDirectory, arg));
                break;
            case "now":
                _host.Clock.SetNow(AppClock.ParseMoment(arg));
                break;
            case "window-input":
                _host.UseWindowInput();
                break;
            case "stall":
                _host.Stall(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "server-start":
                try
                {
                    var settings = _host.Shell.Services.Settings;
                    _server ??= ScriptServer.For(settings.Endpoint, settings.StateDir);
                    _server.Start(arg.Split(' ', StringSplitOptions.RemoveEmptyEntries));
                }
                catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
                {
                    throw new ScriptFailure(line, step, e.Message);
                }
                // the app's frames go on while nothing else happens
                _host.StepFrame();
                break;
            case "server-stop":
                if (_server is not { Running: true }) throw new ScriptFailure(line, step, "no server of the script's is running");
                _server.Stop();
                _host.StepFrame();
                break;
        }
    }

    /// <summary>
    /// Clicks the widget's centre once nothing covers it. <paramref name="throughSystem"/> sends the
    /// click through the host's own input (the window system) where it has one.
    /// </summary>
    void Click(int line, string step, string name, string? holding = null, bool throughSystem = false)
    {
        Widget? target = null;
        string problem = "";
        bool ok = WaitFor(() =>
        {
            target = holding == null ? _host.Shell.FindShownWidget(name) : ShownHolding(name, holding);
            if (target == null) { problem = holding == null ? NotShown(name) : $"no shown {name} holds \"{holding}\""; return false; }
            var r = target.WorldRect;
            var hit = _host.Shell.InputManager.HitTest(r.CenterX, r.CenterY);
            var control = InputManager.ControlFor(hit);
            if (control == null) { problem = hit == null ? "nothing takes a click there" : $"covered by {hit}, which takes no click"; return false; }
            if (IsSelfOrAncestor(target, control) || IsSelfOrAncestor(control, target)) return true;
            problem = $"covered by {control}";
            return false;
        });
        if (!ok) throw new ScriptFailure(line, step, problem);
        var c = target!.WorldRect;
        if (throughSystem)
        {
            try
            {
                if (_host.ClickThroughSystem(c.CenterX, c.CenterY)) { _host.StepFrame(); return; }
            }
            catch (InvalidOperationException e) { throw new ScriptFailure(line, step, e.Message); }
        }
        _host.Enqueue(new PointerDown(c.CenterX, c.CenterY));
        _host.StepFrame();
        _host.Enqueue(new PointerUp(c.CenterX, c.CenterY));
        _host.StepFrame();
        _host.StepFrame();
    }

    /// <summary>The first shown widget named <paramref name="name"/> with a label in its subtree reading <paramref name="text"/>.</summary>
    Widget? ShownHolding(string name, string text) =>
        _host.Shell.Root.DescendantsAndSelf()
            .Where(w => w.Name == name && w.IsVisible)
            .FirstOrDefault(w => w.DescendantsAndSelf().OfType<Text>().Any(t => t.IsVisible && t.Content == text));

    static bool IsSelfOrAncestor(Widget maybeAncestor, Widget w)
    {
        for (var x = w; x != null; x = x.Parent) if (x == maybeAncestor) return true;
        return false;
    }

    bool WaitFor(Func<bool> cond, double? seconds = null)
    {
        var until = _host.Shell.Time + (seconds ?? Timeout);
        while (true)
        {
            if (cond()) return true;
            if (_host.Shell.Time >= until) return false;
            _host.StepFrame();
        }
    }

    /// <summary>The text a widget shows: a label's, an input's, or its first label's.</summary>
    public static string TextOf(Widget w) => w switch
    {
        Text t => t.Content,
        InputField f => f.Text,
        _ => w.Label?.Content ?? "",
    };
}
