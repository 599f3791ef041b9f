/*
 * Saves the throwing hand, batting hand and self-rated skill, then opens step 4. The next action
 * gathers the answers into one update for the database and copies them to the session. It needs a
 * signed-in user and otherwise returns to the splash scene; skipping goes home without saving.
 */
using System.Globalization;
using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Account.Onboarding;

/// <summary>Onboarding step 3 (scene 14): throwing and batting hand, self-rated skill.</summary>
public sealed class NewMember_ThirdSceneManager : Behaviour
{
    public DatabaseReference? reference;
    public Toggle? userPitchRightToggle;
    public Toggle? userPitchLeftToggle;
    public Toggle? userPitchBothToggle;
    public Toggle? userBattingRightToggle;
    public Toggle? userBattingLeftToggle;
    public Toggle? userBattingBothToggle;
    public Slider? userSkillSlider;

    public override void Start() => reference = Shell.Services.RootReference;

    public void _nextTime() => SceneController.Load(SceneIndex.Home);

    public void _inputUserInformation()
    {
        if (Login.user == null) { SceneController.Load(SceneIndex.Splash); return; }
        var s = SingleTon.Instance!;
        var userId = Login.user.UserId;
        var update = new Dictionary<string, object>();
        // These labels are the stored values themselves. When no chip is on, the key is left out
        // of the update, so the earlier value stays.
        var pitch = First((userPitchRightToggle, "우투"), (userPitchLeftToggle, "좌투"), (userPitchBothToggle, "양투"));
        if (pitch != null) { update[UserPaths.Information(userId, UserPaths.UserPitch)] = pitch; s._userPitch = pitch; }
        var beat = First((userBattingRightToggle, "우타"), (userBattingLeftToggle, "좌타"), (userBattingBothToggle, "양타"));
        if (beat != null) { update[UserPaths.Information(userId, UserPaths.UserBeat)] = beat; s._userBeat = beat; }
        var skill = userSkillSlider?.Value ?? 1f;
        update[UserPaths.Information(userId, UserPaths.UserSkill)] = (double)skill;
        Shell.Await(SingleTon.Instance, () => Writes.SetProfileAsync(reference!.Database, userId, update), null, Writes.LogFailure);
        // The session keeps skill as an int: a slider value of 3 is formatted as "3" and parsed to
        // 3, with the invariant culture on both sides.
        if (!int.TryParse(skill.ToString(CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return;
        s._userSkill = whole;
        SceneController.Load(SceneIndex.NewMember4);
    }

    /// <summary>
    /// Gives the label of the first toggle that is on. If none is on, or the toggles are null,
    /// FirstOrDefault yields the default tuple, whose Label is null.
    /// </summary>
    static string? First(params (Toggle? Toggle, string Label)[] options) =>
        options.FirstOrDefault(o => o.Toggle is { IsOn: true }).Label;
}
