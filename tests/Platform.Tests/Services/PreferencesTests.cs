/*
 * Checks that typed preferences survive a round trip through their file, and that damage or an
 * unusable folder costs at most one warning. A Preferences object reads its file when constructed
 * and then works in memory; only Save and SaveIfDirty write. The tests therefore write with one
 * instance and construct another on the same folder to see what is really on disk. Open gives each
 * instance its own log sink, so the entries counted belong to that instance alone.
 */
using System.Text;

namespace Platform.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Shared by the instances opened within one test case; xUnit builds a new test class, and so a
    /// new folder, for the next case.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Reads the file afresh at each call. Passing a path replaces the temporary folder, which the
    /// missing-folder and blocked-folder tests need.
    /// </summary>
    private Preferences Open(out CapturingLogSink sink, string? path = null)
    {
        var (log, s) = TestLogs.Capturing();
        sink = s;
        return new Preferences(path ?? folder.Path, log);
    }

    private string PrefsFile => folder.File(Preferences.FileName);

    [Fact]
    public void Values_survive_into_a_second_instance_with_their_types()
    {
        var first = Open(out _);
        first.SetInt("ZennuBirthDayCal", 3);
        first.SetFloat("ZennuBirthDayPos", -12.75f);
        first.SetString("name", "Zennu \"party\"\nñ 🎂");
        first.SetInt("gone", 1);
        // Deleted before the save, so the key must not reach the file at all.
        first.DeleteKey("gone");
        Assert.True(first.Save());

        var second = Open(out var sink);
        Assert.Equal(3, second.GetInt("ZennuBirthDayCal"));
        Assert.Equal(-12.75f, second.GetFloat("ZennuBirthDayPos"));
        Assert.Equal("Zennu \"party\"\nñ 🎂", second.GetString("name"));
        Assert.True(second.HasKey("ZennuBirthDayCal"));
        Assert.False(second.HasKey("gone"));
        Assert.Empty(sink.Entries);

        // An int stays an int: asking for another type gives the caller's default.
        Assert.Equal(0f, second.GetFloat("ZennuBirthDayCal"));
        Assert.Equal("fallback", second.GetString("ZennuBirthDayCal", "fallback"));
        Assert.Equal(7, second.GetInt("name", 7));
        Assert.Equal(5, second.GetInt("missing", 5));
    }

    /// <summary>
    /// Holds values that a careless text format would lose: negative zero, the smallest subnormal,
    /// a third, and the three that JSON numbers cannot express.
    /// </summary>
    public static TheoryData<float> EdgeFloats => new()
    {
        0.1f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 1f / 3f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(EdgeFloats))]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        var first = Open(out _);
        first.SetFloat("f", value);
        first.Save();

        // The default of 42 is not among the tested values, so a lost key cannot pass for a stored
        // one.
        var read = Open(out var sink).GetFloat("f", 42f);
        // Compares bits because ordinary float equality calls 0 and -0 equal and NaN unequal to
        // itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
        Assert.Empty(sink.Entries);
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void Int_extremes_round_trip(int value)
    {
        var first = Open(out _);
        first.SetInt("i", value);
        first.Save();
        // The default is 1 so that the case storing 0 is told apart from a missing key.
        Assert.Equal(value, Open(out _).GetInt("i", 1));
    }

    [Fact]
    public void Unsaved_values_reach_the_disk_only_through_Save_or_SaveIfDirty()
    {
        var prefs = Open(out _);
        Assert.False(prefs.IsDirty);
        // With nothing to write, SaveIfDirty reports success and does not create a file.
        Assert.True(prefs.SaveIfDirty());
        Assert.False(File.Exists(PrefsFile));

        prefs.SetInt("a", 1);
        Assert.True(prefs.IsDirty);
        // A second instance sees only the disk, so the unsaved value reads as the default 0.
        Assert.Equal(0, Open(out _).GetInt("a"));

        Assert.True(prefs.SaveIfDirty());
        Assert.False(prefs.IsDirty);
        Assert.Equal(1, Open(out _).GetInt("a"));

        prefs.DeleteAll();
        Assert.False(prefs.HasKey("a"));
        // Deleting must mark the store as changed too, or this call would skip the write and the
        // key would come back in the next instance.
        prefs.SaveIfDirty();
        Assert.False(Open(out _).HasKey("a"));
    }

    [Fact]
    public void Save_leaves_only_the_final_file_even_after_a_crashed_save()
    {
        var first = Open(out _);
        first.SetInt("a", 1);
        first.Save();
        // A save that died half way through left its temporary file behind.
        File.WriteAllText(PrefsFile + ".tmp", "{\"a\": {\"type\": \"int\", \"val");

        var second = Open(out var sink);
        Assert.Equal(1, second.GetInt("a"));
        Assert.Empty(sink.Entries);
        second.SetInt("a", 2);
        Assert.True(second.Save());

        // The stale temporary file must be gone by now, and the new save must not have left one of
        // its own.
        Assert.Equal(new[] { Preferences.FileName }, folder.FileNames());
        Assert.Equal(2, Open(out _).GetInt("a"));
    }

    [Fact]
    public void Save_creates_a_missing_folder()
    {
        // Two levels are missing, so the save has to create the parent folder as well.
        var nested = Path.Combine(folder.Path, "config", "zennu-birthday");
        var prefs = Open(out var sink, nested);
        prefs.SetString("s", "x");
        Assert.True(prefs.Save());
        Assert.Equal("x", Open(out _, nested).GetString("s"));
        Assert.Empty(sink.Entries);
    }

    private static byte[] Huge()
    {
        // Valid JSON, so only the size can be what refuses it.
        var padding = new string(' ', (int)Preferences.MaxFileBytes);
        // The spaces alone fill the whole limit, so the JSON around them takes the file over it.
        // They stand before the closing brace, where JSON allows white space.
        return Encoding.UTF8.GetBytes("{\"a\": {\"type\": \"int\", \"value\": 1}" + padding + "}");
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and a piece of text the warning must contain.
    /// Damage to the file as a whole is named by its kind, damage to an entry by the quoted key. In
    /// the UTF-8 row, 0xC3 opens a two-byte sequence that 0x28 cannot continue; 3000000000 lies
    /// above the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>(), "empty" },
        { "zero-filled", new byte[4096], "zero bytes" },
        { "truncated JSON", "{\"a\": {\"type\": \"int\", \"va"u8.ToArray(), "not valid JSON" },
        { "invalid UTF-8", [.. "{\"a\": {\"type\": \"string\", \"value\": \""u8, 0xC3, 0x28, .. "\"}}"u8], "not valid UTF-8" },
        { "array root", "[1, 2, 3]"u8.ToArray(), "array" },
        { "untyped value", "{\"a\": 5}"u8.ToArray(), "\"a\"" },
        { "int holding text", "{\"a\": {\"type\": \"int\", \"value\": \"five\"}}"u8.ToArray(), "\"a\"" },
        { "int out of range", "{\"a\": {\"type\": \"int\", \"value\": 3000000000}}"u8.ToArray(), "\"a\"" },
        { "unknown type", "{\"a\": {\"type\": \"bool\", \"value\": true}}"u8.ToArray(), "\"a\"" },
        { "huge", Huge(), "larger than 1 MiB" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_defaults_return(string kind, byte[] content, string problem)
    {
        File.WriteAllBytes(PrefsFile, content);

        // The constructor does the moving aside and the warning; nothing further has to be called.
        var prefs = Open(out var sink);

        Assert.False(prefs.HasKey("a"), kind);
        Assert.Equal(9, prefs.GetInt("a", 9));
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(PrefsFile, warning.Message);
        Assert.Contains(problem, warning.Message);

        // Kept, byte for byte, under another name; never deleted.
        var aside = Assert.Single(folder.FileNames());
        Assert.StartsWith(Preferences.FileName + ".damaged-", aside);
        Assert.Contains(aside, warning.Message);
        Assert.Equal(content, File.ReadAllBytes(folder.File(aside)));

        // The game goes on and saves a good file next to the kept one.
        prefs.SetInt("a", 4);
        Assert.True(prefs.Save());
        Assert.Equal(4, Open(out var again).GetInt("a"));
        Assert.Empty(again.Entries);
    }

    [Fact]
    public void Readable_entries_of_a_partly_damaged_file_are_kept_and_saved_again()
    {
        File.WriteAllText(PrefsFile,
            "{\"good\": {\"type\": \"float\", \"value\": 2.5}, \"bad\": {\"type\": \"float\", \"value\": []}, "
            + "\"text\": {\"type\": \"string\", \"value\": \"ok\"}}");

        var prefs = Open(out var sink);
        Assert.Equal(2.5f, prefs.GetFloat("good"));
        Assert.Equal("ok", prefs.GetString("text"));
        Assert.False(prefs.HasKey("bad"));
        Assert.Contains("\"bad\"", Assert.Single(sink.Entries).Message);

        // No value is set between the load and this save, yet the next instance must still read
        // 2.5 from the disk.
        Assert.True(prefs.SaveIfDirty());
        Assert.Equal(2.5f, Open(out _).GetFloat("good"));
    }

    [Fact]
    public void Damaged_files_moved_aside_twice_do_not_overwrite_each_other()
    {
        File.WriteAllText(PrefsFile, "first");
        Open(out _);
        File.WriteAllText(PrefsFile, "second");
        Open(out _);

        // Sorted by content, because the test relies on nothing in the two names beyond their
        // being different.
        var kept = folder.FileNames().Select(n => File.ReadAllText(folder.File(n))).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void A_folder_that_is_really_a_file_keeps_values_in_memory_and_warns_once()
    {
        // Running as root makes read-only folders writable, so the disk fails this way.
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");

        var prefs = Open(out var sink, blocker);
        prefs.SetInt("a", 1);
        // The first failed save already gives the warning. The two that follow fail as well but
        // must stay silent, while both values remain readable.
        Assert.False(prefs.Save());
        prefs.SetString("b", "two");
        Assert.False(prefs.SaveIfDirty());
        Assert.False(prefs.Save());

        Assert.Equal(1, prefs.GetInt("a"));
        Assert.Equal("two", prefs.GetString("b"));
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("preferences will not be saved: ", warning.Message);
        Assert.Contains(blocker, warning.Message);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void Without_a_folder_values_stay_in_memory_and_one_warning_is_logged()
    {
        var (log, sink) = TestLogs.Capturing();
        var prefs = new Preferences(null, log);
        Assert.Null(prefs.FilePath);
        prefs.SetFloat("f", 1.5f);
        // Deleting a key that was never set is harmless.
        prefs.DeleteKey("none");
        Assert.False(prefs.Save());
        Assert.False(prefs.SaveIfDirty());

        Assert.Equal(1.5f, prefs.GetFloat("f"));
        Assert.StartsWith("preferences will not be saved: ", Assert.Single(sink.Warnings()).Message);
        // Checked besides the warnings, so that entries of other levels would be noticed too.
        Assert.Single(sink.Entries);
    }

    [Theory]
    [InlineData("/xdg", "/home/kid", "/xdg/zennu-birthday")]
    [InlineData(null, "/home/kid", "/home/kid/.config/zennu-birthday")]
    [InlineData("", "/home/kid", "/home/kid/.config/zennu-birthday")]
    [InlineData("relative/xdg", "/home/kid", "/home/kid/.config/zennu-birthday")]
    [InlineData("/xdg", null, "/xdg/zennu-birthday")]
    [InlineData(null, null, null)]
    [InlineData("", "", null)]
    public void Default_folder_follows_the_XDG_rules(string? xdgConfigHome, string? home, string? expected)
    {
        // The paths are compared as Linux text, so elsewhere the cases end here. An empty or
        // relative XDG_CONFIG_HOME counts as unset and falls back to HOME; with neither usable the
        // result is null.
        if (!OperatingSystem.IsLinux()) return;
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdgConfigHome, ["HOME"] = home };
        Assert.Equal(expected, Preferences.DefaultFolder(name => environment.GetValueOrDefault(name)));
    }
}
