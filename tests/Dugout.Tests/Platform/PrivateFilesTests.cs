/*
 * Checks the Unix permissions of what the app writes under a permissive umask of 022. A separate
 * app process first creates the state folder, the default profile and its log; this process then
 * adds the database content, an account session and the reminders. Last, the mode of each path is
 * read and compared with owner-only access.
 */
using System.Runtime.InteropServices;
using Dugout.Platform.Accounts;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform;

/// <summary>What the app keeps on disk is its owner's alone, whatever the umask.</summary>
public sealed class PrivateFilesTests : IDisposable
{
    readonly Store.TempFolder _temp = new();
    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Sets the mask for the whole process and returns the previous one, which the finally block
    /// needs to restore it.
    /// </summary>
    [DllImport("libc", EntryPoint = "umask")]
    static extern uint SetUmask(uint mask);

    const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_state_and_profile_folders_the_database_its_side_files_the_log_the_session_and_the_reminders_are_owner_only()
    {
        // Windows has neither Unix file modes nor this libc call, so the test passes there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var state = _temp.File("fresh-state");
        var (code, _, error) = AppProcess.Run(state, ["db", "get", "Park/서울특별시/송파구/잠실야구장"], shellPrefix: "umask 022;");
        Assert.True(code == 0, error);

        // C# has no octal literals: 0x12 is 18, octal 022. It removes only group and other write,
        // so a plain new file would be 0644 and readable by everyone.
        var old = SetUmask(0x12); // 022 in this process too
        try
        {
            var file = Path.Combine(state, "dugout.db");
            // Stays open while the modes are read, because SQLite normally deletes the -wal and
            // -shm files when the last connection closes.
            using var db = SqliteTreeDatabase.Open(file);
            await db.UpdateAsync(new Dictionary<string, object> { ["/users/u1/UserInformation/UserName"] = "김더그" });
            var accounts = new EmbeddedAuthService(file, Path.Combine(state, "profiles", "second"), iterations: 1);
            await accounts.CreateUserWithEmailAndPasswordAsync("private@demo.dugout", "password-1");
            var reminders = Path.Combine(state, "profiles", "second", "reminders.json");
            new FileNotificationService(reminders, new Dugout.Platform.AppClock()).Schedule(TimeSpan.FromDays(1), "내일 경기", "잠실야구장", "", "");
            // a schedule an older version left readable by everyone is narrowed when it is opened
            var older = Path.Combine(state, "profiles", "default", "reminders.json");
            File.WriteAllText(older, "{}");
            File.SetUnixFileMode(older, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            // Reading Pending is what opens the file and so narrows its mode.
            _ = new FileNotificationService(older, new Dugout.Platform.AppClock()).Pending;

            var expected = new (string Path, UnixFileMode Mode)[]
            {
                (state, Folder),
                (Path.Combine(state, "profiles"), Folder),
                (Path.Combine(state, "profiles", "default"), Folder),
                (Path.Combine(state, "profiles", "second"), Folder),
                (file, Private),
                (file + "-wal", Private),
                (file + "-shm", Private),
                (Path.Combine(state, "profiles", "default", "dugout.log"), Private),
                (Path.Combine(state, "profiles", "second", "session"), Private),
                (reminders, Private),
                (older, Private),
            };
            var found = new List<string>();
            foreach (var (path, _) in expected) found.Add($"{path} {File.GetUnixFileMode(path)}");
            // Path and mode are compared as one text, so a failure names the path and the mode it
            // really had.
            Assert.Equal(expected.Select(e => $"{e.Path} {e.Mode}"), found);
        }
        finally { SetUmask(old); }
    }
}
