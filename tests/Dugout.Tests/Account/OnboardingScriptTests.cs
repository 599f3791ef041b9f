/*
 * Replays the onboarding script against an empty in-memory database, then checks the final scene,
 * the screenshots and the profile stored under the new member's id.
 */
using Dugout.Core;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;

namespace Dugout.Tests.Account;

public sealed class OnboardingScriptTests
{
    static string ScriptPath(string name)
    {
        // Climbs from the test's output folder towards the root until a folder holds tests/scripts
        // with the named file. Parent is null above the root, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "scripts", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("script not found: " + name);
    }

    [Fact]
    public async Task The_onboarding_script_signs_up_a_new_player_and_reaches_the_home_tab()
    {
        var db = new InMemoryTreeDatabase();
        var host = TestApp.Start(db: db);
        new ScriptRunner(host).RunFile(ScriptPath("onboarding.script"));

        Assert.Equal(SceneIndex.Home, host.Shell.SceneIndex);
        Assert.Equal(7, host.Screenshots.Count);
        Assert.EndsWith(Path.Combine("out", "onboarding-5.png"), host.Screenshots[^1]);
        var id = Dugout.Account.Entry.Login.user!.UserId;
        // Values are compared as text, so the age is "27" here however it is stored.
        var info = (await db.GetAsync("users/" + id + "/UserInformation")).Children.ToDictionary(c => c.Key, c => c.ValueText);
        Assert.Equal(("김더그", "27", "서울특별시 강남구", "우투", "좌타", "3", "2"),
            (info["UserName"], info["UserAge"], info["UserSimpleAddress"], info["UserPitch"], info["UserBeat"], info["UserSkill"], info["UserImage"]));
    }
}
