using System.ComponentModel;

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
        using var output = new TempFolder("zennu-sounds");
        Assert.Equal(0, SoundGen.Program.Main([output.Path]));
        AssertSameFiles(Path.Combine(Repository.Content, "sounds"), output.Path);
    }

    private static void AssertSameFiles(string committed, string generated)
    {
        static string[] Files(string root) =>
            Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        var want = Files(committed);
        var got = Files(generated);
        var problems = want.Except(got).Select(f => $"not written by the generator: {f}")
            .Concat(got.Except(want).Select(f => $"written but not committed: {f}"))
            .Concat(want.Intersect(got).Where(f => !File.ReadAllBytes(Path.Combine(committed, f)).AsSpan()
                .SequenceEqual(File.ReadAllBytes(Path.Combine(generated, f)))).Select(f => $"differs from the generator's: {f}"))
            .ToArray();
        Assert.True(problems.Length == 0, $"{problems.Length} of {want.Length} files in {committed}:\n" + string.Join("\n", problems));
    }
}
