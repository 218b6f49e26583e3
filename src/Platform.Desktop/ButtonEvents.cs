using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The primary mouse button's presses and releases, one by one, as the window system reports them.
/// raylib keeps only the button's state at the end of each poll, so a press and release that
/// arrive between two frames (a quick click, a touchpad's tap, a fast tap on a touch screen) leave
/// no trace there. This listens in on GLFW's button callback inside raylib's library, in front of
/// raylib's own, which still gets every event.
/// </summary>
/// <remarks>
/// raylib's library does not export GLFW's functions; on Linux it carries its full symbol table,
/// from which the callback setter is found. Elsewhere, or when the library is not the one expected,
/// nothing is hooked and the input falls back to raylib's per-frame state. There is one raylib
/// window per process, so the queue is the process's; GLFW calls back on the game thread, inside
/// the frame's event poll.
/// </remarks>
internal static unsafe class ButtonEvents
{
    // Far more than a frame can hold; a flood past it is dropped rather than kept forever.
    private const int MaxQueued = 64;
    private const int GlfwPress = 1;

    private static readonly Queue<bool> transitions = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;

    /// <summary>True once presses and releases arrive one by one.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Puts the listener in front of raylib's for the open window; false with why it could not.</summary>
    public static bool TryHook(out string problem)
    {
        problem = "";
        if (Hooked) return true;
        if (!OperatingSystem.IsLinux())
        {
            problem = "button events are read one by one on Linux only";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
            {
                problem = "raylib's library was not found";
                return false;
            }
            var file = MappedFile(exported);
            if (file is null)
            {
                problem = "raylib's library file was not found among the process's mappings";
                return false;
            }
            var symbols = ElfSymbols.Find(file, ["GetWindowHandle", "glfwSetMouseButtonCallback", "MouseButtonCallback"]);
            if (symbols.Count < 3)
            {
                problem = $"{file} does not name GLFW's button callback";
                return false;
            }
            var bias = exported - (nint)symbols["GetWindowHandle"];
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var expected = bias + (nint)symbols["MouseButtonCallback"];
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                problem = "there is no window yet";
                return false;
            }
            var previous = set(window, &OnButton);
            if ((nint)previous != expected)
            {
                // Not raylib's callback: put back whatever it was and stay out of the way.
                set(window, previous);
                problem = "the window's button callback is not raylib's";
                return false;
            }
            raylibCallback = previous;
            Hooked = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The next change of the button, oldest first: true a press, false a release.</summary>
    public static bool TryTake(out bool down) => transitions.TryDequeue(out down);

    public delegate bool Take(out bool down);

    /// <summary>
    /// The button's state on the next frame: the oldest change that changes something, one per frame,
    /// so a press and a release between two frames become a press on this one and a release on the
    /// next, and two quick taps two taps. With nothing waiting, <paramref name="raw"/>'s state holds
    /// (it also sees a release when the window loses focus).
    /// </summary>
    public static bool NextState(bool held, Take take, Func<bool> raw)
    {
        while (take(out var down))
            if (down != held) return down;
        return raw();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && transitions.Count < MaxQueued) transitions.Enqueue(action == GlfwPress);
        raylibCallback(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var from)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var to))
                continue;
            if (at < from || at >= to) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Reads addresses of named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;

    /// <summary>The values (addresses relative to the load base) of those of <paramref name="names"/> that the file names.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        using var stream = File.OpenRead(path);
        var header = Read(stream, 0, 64);
        if (header.Length < 64 || header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1)
            return found;
        var sectionsAt = (long)BitConverter.ToUInt64(header, 0x28);
        var sectionSize = BitConverter.ToUInt16(header, 0x3A);
        var sectionCount = BitConverter.ToUInt16(header, 0x3C);
        if (sectionSize < 64 || sectionCount == 0) return found;
        var sections = Read(stream, sectionsAt, sectionSize * sectionCount);
        for (var i = 0; i < sectionCount; i++)
        {
            var s = i * sectionSize;
            if (s + 64 > sections.Length || BitConverter.ToUInt32(sections, s + 4) != SymbolTable) continue;
            var table = Read(stream, (long)BitConverter.ToUInt64(sections, s + 0x18), checked((int)BitConverter.ToUInt64(sections, s + 0x20)));
            var link = (int)BitConverter.ToUInt32(sections, s + 0x28);
            if (link >= sectionCount) continue;
            var t = link * sectionSize;
            var strings = Read(stream, (long)BitConverter.ToUInt64(sections, t + 0x18), checked((int)BitConverter.ToUInt64(sections, t + 0x20)));
            for (var e = 0; e + SymbolSize <= table.Length; e += SymbolSize)
            {
                var name = (int)BitConverter.ToUInt32(table, e);
                var value = BitConverter.ToUInt64(table, e + 8);
                if (value == 0 || name <= 0 || name >= strings.Length) continue;
                var end = Array.IndexOf(strings, (byte)0, name);
                if (end < 0) continue;
                var text = System.Text.Encoding.ASCII.GetString(strings, name, end - name);
                if (names.Contains(text)) found.TryAdd(text, value);
            }
        }
        return found;
    }

    private static byte[] Read(Stream stream, long at, int count)
    {
        var buffer = new byte[count];
        stream.Position = at;
        stream.ReadAtLeast(buffer, count, throwOnEndOfStream: false);
        return buffer;
    }
}
