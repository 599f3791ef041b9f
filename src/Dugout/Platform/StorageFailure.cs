using Microsoft.Data.Sqlite;

namespace Dugout.Platform;

/// <summary>
/// Tells a full disk and a folder that may not be written from other failures, so the window can
/// say which it is and what to do instead of a general "try again".
/// </summary>
public static class StorageFailure
{
    public const string Full = "저장 공간이 부족해 저장하지 못했습니다. 디스크 공간을 비운 뒤 다시 시도해 주세요.";
    public const string ReadOnly = "데이터 폴더가 읽기 전용이라 저장하지 못했습니다. stateDir 설정으로 쓸 수 있는 폴더를 지정해 주세요.";
    public const string NoPermission = "데이터 폴더에 쓸 권한이 없어 저장하지 못했습니다. 폴더의 권한을 확인해 주세요.";

    // errno values the runtime keeps as the failure's code on Linux, and the Windows error codes
    const int NoSpace = 28, Quota = 122, ReadOnlyFileSystem = 30;
    const int WindowsDiskFull = 0x70, WindowsHandleDiskFull = 0x27, WindowsWriteProtect = 0x13;

    /// <summary>
    /// The Korean line for a full disk, a read-only place or a missing permission anywhere in the chain
    /// of <paramref name="e"/> (a task's failure holds its cause as the inner one); null for anything else.
    /// </summary>
    public static string? Describe(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case SqliteException s when (s.SqliteErrorCode & 0xFF) == 13: return Full;
                case SqliteException s when (s.SqliteErrorCode & 0xFF) == 8: return ReadOnly;
                case UnauthorizedAccessException: return NoPermission;
                case IOException io when io.HResult is NoSpace or Quota || Windows(io.HResult) is WindowsDiskFull or WindowsHandleDiskFull: return Full;
                case IOException io when io.HResult == ReadOnlyFileSystem || Windows(io.HResult) == WindowsWriteProtect: return ReadOnly;
            }
        }
        return null;
    }

    static int Windows(int hresult) => (hresult & 0xFFFF0000) == 0x80070000 ? hresult & 0xFFFF : -1;
}
