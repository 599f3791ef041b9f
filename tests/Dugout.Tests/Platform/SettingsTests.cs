using Dugout.Platform;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Platform;

public sealed class SettingsTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly Dictionary<string, string?> _saved = new();

    void Env(string name, string? value)
    {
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
        foreach (var key in Settings.Keys) Env("DUGOUT_" + string.Concat(key.Select(c => char.IsUpper(c) ? "_" + c : char.ToUpperInvariant(c).ToString())), null);
        Env("DUGOUT_PROFILE", "from-env");
        Env("DUGOUT_SCALE", "1.1");
        Env("DUGOUT_WEB_CLIENT_ID", "env-client");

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
}
