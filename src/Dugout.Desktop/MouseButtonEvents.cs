using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dugout.Desktop;

/// <summary>
/// Every mouse button press and release the window receives, in order, with the pointer position at
/// that moment. The window library only keeps each button's state once per frame, so a press and a
/// release that arrive within one frame (a touchpad tap, an automation tool, a fast click) would
/// cancel out; this listens to the button events themselves, ahead of the library's own handler,
/// which still runs. Where the events cannot be reached (<see cref="Active"/> false) the caller
/// falls back to the per-frame state.
/// </summary>
public static unsafe class MouseButtonEvents
{
    /// <summary>One button event: the window library's button number (0 left, 3 and 6 back), pressed or released, window position.</summary>
    public readonly record struct ButtonEvent(int Button, bool Pressed, float X, float Y);

    static readonly List<ButtonEvent> Queue = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    public static bool Active { get; private set; }

    /// <summary>Starts listening, once the window is open; returns why it cannot, or null.</summary>
    public static string? Install()
    {
        if (Active) return null;
        if (!OperatingSystem.IsLinux()) return "button events are read per frame on this system";
        try
        {
            var library = LoadedLibraryPath("raylib");
            if (library == null) return "the window library's file was not found among the loaded ones";
            var symbols = ElfSymbols.Read(library, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols.Count < 3) return "the window library carries no symbol table for its button events";
            var handle = NativeLibrary.Load(library);
            var initWindow = NativeLibrary.GetExport(handle, "InitWindow");
            var bias = initWindow - (nint)symbols["InitWindow"];
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var window = currentContext();
            if (window == 0) return "no window is open";
            var previous = setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
            Active = true;
            return null;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static List<ButtonEvent> Drain()
    {
        var list = Queue.ToList();
        Queue.Clear();
        return list;
    }

    // runs inside the window library's event poll, on the UI thread
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (_previous != null) _previous(window, button, action, mods);
        // 1 press, 0 release; a repeat (2) is no new event
        if (action is 0 or 1)
        {
            var p = Raylib.GetMousePosition();
            Queue.Add(new ButtonEvent(button, action == 1, p.X, p.Y));
        }
    }

    /// <summary>The file of a loaded shared library whose name contains <paramref name="name"/>.</summary>
    static string? LoadedLibraryPath(string name)
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps)) return null;
        foreach (var line in File.ReadLines(maps))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            var file = Path.GetFileName(path);
            if (file.StartsWith("lib" + name, StringComparison.Ordinal) && file.Contains(".so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit ELF file's full symbol table.</summary>
public static class ElfSymbols
{
    const int SymTab = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException($"{Path.GetFileName(path)} is not a 64-bit little-endian ELF file");
        ulong shoff = BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            if (BitConverter.ToUInt32(data, sh + 4) != SymTab) continue;
            long offset = (long)BitConverter.ToUInt64(data, sh + 0x18), size = (long)BitConverter.ToUInt64(data, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(data, sh + 0x28);
            long entsize = (long)BitConverter.ToUInt64(data, sh + 0x38);
            int str = checked((int)shoff + link * shentsize);
            long strOffset = (long)BitConverter.ToUInt64(data, str + 0x18);
            if (entsize <= 0 || offset + size > data.Length) throw new InvalidDataException("symbol table out of range");
            for (long s = offset; s + entsize <= offset + size; s += entsize)
            {
                int nameAt = checked((int)(strOffset + BitConverter.ToUInt32(data, (int)s)));
                int end = Array.IndexOf(data, (byte)0, nameAt);
                if (end < 0) continue;
                var symbol = System.Text.Encoding.ASCII.GetString(data, nameAt, end - nameAt);
                if (!wanted.Contains(symbol)) continue;
                ulong value = BitConverter.ToUInt64(data, (int)s + 8);
                if (value != 0) found[symbol] = value;
            }
        }
        return found;
    }
}
