using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// The C library's heap, where the software GL keeps textures. glibc raises its threshold for
/// giving big blocks their own mapping each time one is freed, so after the first scene's
/// textures are freed the next scene's land in the heap proper and are never handed back; and
/// every thread that allocates gets an arena of its own that keeps what it once held. Fixing the
/// threshold and the number of arenas, and trimming after a scene's pictures are freed, gives
/// that memory back to the system.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    private static bool available = OperatingSystem.IsLinux();

    /// <summary>Set before the window and the workers start; quietly nothing off glibc.</summary>
    public static void Tune()
    {
        Try(() =>
        {
            mallopt(MmapThreshold, 256 * 1024);
            mallopt(ArenaMax, 2);
        });
    }

    /// <summary>Hands free heap memory back to the system (after textures were freed).</summary>
    public static void Trim() => Try(() => malloc_trim(0));

    private static void Try(Action call)
    {
        if (!available) return;
        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
