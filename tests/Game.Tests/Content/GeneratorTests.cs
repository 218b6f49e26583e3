using System.ComponentModel;
using Platform;

namespace Birthday.Tests.Content;

/// <summary>
/// The committed sprites and sounds are what the generators in tools/ write: each is run into a
/// folder of its own and its output must match the content folder file for file, byte for byte,
/// so nothing in content/ is edited by hand and lost at the next run.
/// </summary>
public sealed class GeneratorTests
{
    [Fact]
    public void The_art_generator_writes_every_committed_sprite()
    {
        using var output = new TempFolder("zennu-art");
        RunResult run;
        try
        {
            run = ProgramRun.Command(["python3", Repository.PathTo("tools/art/all.py"), output.Path], display: null, output.Path,
                new Dictionary<string, string> { ["PYTHONDONTWRITEBYTECODE"] = "1" });
        }
        catch (Win32Exception)
        {
            Assert.Fail("python3 is not installed, so the art generator cannot run here");
            return;
        }
        Assert.True(run.ExitCode == 0, run.ToString());
        AssertSameFiles(Path.Combine(Repository.Content, "sprites"), output.Path);
    }

    [Fact]
    public void The_sound_generator_writes_every_committed_sound()
    {
        Assert.True(OnPath("oggenc"), "oggenc (Debian: vorbis-tools) is not installed, so the music cannot be encoded; run scripts/install-deps.sh");
        using var output = new TempFolder("zennu-sounds");
        Assert.Equal(0, SoundGen.Program.Main([output.Path]));
        // The WAV stage behind the music is checked bit for bit through music-stage.sha256 in any
        // case. The Ogg files match byte for byte when the same Vorbis library encoded them;
        // another library version writes other bytes, and then their headers must still agree.
        var committedOgg = Directory.GetFiles(Path.Combine(Repository.Content, "sounds"), "*.ogg").Order(StringComparer.Ordinal).First();
        var sameEncoder = VorbisVendor(committedOgg) == VorbisVendor(Path.Combine(output.Path, Path.GetFileName(committedOgg)));
        AssertSameFiles(Path.Combine(Repository.Content, "sounds"), output.Path,
            sameEncoder ? null : (a, b) => a.EndsWith(".ogg", StringComparison.Ordinal) ? Header(a) == Header(b) : null);

        static (int, int, float) Header(string path) => OggVorbisReader.ReadClip(path) is var c ? (c.Channels, c.SampleRate, c.Length) : default;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>The encoder library named in the Vorbis comment header.</summary>
    private static string VorbisVendor(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf("\u0003vorbis"u8);
        if (at < 0 || at + 11 > bytes.Length) return "";
        var length = (int)Math.Min(BitConverter.ToUInt32(bytes, at + 7), (uint)(bytes.Length - at - 11));
        return System.Text.Encoding.UTF8.GetString(bytes, at + 11, length);
    }

    /// <summary>
    /// Every file in both folders, equal byte for byte, or by <paramref name="equivalent"/> where
    /// it gives an answer for a pair (committed path, generated path).
    /// </summary>
    private static void AssertSameFiles(string committed, string generated, Func<string, string, bool?>? equivalent = null)
    {
        static string[] Files(string root) =>
            Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        var want = Files(committed);
        var got = Files(generated);
        var problems = want.Except(got).Select(f => $"not written by the generator: {f}")
            .Concat(got.Except(want).Select(f => $"written but not committed: {f}"))
            .Concat(want.Intersect(got).Where(f => !Same(Path.Combine(committed, f), Path.Combine(generated, f))).Select(f => $"differs from the generator's: {f}"))
            .ToArray();
        Assert.True(problems.Length == 0, $"{problems.Length} of {want.Length} files in {committed}:\n" + string.Join("\n", problems));

        bool Same(string a, string b) => equivalent?.Invoke(a, b) ?? File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }
}
