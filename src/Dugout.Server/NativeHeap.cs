using System.Runtime.InteropServices;

namespace Dugout.Server;

/// <summary>The C library's allocator of the server's process (SQLite's pages and statements, the runtime's own).</summary>
static class NativeHeap
{
    /// <summary>How many arenas the allocator may keep.</summary>
    public const int Arenas = 2;

    // glibc's mallopt parameter for the most arenas (M_ARENA_MAX)
    const int ArenaMaxParameter = -8;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    static extern int MallocOption(int parameter, int value);

    /// <summary>
    /// glibc gives each thread that allocates while the others do an arena of its own, up to eight a
    /// core, and keeps what each held: after a burst of thousands of streams the pool's extra threads
    /// leave tens of MB behind in them. A few arenas hold the same; each thread's small cache of its own
    /// keeps them from being waited on. An operator's MALLOC_ARENA_MAX stands; elsewhere than glibc nothing changes.
    /// </summary>
    /// <returns>whether the allocator took it</returns>
    public static bool KeepFewArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return false;
        try { return MallocOption(ArenaMaxParameter, Arenas) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
