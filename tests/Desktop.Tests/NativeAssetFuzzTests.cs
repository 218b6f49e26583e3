using System.Text;
using Platform;
using Platform.Desktop;
using Platform.Tests.Reliability;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The damaged sprites and fonts the checks let through, handed to the native libraries the
/// window uses: Skia draws the picture (or the drawing gives up with a content error) within the
/// time limit, and raylib's font loader reads the font and packs its atlas without crashing. No
/// window is needed. Before a font reaches the loader its bytes are kept, so a crash leaves the
/// input behind. ZENNU_FUZZ_SEED and ZENNU_FUZZ_NATIVE_MUTANTS replay or extend a run.
/// </summary>
public sealed class NativeAssetFuzzTests(ITestOutputHelper output)
{
    private const int DefaultSeed = 20261206;
    private const int DefaultMutants = 300;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("ZENNU_FUZZ_SEED"), out var s) ? s : DefaultSeed;
    private static int Mutants => int.TryParse(Environment.GetEnvironmentVariable("ZENNU_FUZZ_NATIVE_MUTANTS"), out var n) ? n : DefaultMutants;

    [Fact]
    public async Task Damaged_sprites_the_check_lets_through_are_drawn_or_refused_in_time()
    {
        var content = Repository.Content;
        var sprites = Directory.GetFiles(Path.Combine(content, "sprites"), "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        using var tmp = new TempFolder();
        int drawn = 0, refused = 0;
        var failures = new List<string>();
        for (var index = 0; index < Mutants && failures.Count < 5; index++)
        {
            var random = new Random(unchecked(Seed * 31 + index));
            var source = sprites[random.Next(sprites.Length)];
            var (bytes, what) = new AssetMutator(random).Mutate(source, File.ReadAllBytes(source));
            var path = tmp.File($"m{index}.svg");
            File.WriteAllBytes(path, bytes);
            var name = $"{Path.GetRelativePath(content, source)} ({what})";
            try
            {
                var image = await Task.Run(() => new SvgRasterizer(null).Rasterize(path, name, 0, 0, 96, 96)).WaitAsync(Limit);
                Assert.Equal((96, 96), (image.Width, image.Height));
                drawn++;
            }
            catch (ContentException)
            {
                refused++;
            }
            catch (TimeoutException)
            {
                failures.Add($"seed {Seed}, mutant {index}: {name} was still drawing after {Limit.TotalSeconds} s; kept at {Keep(bytes, $"seed{Seed}-m{index}.svg")}");
                break;
            }
            catch (Exception ex)
            {
                failures.Add($"seed {Seed}, mutant {index}: {name}: {ex}\nkept at {Keep(bytes, $"seed{Seed}-m{index}.svg")}");
            }
            File.Delete(path);
        }
        output.WriteLine($"{drawn + refused + failures.Count} damaged sprites (seed {Seed}): {drawn} drawn, {refused} refused with a content error, {failures.Count} failures");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    [Fact]
    public void Damaged_fonts_the_check_lets_through_load_in_the_native_loader()
    {
        var source = Path.Combine(Repository.Content, "fonts", "Quicksand-Bold.ttf");
        var original = File.ReadAllBytes(source);
        var codepoints = TextDrawer.Codepoints();
        int loaded = 0, refused = 0;
        for (var index = 0; index < Mutants; index++)
        {
            var random = new Random(unchecked(Seed * 37 + index));
            var (bytes, what) = new AssetMutator(random).Mutate(source, original);
            if (FontCheck.Problem(bytes, codepoints) is not null)
            {
                refused++;
                continue;
            }
            // A crash ends the test host; the file stays for the replay.
            var kept = Keep(bytes, $"seed{Seed}-m{index}.ttf", $"{what}\n");
            foreach (var size in new[] { 24, 96 }) Load(bytes, size, codepoints);
            File.Delete(kept);
            File.Delete(kept + ".txt");
            loaded++;
        }
        output.WriteLine($"{Mutants} damaged fonts (seed {Seed}): {refused} refused by the check, {loaded} passed it and loaded at two sizes");
    }

    /// <summary>What the window's font loading does before the texture: read the glyphs, pack the atlas.</summary>
    private static unsafe void Load(byte[] font, int size, int[] codepoints)
    {
        fixed (byte* data = font)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, font.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private static string Keep(byte[] bytes, string name, string? note = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zennu-fuzz-found");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        if (note is not null) File.WriteAllText(path + ".txt", note, Encoding.UTF8);
        return path;
    }
}
