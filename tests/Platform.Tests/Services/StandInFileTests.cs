/*
 * Checks that the stores and RegularFiles cope with pipes, devices and symbolic links standing
 * where a regular file is expected. StandIn plants the object, and WithinSeconds runs the opening
 * code under a time limit, since opening a pipe with no writer would otherwise block for good. The
 * tests then look at the warning, at what now stands under the name, and at whether a link's
 * target was left untouched. Preferences and DeviceIdentifier are driven through their
 * constructors, RegularFiles directly.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Tests.Services;

/// <summary>
/// Something other than the game's own file stands under one of its names: a named pipe, a device,
/// a link planted where a temporary file will be made. Nothing may block, nothing may be written
/// through a link, and play goes on with one warning.
/// </summary>
public sealed class StandInFileTests : IDisposable
{
    /// <summary>
    /// Holds the planted objects of one test case, so removing it clears the pipes and links too.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Calls the C library directly. SetLastError keeps the error code, from which Fifo builds its
    /// exception message.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    internal static void Fifo(string path)
    {
        // C# has no octal literals, so the mode is parsed from text: 600 in base 8 is 384, read
        // and write for the owner only.
        if (MakeFifo(path, Convert.ToUInt32("600", 8)) != 0) throw new IOException($"mkfifo {path}: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    /// <summary>Stands <paramref name="kind"/> under <paramref name="path"/>.</summary>
    internal static void StandIn(string kind, string path)
    {
        switch (kind)
        {
            case "named pipe": Fifo(path); break;
            case "link to a named pipe":
                // The pipe itself gets a .pipe suffix beside the link; WithinSeconds relies on
                // that name to find it.
                Fifo(path + ".pipe");
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            // Reading this device never reaches an end, so code that reads until end of file would
            // not return.
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Runs <paramref name="open"/> with a time limit. A reader stuck on a pipe is let go by opening
    /// the pipe's other end, so a failing run does not leave the test host blocked.
    /// </summary>
    internal static T WithinSeconds<T>(string pipe, Func<T> open)
    {
        // LongRunning asks for a thread of its own, so a blocked open does not tie up a pool
        // thread.
        var work = Task.Factory.StartNew(open, TaskCreationOptions.LongRunning);
        // If the opening code throws, Wait rethrows it wrapped in an AggregateException.
        if (work.Wait(TimeSpan.FromSeconds(10))) return work.Result;
        // Opening the write end releases a reader waiting on the pipe, and closing it again gives
        // that reader an end of file. Both names are tried because the pipe may stand behind a
        // link.
        foreach (var end in new[] { pipe, pipe + ".pipe" }.Where(File.Exists))
        {
            try { using var writer = new FileStream(end, FileMode.Open, FileAccess.Write); }
            catch (IOException) { }
        }
        throw new Xunit.Sdk.XunitException($"opening the store blocked on {pipe} for 10 s");
    }

    public static TheoryData<string> StandIns => new() { "named pipe", "link to a named pipe", "link to a device" };

    [Theory]
    [MemberData(nameof(StandIns))]
    public void Preferences_set_a_stand_in_aside_with_one_warning_and_save_a_real_file(string kind)
    {
        var path = folder.File(Preferences.FileName);
        StandIn(kind, path);
        var (log, sink) = TestLogs.Capturing();

        var prefs = WithinSeconds(path, () => new Preferences(folder.Path, log));

        var warning = Assert.Single(sink.Entries);
        Assert.Contains(path, warning.Message);
        // A link is described by what it leads to, so both pipe cases expect the same words.
        Assert.Contains(kind.Contains("pipe") ? "a named pipe, not a regular file" : "a character device, not a regular file", warning.Message);
        // Filters by prefix because the link's target pipe may still lie in the folder beside the
        // file moved aside.
        Assert.Single(folder.FileNames(), n => n.StartsWith(Preferences.FileName + ".damaged-", StringComparison.Ordinal));
        prefs.SetInt("a", 7);
        Assert.True(prefs.Save());
        // A null link target shows that the save put a file of its own here and did not write
        // through the link.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(7, new Preferences(folder.Path, log).GetInt("a"));
        Assert.Single(sink.Entries);
    }

    [Theory]
    [MemberData(nameof(StandIns))]
    public void The_device_id_replaces_a_stand_in_with_one_warning(string kind)
    {
        var path = folder.File(DeviceIdentifier.FileName);
        StandIn(kind, path);
        var (log, sink) = TestLogs.Capturing();

        var id = WithinSeconds(path, () => new DeviceIdentifier(folder.Path, log)).Id;

        Assert.Contains(path, Assert.Single(sink.Entries).Message);
        Assert.Null(new FileInfo(path).LinkTarget);
        // The file holds the id and one newline, nothing more.
        Assert.Equal(id + "\n", File.ReadAllText(path));
        Assert.Equal(id, new DeviceIdentifier(folder.Path, log).Id);
        Assert.Single(sink.Entries);
    }

    public static TheoryData<string> Writers => new() { "preferences", "device id" };

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_link_planted_under_the_temporary_name_is_not_written_through(string writer)
    {
        var name = writer == "preferences" ? Preferences.FileName : DeviceIdentifier.FileName;
        var path = folder.File(name);
        // The target lies in a separate folder, so only writing through the link could change it.
        using var elsewhere = new TempFolder();
        var victim = elsewhere.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(path + ".tmp", victim);
        var (log, sink) = TestLogs.Capturing();

        if (writer == "preferences")
        {
            var prefs = new Preferences(folder.Path, log);
            prefs.SetString("s", "saved");
            Assert.True(prefs.Save());
            Assert.Equal("saved", new Preferences(folder.Path, log).GetString("s"));
        }
        else
        {
            Assert.Equal(new DeviceIdentifier(folder.Path, log).Id + "\n", File.ReadAllText(path));
        }

        Assert.Empty(sink.Entries);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // Had the planted link been renamed into place as the finished file, the final name would
        // now be a link.
        Assert.Null(new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void A_new_file_is_never_made_through_anything_already_under_its_name()
    {
        var victim = folder.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        var link = folder.File("link");
        File.CreateSymbolicLink(link, victim);
        var dangling = folder.File("dangling");
        // Its target does not exist, so a creation that followed the link would make that file;
        // the check below looks for it.
        File.CreateSymbolicLink(dangling, folder.File("made-through-the-link"));

        // An existing file, a link to one and a link to nothing must all be refused. Dispose only
        // matters if a creation wrongly succeeds.
        foreach (var name in new[] { link, dangling, victim })
            Assert.Throws<IOException>(() => RegularFiles.CreateNew(name).Dispose());

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(folder.File("made-through-the-link")));
        // A hundred names for the same file must all differ, and IsTemporaryOf must recognise each
        // from its file name alone.
        var temps = Enumerable.Range(0, 100).Select(_ => RegularFiles.TemporaryNameFor(victim)).ToHashSet();
        Assert.Equal(100, temps.Count);
        Assert.All(temps, t => Assert.True(RegularFiles.IsTemporaryOf(Path.GetFileName(t), "victim.txt"), t));
    }

    [Fact]
    public void Reading_opens_regular_files_only_and_names_what_stands_there()
    {
        var pipe = folder.File("pipe");
        Fifo(pipe);
        var text = folder.File("text");
        File.WriteAllBytes(text, Encoding.ASCII.GetBytes("0123456789"));

        // Only the pipe can block, so only this read needs the time limit.
        var error = WithinSeconds(pipe, () => Assert.Throws<NotRegularFileException>(() => RegularFiles.ReadAtMost(pipe, 100)));
        Assert.Equal($"{pipe} is a named pipe, not a regular file", error.Message);
        Assert.Contains("a folder", Assert.Throws<NotRegularFileException>(() => RegularFiles.ReadAtMost(folder.Path, 100)).Message);
        Assert.Throws<FileNotFoundException>(() => RegularFiles.ReadAtMost(folder.File("missing"), 100));
        Assert.Equal("0123456789", Encoding.ASCII.GetString(RegularFiles.ReadAtMost(text, 100)));
        // A limit of 4 returns five bytes, one past the limit. That lets a caller tell a file that
        // is too long from one that fits exactly.
        Assert.Equal("01234", Encoding.ASCII.GetString(RegularFiles.ReadAtMost(text, 4)));
    }
}
