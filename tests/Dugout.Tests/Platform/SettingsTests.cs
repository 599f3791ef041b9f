/*
 * Checks how Settings.Load combines a JSON file, DUGOUT_ environment variables and command-line
 * flags, and how it words its complaint about a bad value. Environment variables belong to the
 * whole process, so the tests change them only through Env, and Dispose puts back what was there.
 * The tests that call Load directly first clear the variable of each key and point DUGOUT_SETTINGS
 * into the temp folder, so the machine's own settings can't leak in. The last test runs the app as
 * a separate process to see what a user sees: the exit code and the error text.
 */
using Dugout.Platform;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Platform;

public sealed class SettingsTests : IDisposable
{
    readonly TempFolder _temp = new();
    /// <summary>
    /// The value before the first change, by variable name. A null value means the variable was not
    /// set, and writing null back removes it again.
    /// </summary>
    readonly Dictionary<string, string?> _saved = new();

    void Env(string name, string? value)
    {
        // Only the first change of a name is recorded. DUGOUT_SCALE, say, is cleared and then set
        // to "big" in one test; saving again would record the null from the clearing and lose the
        // machine's own value.
        if (!_saved.ContainsKey(name)) _saved[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose()
    {
        foreach (var (name, value) in _saved) Environment.SetEnvironmentVariable(name, value);
        _temp.Dispose();
    }

    [Fact]
    public void The_file_then_the_environment_then_the_flags_each_override_the_one_before()
    {
        var file = _temp.File("settings.json");
        File.WriteAllText(file, """{ "profile": "from-file", "scale": 1.2, "culture": "en-US", "font": "/fonts/file.ttf" }""");
        Env("DUGOUT_SETTINGS", file);
        // Spells each key as its variable: a capital gets an underscore before it and the rest is
        // upper-cased, so sessionDays gives DUGOUT_SESSION_DAYS. This must run before the three
        // calls below, or it would wipe what they set.
        foreach (var key in Settings.Keys) Env("DUGOUT_" + string.Concat(key.Select(c => char.IsUpper(c) ? "_" + c : char.ToUpperInvariant(c).ToString())), null);
        Env("DUGOUT_PROFILE", "from-env");
        Env("DUGOUT_SCALE", "1.1");
        Env("DUGOUT_WEB_CLIENT_ID", "env-client");

        // Load removes the flags it knows, with their values, from this very list. What it doesn't
        // know stays in order for the command that follows, as the last assertion checks.
        var args = new List<string> { "--profile", "from-flag", "db", "get", "--other", "kept" };
        var s = Settings.Load(args);

        Assert.Equal("from-flag", s.Profile);       // flag over environment over file
        Assert.Equal(1.1f, s.Scale);                // environment over file
        Assert.Equal("en-US", s.Culture);           // the file alone
        Assert.Equal("/fonts/file.ttf", s.FontPath);
        Assert.Equal("env-client", s.WebClientId);  // a two-word key's variable
        Assert.Equal("", s.Clock);                  // nobody set it: the default
        Assert.Equal(["db", "get", "--other", "kept"], args);
    }

    [Fact]
    public void Without_a_file_the_defaults_hold_and_a_bad_value_names_its_setting()
    {
        Env("DUGOUT_SETTINGS", _temp.File("absent.json"));
        foreach (var key in Settings.Keys) Env("DUGOUT_" + string.Concat(key.Select(c => char.IsUpper(c) ? "_" + c : char.ToUpperInvariant(c).ToString())), null);
        var s = Settings.Load([]);
        Assert.Equal(("default", 1f, "ko-KR"), (s.Profile, s.Scale, s.Culture));

        Env("DUGOUT_SCALE", "big");
        var e = Assert.Throws<FormatException>(() => Settings.Load([]));
        Assert.Contains("scale", e.Message);
    }

    void NoEnvironment()
    {
        foreach (var key in Settings.Keys) Env(Settings.EnvironmentName(key), null);
    }

    /// <summary>
    /// A null file text leaves the file unwritten and a null variable sets none. The last column is
    /// a fragment, not the whole message, and FILE in it stands for the path of the temp file,
    /// known only when the test runs.
    /// </summary>
    public static TheoryData<string, string?, string?, string[], string> BadSettings => new()
    {
        // what is wrong, the settings file, one environment variable (NAME=value), the flags, what the one line says
        { "a file holding an array", "[1, 2]", null, [], "must hold one JSON object such as { \"scale\": 1.2 }, not an array" },
        { "a file that is not JSON", "{ scale: ", null, [], "is not JSON" },
        { "a nested value", """{ "clock": { "at": "10:00" } }""", null, [], "clock (FILE): must be a text or a number, not an object" },
        { "an unknown key in the file", """{ "colour": "blue" }""", null, [], "unknown setting \"colour\" (FILE)" },
        { "a clock that is no moment", null, null, ["--clock", "yesterday"], "clock (--clock): \"yesterday\" is neither a moment like 2026-12-30T10:00 nor a shift" },
        { "a clock shift in weeks", null, "DUGOUT_CLOCK=+2w", [], "clock (DUGOUT_CLOCK): \"+2w\" is neither" },
        { "a clock of only the freeze mark", null, null, ["--clock", "!"], "clock (--clock): \"!\" is neither" },
        { "a clock shift too far", null, null, ["--clock", "+1e300d"], "clock (--clock): \"+1e300d\" is neither" },
        { "an unknown culture", null, null, ["--culture", "xx-NOPE"], "culture (--culture): \"xx-NOPE\" is not a known culture such as ko-KR or en-US" },
        { "a scale that is no number", null, "DUGOUT_SCALE=big", [], "scale (DUGOUT_SCALE): \"big\" must be a number from 0.2 to 6" },
        { "a scale of zero", """{ "scale": 0 }""", null, [], "scale (FILE): \"0\" must be a number from 0.2 to 6" },
        { "a scale too large", null, null, ["--scale", "50"], "scale (--scale): \"50\" must be a number from 0.2 to 6" },
        { "a scale that is not finite", null, null, ["--scale", "NaN"], "scale (--scale): \"NaN\" must be a number" },
        { "a profile that would leave its folder", null, null, ["--profile", "../x"], "profile (--profile): \"../x\" must be 1 to 64 letters" },
        { "session days that are no number", null, null, ["--sessionDays", "x"], "sessionDays (--sessionDays): \"x\" must be a whole number of days" },
        { "an endpoint of another scheme", null, null, ["--endpoint", "ftp://host/tree"], "endpoint (--endpoint): \"ftp://host/tree\" is not a server address" },
        { "a flag without its value", null, null, ["--scale"], "scale (--scale): needs a value" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_is_one_line_that_names_it_and_where_it_came_from(string _, string? fileText, string? variable, string[] flags, string message)
    {
        NoEnvironment();
        var file = _temp.File("settings.json");
        if (fileText != null) File.WriteAllText(file, fileText);
        Env("DUGOUT_SETTINGS", file);
        // Cut at the first '=': "DUGOUT_CLOCK=+2w" gives the name DUGOUT_CLOCK and the value
        // "+2w". A value may itself hold an '='.
        if (variable != null) Env(variable.Split('=')[0], variable[(variable.IndexOf('=') + 1)..]);

        // Load needs a list it can shorten, so the flags are spread into a new one.
        var e = Assert.Throws<FormatException>(() => Settings.Load([.. flags]));
        Assert.Contains(message.Replace("FILE", file), e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Passing means that Load didn't throw and took both the flag and its value from the list; the
    /// parsed result is not looked at.
    /// </summary>
    [Theory]
    [InlineData("--clock", "2026-12-30T10:00!")]
    [InlineData("--clock", "-3h")]
    [InlineData("--culture", "en-US")]
    [InlineData("--scale", "1.2")]
    [InlineData("--endpoint", "https://dugout.example/")]
    [InlineData("--endpoint", "memory")]
    [InlineData("--endpoint", "~/data/tree.db")]
    public void Good_values_of_the_checked_settings_pass(string flag, string value)
    {
        NoEnvironment();
        Env("DUGOUT_SETTINGS", _temp.File("absent.json"));
        var args = new List<string> { flag, value };
        Settings.Load(args);
        Assert.Empty(args);
    }

    [Theory]
    [InlineData("--clock", "yesterday", "clock (--clock)")]
    [InlineData("--culture", "xx-NOPE", "culture (--culture)")]
    public void The_app_stops_on_a_bad_setting_with_its_name_rather_than_an_unexpected_error(string flag, string value, string named)
    {
        // The bad flag stands before a valid db command, so the exit code 2 and the message show
        // that the setting is judged first.
        var (code, _, error) = AppProcess.Run(_temp.File("state"), [flag, value, "db", "get", "Park/서울특별시"]);
        Assert.Equal(2, code);
        Assert.StartsWith("dugout: bad setting: " + named, error.Trim());
        Assert.DoesNotContain("unexpected", error);
        // Trimmed first, since the line break that ends the message would otherwise count as a
        // second, empty line.
        Assert.Single(error.Trim().Split('\n'));
    }
}
