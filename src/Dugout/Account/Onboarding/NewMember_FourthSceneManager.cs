/*
 * Saves the chosen profile picture to the session and the database, then opens the last onboarding
 * step. The next action needs a signed-in user and otherwise returns to the splash scene; skipping
 * goes straight home without saving.
 */
using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Account.Onboarding;

/// <summary>Onboarding step 4 (scene 15): the profile picture.</summary>
public sealed class NewMember_FourthSceneManager : Behaviour
{
    public DatabaseReference? reference;
    public Toggle? userProfileImage_0;
    public Toggle? userProfileImage_1;
    public Toggle? userProfileImage_2;
    public Toggle? userProfileImage_3;
    public Toggle? userProfileImage_4;

    public override void Start() => reference = Shell.Services.RootReference;

    public void _nextTime() => SceneController.Load(SceneIndex.Home);

    public void _inputUserInformation()
    {
        if (Login.user == null) { SceneController.Load(SceneIndex.Splash); return; }
        var update = new Dictionary<string, object>();
        Toggle?[] tiles = [userProfileImage_0, userProfileImage_1, userProfileImage_2, userProfileImage_3, userProfileImage_4];
        // The position in the array is the number saved, so the order must match the picture
        // indexes. With no tile on, the result is -1, no picture is put in the update and the
        // stored one stays.
        int chosen = Array.FindIndex(tiles, t => t is { IsOn: true });
        if (chosen >= 0)
        {
            update[UserPaths.Information(Login.user.UserId, UserPaths.UserImage)] = chosen;
            SingleTon.Instance!._userImage = chosen;
        }
        Shell.Await(SingleTon.Instance, () => Writes.SetProfileAsync(reference!.Database, Login.user.UserId, update), null, Writes.LogFailure);
        SceneController.Load(SceneIndex.NewMember5);
    }
}
