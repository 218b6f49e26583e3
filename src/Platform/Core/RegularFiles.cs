using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>A name that leads to something other than a regular file (a named pipe, a device, a socket, a folder).</summary>
internal sealed class NotRegularFileException(string path, string kind)
    : IOException($"{path} is {kind}, not a regular file")
{
    public string Path { get; } = path;
    public string Kind { get; } = kind;
}

/// <summary>
/// Opening the game's own files (preferences, the device id, the art cache, sounds) without trusting what
/// stands under their names: reading never blocks on a named pipe or a device, and a new file is
/// only ever made under a name nothing stands under yet, so a planted link is never written through.
/// </summary>
internal static class RegularFiles
{
    /// <summary>
    /// Opens a regular file for reading. A plain open would wait forever on a named pipe without a
    /// writer, so on Linux the file is opened non-blocking and its type read from the open handle:
    /// the name cannot be swapped between the check and the open.
    /// </summary>
    /// <exception cref="NotRegularFileException">The name leads to something other than a regular file.</exception>
    public static FileStream OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            var kind = Kind(fd, path);
            if (kind is not null) throw new NotRegularFileException(path, kind);
            // Non-blocking changes nothing for a regular file, so the flag can stay.
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes; a longer file yields limit + 1 bytes.</summary>
    public static byte[] ReadAtMost(string path, long limit)
    {
        using var stream = OpenRead(path);
        // One buffer of the size the file has now; a file that grows meanwhile is read on in chunks.
        var bytes = new byte[Math.Min(stream.Length, limit + 1)];
        var filled = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (filled < bytes.Length) return bytes[..filled];
        if (filled > limit) return bytes;
        var rest = new MemoryStream();
        rest.Write(bytes);
        var chunk = new byte[16 * 1024];
        int read;
        while (rest.Length <= limit && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1 - rest.Length))) > 0)
            rest.Write(chunk, 0, read);
        return rest.Length == bytes.Length ? bytes : rest.ToArray();
    }

    /// <summary>
    /// Makes a new file for writing. It fails when anything at all stands under the name, a link
    /// included (the link is not followed), so nothing that was there is ever written into.
    /// </summary>
    public static FileStream CreateNew(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);

    /// <summary>
    /// A fresh temporary name beside <paramref name="path"/> for one write: random, so writers in
    /// several processes never share one and nobody can plant a file under it in advance.
    /// </summary>
    public static string TemporaryNameFor(string path) =>
        $"{path}.{RandomNumberGenerator.GetHexString(16, lowercase: true)}{TemporarySuffix}";

    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// True for the temporary names <see cref="TemporaryNameFor"/> gives for <paramref name="fileName"/>,
    /// and for the one fixed name earlier versions used.
    /// </summary>
    public static bool IsTemporaryOf(string candidate, string fileName) =>
        candidate.StartsWith(fileName + ".", StringComparison.Ordinal)
        && candidate.EndsWith(TemporarySuffix, StringComparison.Ordinal);

    private static Exception OpenError(string path, int errno)
    {
        var reason = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            Native.ENOENT => new FileNotFoundException($"Could not find file '{path}' ({reason})", path),
            Native.ENOTDIR => new DirectoryNotFoundException($"Could not find a part of the path '{path}' ({reason})"),
            Native.EACCES or Native.EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied ({reason})"),
            Native.ENXIO => new NotRegularFileException(path, "a socket or a device without a driver"),
            _ => new IOException($"{path} cannot be opened ({reason})"),
        };
    }

    /// <summary>Null for a regular file, else what the handle leads to.</summary>
    private static string? Kind(int fd, string path)
    {
        var status = new byte[Native.StatxSize];
        try
        {
            if (Native.statx(fd, "", Native.AT_EMPTY_PATH, Native.STATX_TYPE, status) != 0)
                throw new IOException($"{path} cannot be examined ({Marshal.GetLastPInvokeErrorMessage()})");
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than statx: the type stays unknown, but reading the non-blocking handle cannot wait either.
            return null;
        }
        var mode = BitConverter.ToUInt16(status, Native.StatxModeOffset) & Native.S_IFMT;
        return mode switch
        {
            Native.S_IFREG => null,
            Native.S_IFIFO => "a named pipe",
            Native.S_IFCHR => "a character device",
            Native.S_IFBLK => "a block device",
            Native.S_IFSOCK => "a socket",
            Native.S_IFDIR => "a folder",
            _ => $"a file of type {mode:x}",
        };
    }

    // The values and the statx layout are the same on every Linux architecture the game runs on.
    private static class Native
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 1;
        public const int StatxSize = 256, StatxModeOffset = 28;
        public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000, S_IFDIR = 0x4000;
        public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
