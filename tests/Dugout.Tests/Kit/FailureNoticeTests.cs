/*
 * Checks how store failures reach the user, both while the app starts and while it runs. The first
 * two tests provoke a TreeDatabaseException from real files in a temporary folder, and one of them
 * passes the message to the failure screen. The last test switches failures on in an in-memory
 * store of a running app and reads the dialog after each failed operation. Confirming the dialog
 * asks the app to quit in the first situation, but only closes the dialog in the last.
 */
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;

namespace Dugout.Tests;

public class FailureNoticeTests
{
    [Fact]
    public void A_store_failure_is_told_once_in_a_dialog_and_a_startup_failure_quits_on_confirm()
    {
        var dir = Directory.CreateTempSubdirectory("dugout-notice");
        var file = Path.Combine(dir.FullName, "bad.db");
        // Plain text where a database file is expected makes Open throw. The same sentence is
        // compared at the end, which proves that the failed start neither replaced nor emptied the
        // user's file.
        File.WriteAllText(file, "this is not a database, and it must stay as it is");
        var e = Assert.Throws<TreeDatabaseException>(() => TreeDatabaseFactory.Open(new Settings { Endpoint = file, StateDir = dir.FullName }));

        // The failure screen runs on in-memory services, since the configured store could not be
        // opened. Only the exception's message is carried over into the new host.
        var services = HeadlessHost.MemoryServices(TestApp.DefaultNow);
        var host = new HeadlessHost(services, shell => DugoutApp.ConfigureFailure(shell, e.Message));
        host.Step(2);
        Assert.True(host.Find("_dialogFailure")!.IsVisible);
        Assert.Equal(e.Message, host.Find<Dugout.Platform.UI.Text>("_dialogFailureBody").Content);
        host.Click("_dialogFailurePrimary");
        Assert.True(host.Shell.QuitRequested);
        Assert.Equal("this is not a database, and it must stay as it is", File.ReadAllText(file));
    }

    [Fact]
    public void A_profile_folder_that_cannot_be_made_stops_the_start_with_a_message_for_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("dugout-profile");
        // An ordinary file stands where a parent folder is needed, so the state folder beneath it
        // cannot be created.
        var blocker = Path.Combine(dir.FullName, "not-a-folder");
        File.WriteAllText(blocker, "a file where the state folder would go");
        var settings = new Settings { StateDir = Path.Combine(blocker, "state"), Profile = "new" };

        // thrown as a store failure, which the window shows on its failure screen instead of ending the app
        var e = Assert.Throws<TreeDatabaseException>(() => AppServices.Create(settings));
        // Only the two ends of the message are compared: the folder that failed and the advice on
        // which setting to change. The text between them is left open.
        Assert.StartsWith($"프로필 폴더 {settings.ProfileDir}을(를) 만들 수 없습니다.", e.Message);
        Assert.EndsWith("쓸 수 있는 폴더를 stateDir 설정으로 지정해 주세요.", e.Message);
        dir.Delete(true);
    }

    [Fact]
    public void Each_failure_of_any_store_is_told_with_the_wording_of_what_failed()
    {
        var db = new InMemoryTreeDatabase();
        var host = TestApp.Start(db: db);
        host.Step(3);
        var scene = host.Shell.SceneIndex;
        const string full = "디스크가 가득 차서 데이터 파일에 쓸 수 없습니다.";
        // From here writes to this store fail with this text, which must appear unchanged as the
        // dialog's body.
        db.FailWrites = full;

        // The title depends on the operation: updates get the saving title, a removal the deleting
        // one. The update after the removal shows that the title switches back.
        var cases = new (Func<Task> Send, string Title)[]
        {
            (() => db.UpdateAsync(new Dictionary<string, object> { ["/users/u1/UserInformation/UserName"] = "김더그" }), "데이터를 저장하지 못했습니다"),
            (() => db.RemoveAsync("users/u1/UserMatches/UserScrapMatches/M1"), "데이터를 삭제하지 못했습니다"),
            (() => db.UpdateAsync(new Dictionary<string, object> { ["/users/u1/UserInformation/UserAge"] = 30 }), "데이터를 저장하지 못했습니다"),
        };
        foreach (var (send, title) in cases)
        {
            // The operation is handed over as a function, so the shell starts it and sees its
            // failure.
            host.Shell.Await(null, send, null);
            host.Step(2);
            // The title doubles as the assertion message, so a failing run tells which wording was
            // being tested.
            Assert.True(host.Find("_dialogFailure")!.IsVisible, title);
            Assert.Equal(title, host.Find<Dugout.Platform.UI.Text>("_dialogFailureTitle").Content);
            Assert.Equal(full, host.Find<Dugout.Platform.UI.Text>("_dialogFailureBody").Content);
            host.Click("_dialogFailurePrimary");
            host.Step(1);
            // The dialog must be gone before the next round; if it stayed open, the visibility
            // check there would pass without a new failure.
            Assert.False(host.Find("_dialogFailure")!.IsVisible);
            Assert.Equal(scene, host.Shell.SceneIndex); // what was on screen stays
            Assert.False(host.Shell.QuitRequested);
        }
        // Write failures are switched off first, so the dialog that follows can only come from the
        // read, which has a title of its own.
        db.FailWrites = null;
        db.FailReads = "연결이 끊겼습니다";
        Dugout.Core.Reads.Start(Dugout.Core.SingleTon.Instance!, new DatabaseReference(db, "matches"), _ => { });
        host.Step(2);
        Assert.Equal("데이터를 불러올 수 없습니다", host.Find<Dugout.Platform.UI.Text>("_dialogFailureTitle").Content);
    }
}
