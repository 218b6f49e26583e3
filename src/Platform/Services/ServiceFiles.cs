namespace Platform;

/// <summary>File helpers shared by the services that keep state on disk.</summary>
internal static class ServiceFiles
{
    internal const string GameFolderName = "zennu-birthday";

    /// <summary>
    /// The game's folder under an XDG base directory: $variable/zennu-birthday, else
    /// $HOME/homeRelative/zennu-birthday, else null. XDG asks to ignore relative values.
    /// </summary>
    internal static string? XdgFolder(Func<string, string?> environment, string variable, string homeRelative)
    {
        var xdg = environment(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, GameFolderName);
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home))
            return Path.Combine(home, homeRelative, GameFolderName);
        return null;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> so that a crash or power cut leaves either the old
    /// file or the new one, never a half-written one.
    /// </summary>
    internal static void WriteAtomically(string path, ReadOnlySpan<byte> data)
    {
        // A fixed name means a temporary file left by a crash is simply overwritten here.
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Creates the folder if needed, saying plainly when a file stands in its place.</summary>
    internal static void EnsureFolder(string folder)
    {
        if (File.Exists(folder)) throw new IOException($"{folder} is a file, not a folder");
        Directory.CreateDirectory(folder);
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes; a longer file yields limit + 1 bytes.</summary>
    internal static byte[] ReadAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (buffer.Length <= limit && (read = stream.Read(chunk, 0, chunk.Length)) > 0)
            buffer.Write(chunk, 0, read);
        return buffer.ToArray();
    }

    /// <summary>Renames a damaged file next to itself with a timestamp; returns the new path.</summary>
    internal static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        return aside;
    }

    internal static bool IsAllZero(ReadOnlySpan<byte> bytes) => bytes.IndexOfAnyExcept((byte)0) < 0;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { /* the next save overwrites it */ }
    }
}
