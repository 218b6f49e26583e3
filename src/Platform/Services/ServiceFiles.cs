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
    /// file or the new one, never a half-written one. Every write has a temporary file of its
    /// own, made new, so two processes saving at once never write into or rename each other's.
    /// </summary>
    internal static void WriteAtomically(string path, ReadOnlySpan<byte> data)
    {
        var temp = RegularFiles.TemporaryNameFor(path);
        var stream = RegularFiles.CreateNew(temp);
        try
        {
            using (stream)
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

    /// <summary>A save takes milliseconds; a temporary file this old was left by a crash.</summary>
    internal static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(1);

    /// <summary>Deletes the temporary files of <paramref name="path"/> that crashed saves left; once a run is enough.</summary>
    internal static void DeleteAbandonedTemporaries(string path)
    {
        try
        {
            var name = Path.GetFileName(path);
            foreach (var entry in new DirectoryInfo(Path.GetDirectoryName(path)!).EnumerateFiles(name + ".*"))
            {
                if (RegularFiles.IsTemporaryOf(entry.Name, name) && DateTime.UtcNow - entry.LastWriteTimeUtc > AbandonedAfter)
                    TryDelete(entry.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only tidying; the next save tries again.
        }
    }

    /// <summary>Creates the folder if needed, saying plainly when a file stands in its place.</summary>
    internal static void EnsureFolder(string folder)
    {
        if (File.Exists(folder)) throw new IOException($"{folder} is a file, not a folder");
        Directory.CreateDirectory(folder);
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

    /// <summary>
    /// Undoes <see cref="MoveAside"/> for a file that turned out to be good. When a newer file
    /// stands under the name by now, the older copy is dropped. False when it has to stay aside.
    /// </summary>
    internal static bool TryMoveBack(string aside, string path)
    {
        try
        {
            File.Move(aside, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return TryDelete(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static bool IsAllZero(ReadOnlySpan<byte> bytes) => bytes.IndexOfAnyExcept((byte)0) < 0;

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save's tidying.
            return false;
        }
    }
}
