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
/// companion-start SCRIPT ARGS... (the same without waiting: both copies run at once) | companion-wait
/// (waits for it to pass) | signal NAME (tells the other copy that this step was reached) |
/// await-signal NAME SECONDS (runs frames, doing nothing else, until the other copy signalled NAME) |
/// expect-within SECONDS NAME TEXT (a shown NAME reads TEXT, or holds a shown label reading TEXT,
/// within SECONDS of frames) |
/// window-input (the real window's own input drives the app from then on) | stall SECONDS |
/// compose TEXT (an input method's text being composed at the caret; no text clears it) |
/// server-start [COMMAND...] (a Dugout server of the script's own on the app's endpoint, after running
/// COMMAND once on its data, e.g. db seed-demo; see <see cref="ScriptServer"/>) | server-stop (ends it).
/// Keys take modifiers: key SHIFT+LEFT, key CTRL+A, key CTRL+BACKSPACE.
/// Steps that look for a widget wait for it up to <see cref="Timeout"/> seconds of frames, since
/// reads arrive a few frames late.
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
            foreach (var (line, verb, arg) in Parse(lines))
            {
                Echo?.WriteLine($"  {line,3}: {verb} {arg}");
                RunStep(line, verb, arg);
                last = line;
            }
            // a companion left running must still pass
            if (_companion != null) WaitForCompanion(last, "(end of script)");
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

    // the companion started and not yet waited for
    Task<int>? _companion;

    void WaitForCompanion(int line, string step)
    {
        var c = _companion!;
        _companion = null;
        // this copy keeps drawing while it waits
        while (!c.IsCompleted) _host.StepFrame();
        if (c.Result != 0) throw new ScriptFailure(line, step, $"the companion's script failed (exit code {c.Result})");
    }

    string SignalPath(string name) => Path.Combine(_host.SignalFolder, name);

    void RunStep(int line, string verb, string arg)
    {
        string step = verb + (arg.Length > 0 ? " " + arg : "");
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
                    var args = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var script = Path.IsPathRooted(args[0]) ? args[0] : Path.Combine(BaseDirectory, args[0]);
                    int code;
                    try { code = _host.RunCompanion(script, args[1..]); }
                    catch (NotSupportedException e) { throw new ScriptFailure(line, step, e.Message); }
                    if (code != 0) throw new ScriptFailure(line, step, $"the companion's script failed (exit code {code})");
                    break;
                }
            case "companion-start":
                {
                    if (_companion != null) throw new ScriptFailure(line, step, "a companion is running already");
                    var args = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var script = Path.IsPathRooted(args[0]) ? args[0] : Path.Combine(BaseDirectory, args[0]);
                    // signals of an earlier run mean nothing to this one
                    if (Directory.Exists(_host.SignalFolder)) Directory.Delete(_host.SignalFolder, recursive: true);
                    try { _companion = _host.StartCompanion(script, args[1..]); }
                    catch (NotSupportedException e) { throw new ScriptFailure(line, step, e.Message); }
                    break;
                }
            case "companion-wait":
                if (_companion == null) throw new ScriptFailure(line, step, "no companion was started");
                WaitForCompanion(line, step);
                break;
            case "signal":
                Directory.CreateDirectory(_host.SignalFolder);
                File.WriteAllText(SignalPath(arg), "");
                break;
            case "await-signal":
                {
                    var p = arg.Split(' ', 2);
                    var due = _host.Shell.Time + double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
                    while (!File.Exists(SignalPath(p[0])))
                    {
                        if (_companion is { IsCompleted: true } c && c.Result != 0)
                            throw new ScriptFailure(line, step, $"the companion's script failed (exit code {c.Result}) before it signalled");
                        if (_host.Shell.Time >= due) throw new ScriptFailure(line, step, "no such signal came");
                        _host.StepFrame();
                    }
                    break;
                }
            case "expect-within":
                {
                    var p = arg.Split(' ', 3);
                    var (name, want) = (p[1], p[2]);
                    var due = _host.Shell.Time + double.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture);
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    string found = "";
                    while (true)
                    {
                        var w = _host.Shell.FindWidget(name);
                        found = w == null ? "(no such widget)" : TextOf(w);
                        if (found == want || ShownHolding(name, want) != null) break;
                        if (_host.Shell.Time >= due) throw new ScriptFailure(line, step, $"expected \"{want}\" within {p[0]} s, found \"{found}\"");
                        _host.StepFrame();
                    }
                    Echo?.WriteLine($"       shown after {clock.Elapsed.TotalSeconds:0.000} s");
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
                    if (!WaitFor(() => { var w = _host.Shell.FindWidget(name); found = w == null ? "(no such widget)" : TextOf(w); return found == want; }))
                        throw new ScriptFailure(line, step, $"expected \"{want}\", found \"{found}\"");
                    break;
                }
            case "expect-visible":
                {
                    var (name, within) = NameAndSeconds(arg);
                    if (!WaitFor(() => _host.Shell.FindWidget(name) is { IsVisible: true }, within))
                        throw new ScriptFailure(line, step, _host.Shell.FindWidget(name) == null ? "no such widget" : "it is hidden");
                    break;
                }
            case "expect-hidden":
                {
                    var (name, within) = NameAndSeconds(arg);
                    if (!WaitFor(() => _host.Shell.FindWidget(name) is not { IsVisible: true }, within))
                        throw new ScriptFailure(line, step, "it is shown");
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
                    if (!WaitFor(() => (w = _host.Shell.FindWidget(parts[0])) is { IsVisible: true }
                            && (hit = _host.Shell.InputManager.HitTest(w.WorldRect.CenterX, w.WorldRect.CenterY)) != null && IsSelfOrAncestor(w, hit)))
                        throw new ScriptFailure(line, step, w is not { IsVisible: true } ? "no shown widget of that name" : $"covered by {hit?.ToString() ?? "nothing"}");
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
        string problem = "no such widget";
        bool ok = WaitFor(() =>
        {
            target = holding == null ? _host.Shell.FindWidget(name) : ShownHolding(name, holding);
            if (target == null) { problem = holding == null ? "no such widget" : $"no shown widget of that name holds \"{holding}\""; return false; }
            if (!target.IsVisible) { problem = "it is hidden"; return false; }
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
