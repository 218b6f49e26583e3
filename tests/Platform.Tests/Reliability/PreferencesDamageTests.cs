/*
 * Checks that the preferences store copes with files it cannot read and folders it cannot write.
 * RealFile produces an undamaged file; the first tests cut or mutate it and open Preferences
 * directly on the result, counting log entries and comparing the copy set aside. Later tests run
 * the game on a HeadlessHost over the same kinds of file, or over folders that refuse writes. The
 * last two start PrefsWriter as a child process, since they need a changed environment or a
 * private mount, and judge it by its exit code and output lines.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using PrefsWriter;
using Platform.Tests.Services;
using Xunit.Abstractions;

namespace Platform.Tests.Reliability;

/// <summary>
/// Damaged and unreachable preferences: the game starts with what it can read (or with
/// defaults), keeps the bad file aside, plays on, and says so once.
/// </summary>
public sealed class PreferencesDamageTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so a case starts with its own
    /// folder and Dispose ends it.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string StoreFile => folder.File(Preferences.FileName);

    /// <summary>The file the game itself writes after a theme was chosen and the party went on.</summary>
    private static byte[] RealFile(out Dictionary<string, object> values)
    {
        // A separate folder, so that making the sample leaves nothing in the one under test. The
        // bytes are read before it is disposed.
        using var scratch = new TempFolder();
        var (log, _) = TestLogs.Capturing();
        var prefs = new Preferences(scratch.Path, log);
        // Holds ints, floats and a string with non-ASCII characters, and goes back to the caller
        // as the expected values.
        values = new Dictionary<string, object>
        {
            ["ZennuBirthDayPos"] = -42.6f,
            ["ZennuBirthDayCal"] = 2,
            ["ZennuBirthDaysizeX"] = 17.04f,
            ["Menu_next"] = 1,
            ["name"] = "Zennu ñ 🎂",
        };
        foreach (var (key, value) in values)
        {
            // The setter follows from the boxed value's runtime type. A value of any other type
            // would not be stored, so add a case here before adding one.
            switch (value)
            {
                case int i: prefs.SetInt(key, i); break;
                case float f: prefs.SetFloat(key, f); break;
                case string s: prefs.SetString(key, s); break;
            }
        }
        Assert.True(prefs.Save());
        return File.ReadAllBytes(scratch.File(Preferences.FileName));
    }

    /// <summary>
    /// The parameter like supplies just the type. A missing key gives null, and the fallbacks
    /// differ from all values in RealFile, so a fallback cannot pass for a stored value.
    /// </summary>
    private static object? Read(Preferences prefs, string key, object like) => !prefs.HasKey(key) ? null : like switch
    {
        int => prefs.GetInt(key, int.MinValue),
        float => prefs.GetFloat(key, float.NaN),
        _ => prefs.GetString(key, "\0"),
    };

    [Fact]
    public void A_real_file_cut_at_every_length_reads_whole_or_not_at_all_and_is_kept_aside()
    {
        var real = RealFile(out var values);
        // Both ends are included: length 0 is an empty file and the last round is the complete
        // one.
        for (var length = 0; length <= real.Length; length++)
        {
            // The round before leaves its set-aside copy and a newly saved store, which would
            // upset the single-file check below.
            foreach (var name in folder.FileNames()) File.Delete(folder.File(name));
            var cut = real[..length];
            File.WriteAllBytes(StoreFile, cut);

            var (log, sink) = TestLogs.Capturing();
            var prefs = new Preferences(folder.Path, log);

            // Only the whole file (its final line break is optional) is a file the game wrote.
            var whole = length >= real.Length - 1;
            // For a 300-byte file, lengths 299 and 300 must give back every value and 298 or less
            // none of them, so a partly read store fails. Equals on boxed values compares type as
            // well as value.
            foreach (var (key, value) in values)
                Assert.True(Equals(Read(prefs, key, value), whole ? value : null), $"length {length} of {real.Length}: {key} reads {Read(prefs, key, value)}");
            if (whole)
            {
                // An intact file must not cause a log entry, or the warning would mean nothing.
                Assert.Empty(sink.Entries);
                continue;
            }
            var warning = Assert.Single(sink.Entries);
            Assert.Contains(StoreFile, warning.Message);
            // Checked before anything is saved, so the damaged copy must be the one file in the
            // folder, with its bytes unchanged.
            var aside = Assert.Single(folder.FileNames());
            Assert.Equal(cut, File.ReadAllBytes(folder.File(aside)));
            // Setting a value first gives the store something to write, which shows that it still
            // works after the damage.
            prefs.SetInt("after", length);
            Assert.True(prefs.Save(), $"length {length}: saving after the damage failed");
        }
        output.WriteLine($"{real.Length + 1} lengths of a {real.Length}-byte file");
    }

    [Fact]
    public void Seeded_byte_damage_to_a_real_file_never_throws_and_never_loses_the_damaged_copy()
    {
        const int Mutants = 3000;
        // The seed appears in the failure messages together with the mutant's number, so a failing
        // case can be found again.
        var seed = ReliabilitySettings.Seed("ZENNU_PREFS_SEED", 77);
        var random = new Random(seed);
        var real = RealFile(out _);
        var damagedSeen = 0;
        for (var m = 0; m < Mutants; m++)
        {
            foreach (var name in folder.FileNames()) File.Delete(folder.File(name));
            var bytes = Mutate(real, random);
            File.WriteAllBytes(StoreFile, bytes);

            var (log, sink) = TestLogs.Capturing();
            Preferences prefs;
            try
            {
                prefs = new Preferences(folder.Path, log);
            }
            catch (Exception ex)
            {
                // The file goes into the message as Base64, because its bytes need not be
                // printable text.
                Assert.Fail($"seed {seed}, mutant {m}: opening threw {ex}\nfile: {Convert.ToBase64String(bytes)}");
                // Assert.Fail throws, but the compiler's assignment check does not count on that;
                // without this return, prefs would be unassigned below.
                return;
            }
            // Unlike a cut, random damage may leave a readable file, so no entry is fine too. More
            // than one would mean the same damage was reported twice.
            Assert.True(sink.Entries.Count <= 1, $"seed {seed}, mutant {m}: {sink.Entries.Count} log lines");
            if (sink.Entries.Count == 1)
            {
                damagedSeen++;
                // An entry means the file was judged damaged, so its exact bytes must still be in
                // the folder, and alone there, since nothing has been saved yet.
                var aside = Assert.Single(folder.FileNames());
                Assert.Equal(bytes, File.ReadAllBytes(folder.File(aside)));
            }
            Assert.True(prefs.Save(), $"seed {seed}, mutant {m}: saving failed");
            // Opening the folder a second time must be silent: the damage was already dealt with,
            // and the save left nothing unreadable under the store's name.
            var (againLog, again) = TestLogs.Capturing();
            _ = new Preferences(folder.Path, againLog);
            Assert.Empty(again.Entries);
        }
        output.WriteLine($"seed {seed}: {Mutants} damaged copies, {damagedSeen} of them set aside as damaged, the rest still readable");
    }

    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = source.ToList();
        var edits = random.Next(1, 4);
        // One to three edits, each on the result of the one before. The loop stops early if a
        // removal empties the list, because random.Next(0) would give an index that does not
        // exist.
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                // May draw the value already there, so a mutant can equal its source.
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.RemoveRange(at, Math.Min(random.Next(1, 16), bytes.Count - at)); break;
                // The bound 9 matches the number of characters in the string; the escaped quote
                // and backslash count as one each.
                case 3: bytes.Insert(at, (byte)"{}[]\",:0\\"[random.Next(9)]); break;
                // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it, so the text is
                // invalid wherever this lands.
                case 4: bytes.InsertRange(at, [0xC3, 0x28]); break;
                default: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(1, 32), bytes.Count - at))); break;
            }
        }
        return bytes.ToArray();
    }

    private static Dictionary<string, byte[]> GameDamageFiles()
    {
        // Keyed by a readable case name, which is what the theory passes around; the test looks
        // the bytes up again by that name. A repeated name would replace the earlier case.
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var row in PreferencesTests.DamagedFiles) files[(string)row[0]] = (byte[])row[1];
        var real = RealFile(out _);
        files["the real file cut in half"] = real[..(real.Length / 2)];
        // Valid JSON whose entries do not fit: a string and a float under keys that RealFile
        // stores as float and int, and an array and a null where the declared type is int.
        files["the game's keys with the wrong types"] = Encoding.UTF8.GetBytes(
            "{\"ZennuBirthDayPos\": {\"type\": \"string\", \"value\": \"far\"}, \"ZennuBirthDayCal\": {\"type\": \"float\", \"value\": 2.5},"
            + " \"ZennuBirthDaysizeX\": {\"type\": \"int\", \"value\": []}, \"Menu_next\": {\"type\": \"int\", \"value\": null}}");
        return files;
    }

    // By name only: a megabyte-sized case would be copied into every test case's identity.
    public static TheoryData<string> GameDamage() => new(GameDamageFiles().Keys);

    [Theory]
    [MemberData(nameof(GameDamage))]
    public void The_menu_starts_on_a_damaged_store_with_defaults_and_saves_a_good_one(string kind)
    {
        // Builds the cases anew in the test, so names and contents must come out the same on every
        // call.
        var content = GameDamageFiles()[kind];
        // Written before the host is made, so the game finds the damage on its first look at the
        // store.
        File.WriteAllBytes(StoreFile, content);
        var host = GameHost();
        var menu = host.Game.Scenes.Load(1);
        host.Step(90);

        Assert.True(menu.Succeeded, kind);
        Assert.Empty(host.Errors);
        // Filtered by file name because other lines may be logged; of those about the store there
        // must be exactly one.
        var warning = Assert.Single(host.Log.Entries, e => e.Message.Contains(Preferences.FileName, StringComparison.Ordinal));
        Assert.Contains("moved it aside", warning.Message);
        // Found by the marker in its name, since a new store file may already lie beside it after
        // 90 frames.
        Assert.Equal(content, File.ReadAllBytes(folder.File(folder.FileNames().Single(n => n.Contains(".damaged-", StringComparison.Ordinal)))));
        AssertFinite(host);

        host.Game.Prefs.SetInt("Menu_next", 1);
        Assert.True(host.Game.Prefs.Save());
        // A second Preferences reads the folder independently of the host, which proves that the
        // value reached the disk and that the new file is clean.
        var (log, sink) = TestLogs.Capturing();
        Assert.Equal(1, new Preferences(folder.Path, log).GetInt("Menu_next"));
        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// Infinity and NaN are written as strings because JSON has no number for them. 3.0E+38 still
    /// fits a float, but doubling it gives infinity, and int.MinValue has no positive counterpart,
    /// so negating it gives the same number.
    /// </summary>
    public static TheoryData<string, string> OddValues => new()
    {
        { "a row far beyond the last theme", "{\"ZennuBirthDayPos\": {\"type\": \"float\", \"value\": 3.0E+38}, \"ZennuBirthDayCal\": {\"type\": \"int\", \"value\": 1}}" },
        { "a row at an infinite place", "{\"ZennuBirthDayPos\": {\"type\": \"float\", \"value\": \"-Infinity\"}, \"ZennuBirthDayCal\": {\"type\": \"int\", \"value\": 1}}" },
        { "a row at no place at all", "{\"ZennuBirthDayPos\": {\"type\": \"float\", \"value\": \"NaN\"}, \"ZennuBirthDayCal\": {\"type\": \"int\", \"value\": 1}, \"ZennuBirthDaysizeX\": {\"type\": \"float\", \"value\": \"NaN\"}}" },
        { "a theme index of int.MinValue", "{\"ZennuBirthDayPos\": {\"type\": \"float\", \"value\": 0}, \"ZennuBirthDayCal\": {\"type\": \"int\", \"value\": -2147483648}}" },
    };

    /// <summary>Well-formed files whose values no play could have stored: read as they are, they must not spoil the menu.</summary>
    [Theory]
    [MemberData(nameof(OddValues))]
    public void Well_typed_but_impossible_values_do_not_spoil_the_menu(string kind, string json)
    {
        File.WriteAllText(StoreFile, json);
        var host = GameHost();
        var menu = host.Game.Scenes.Load(1);
        host.Step(120);

        Assert.True(menu.Succeeded, kind);
        // Unlike the damaged files, these may be accepted as they are, so the test asks for no
        // warning, just for a menu without errors and with finite positions.
        Assert.Empty(host.Errors);
        AssertFinite(host);
    }

    private HeadlessHost GameHost()
    {
        // The store lives in the test's own folder and the seed is fixed, so cases neither touch
        // the user's settings nor vary between runs.
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, PreferencesFolder = folder.Path, Seed = 5 });
        var library = host.Game.Scenes.UseContent(Repository.Content);
        library.RegisterAssembly(typeof(Birthday.Shell.MenuController).Assembly);
        return host;
    }

    private static void AssertFinite(HeadlessHost host)
    {
        // Collects all offending nodes with their positions, so one failure shows how far a bad
        // value has spread.
        var bad = host.Game.SceneNodes()
            .Where(n => !IsFinite(n.Position))
            .Select(n => $"{n.Name} at {n.Position}")
            .ToArray();
        Assert.True(bad.Length == 0, "nodes without a real position: " + string.Join(", ", bad));
    }

    // The hosts here keep the device id in memory too, which says so in a line of its own.
    private static bool IsDeviceIdNotice(string message) => message.StartsWith("device id is for this run only: ", StringComparison.Ordinal);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static TheoryData<string> Unwritable => new() { "a folder under a regular file", "a folder that cannot be made", "a folder that takes no files" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_config_folder_that_cannot_be_written_lets_the_game_play_on_and_says_so_once(string kind)
    {
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "x");
        // The first path fails because its parent is a regular file. The other two lie in /proc,
        // where no folder or file can be created, so these cases need Linux.
        var path = kind switch
        {
            "a folder under a regular file" => Path.Combine(blocker, "zennu-birthday"),
            // Running as root, only a file system that refuses every write stops a save.
            "a folder that cannot be made" => "/proc/zennu-birthday-test/zennu-birthday",
            _ => "/proc/self",
        };
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, PreferencesFolder = path });
        Play.Rounds(host, 6);

        // Six rounds at three frames each: the game ran its full course despite the useless
        // folder.
        Assert.Equal(18, host.Game.Time.FrameCount);
        // Nothing could be saved, so this value comes from memory.
        Assert.Equal(6, host.Game.Prefs.GetInt(Play.RoundKey));
        Assert.Empty(host.Errors);
        // Six rounds must still give a single warning. The device id notice is excluded because it
        // has nothing to do with the store.
        var warning = Assert.Single(host.Log.Entries, e => !IsDeviceIdNotice(e.Message));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("preferences will not be saved: ", warning.Message);
        // The file in the way must not have been replaced or written to.
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public async Task With_HOME_unset_the_game_plays_on_and_says_once_that_nothing_is_saved()
    {
        // Environment variables belong to the whole process, so they are removed in a child and
        // not here, where other tests would see it. Changing them and redirecting output both need
        // UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll"), "--play", "4", "default" }) start.ArgumentList.Add(a);
        start.Environment.Remove("HOME");
        start.Environment.Remove("XDG_CONFIG_HOME");
        start.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(start)!;
        // Reading of the error stream starts before output is awaited; otherwise a child that
        // fills that pipe would block and neither side would go on.
        var error = process.StandardError.ReadToEndAsync();
        var said = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        var shown = $"exit {process.ExitCode}\n{said}{await error}";

        Assert.True(process.ExitCode == 0, shown);
        var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Four rounds at three frames each make 12.
        Assert.Contains("played 12 frames; round 4", lines);
        var prefsLines = lines.Where(l => l.StartsWith("log ", StringComparison.Ordinal) && l.Contains("preferences", StringComparison.Ordinal)).ToArray();
        // Compares the complete list, so a second line about preferences would fail as well as a
        // different wording.
        Assert.Equal(["log Warning: preferences will not be saved: there is no configuration folder (neither XDG_CONFIG_HOME nor HOME is set)"], prefsLines);
        Assert.DoesNotContain(lines, l => l.StartsWith("log Error", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool> ReadOnlyStores => new() { { "a good store", true }, { "a damaged store", false } };

    /// <summary>A folder on a read-only mount (a private mount namespace of the child), where even root cannot write.</summary>
    [Theory]
    [MemberData(nameof(ReadOnlyStores))]
    public async Task A_read_only_config_folder_is_read_and_left_alone_while_the_game_plays_on(string kind, bool good)
    {
        // Without unshare the case returns early and counts as passed; the output line is the sign
        // that nothing was checked.
        if (!File.Exists("/usr/bin/unshare") && !File.Exists("/bin/unshare"))
        {
            output.WriteLine("unshare is not installed: the read-only mount cannot be made here");
            return;
        }
        if (good)
        {
            // The good store is written while the folder still accepts files, and its generation
            // number 7 is looked for in the child's output.
            var (log, _) = TestLogs.Capturing();
            var prefs = new Preferences(folder.Path, log);
            Generations.Fill(prefs, 7);
            Assert.True(prefs.Save());
        }
        else File.WriteAllBytes(StoreFile, "{\"gen\": {\"type\": \"int\", \"val"u8.ToArray());
        var before = File.ReadAllBytes(StoreFile);

        var start = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // unshare -m gives the child its own mount table, so the folder is read-only for it alone.
        // A bind mount becomes read-only in a second step, hence the remount. The && chain ends
        // with a failing exit code if mounting is refused, and exec makes that code the game's
        // own. The second "sh" fills $0; folder and program follow as $1 and $2, so spaces in them
        // do no harm.
        foreach (var a in new[] { "-m", "sh", "-c", "mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\" && exec dotnet \"$2\" --play 4 \"$1\"", "sh", folder.Path, Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A child that hangs ends the wait with an exception after 60 seconds instead of stopping
        // the whole run.
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            await process.WaitForExitAsync(limit.Token);
        var said = await stdout;
        var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var shown = $"{kind}: exit {process.ExitCode}\n{said}{await stderr}";

        Assert.True(process.ExitCode == 0, shown);
        // Generation 0 for the damaged store shows that nothing was taken from the cut-off file.
        Assert.Contains(good ? "read generation 7" : "read generation 0", lines);
        Assert.Contains("played 12 frames; round 4", lines);
        // Skips the level prefix to reach the bare message: "log Warning: device id ..." is tested
        // from "device id" on.
        var logLines = lines.Where(l => l.StartsWith("log ", StringComparison.Ordinal) && !IsDeviceIdNotice(l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..])).ToArray();
        var warning = Assert.Single(logLines);
        Assert.StartsWith("log Warning: ", warning);
        // The complaint depends on the store: a good one is read and cannot be saved, while a
        // damaged one already fails at being moved aside.
        Assert.Contains(good ? "will not be saved" : "could not be moved aside", warning);
        // The system's own error text, which shows that the read-only mount and not some other
        // failure was the cause.
        Assert.Contains("Read-only file system", warning);
        // The store must hold the same bytes as before, and the next check makes sure no temporary
        // file or set-aside copy was left next to it.
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
        Assert.Equal(new[] { Preferences.FileName }, folder.FileNames());
        output.WriteLine(warning);
    }
}
