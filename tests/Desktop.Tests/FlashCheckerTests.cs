/*
 * Feeds synthetic films to the flash checker and compares the kinds of violation it reports with
 * the expected one. Each film is a function of time and pixel, which a helper samples at 60 frames
 * a second into RGB bytes and adds frame by frame. A separate test writes small image files to a
 * temporary folder and reads them back through the film reader.
 */
using FlashCheck;

namespace Desktop.Tests;

/// <summary>The flash checker on made-up films of a 256x192 frame (its 10-degree field is 85x64).</summary>
public sealed class FlashCheckerTests
{
    private const int W = 256, H = 192;

    /// <summary>A film of <paramref name="seconds"/> at 60 fps: <paramref name="colour"/> of time and pixel.</summary>
    private static FlashChecker Film(double seconds, Func<double, int, int, (byte R, byte G, byte B)> colour)
    {
        var checker = new FlashChecker(W, H);
        // One buffer serves the whole film; each pass overwrites all of it before the frame is
        // added.
        var rgb = new byte[W * H * 3];
        for (var f = 0; f < seconds * 60; f++)
        {
            // Time comes from the frame index, so a film is the same on every run: two seconds
            // give 120 frames, the last at 119/60 s.
            var t = f / 60.0;
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                {
                    var (r, g, b) = colour(t, x, y);
                    var i = (y * W + x) * 3;
                    (rgb[i], rgb[i + 1], rgb[i + 2]) = (r, g, b);
                }
            checker.Add(rgb);
        }
        return checker;
    }

    /// <summary>
    /// On for the first half of each cycle. At 4 Hz the state flips every 0.125 s, giving 8 changes
    /// a second; at 3 Hz it flips every 10 frames, giving 6.
    /// </summary>
    private static bool On(double t, double hz) => (int)Math.Floor(t * hz * 2) % 2 == 0;
    /// <summary>
    /// The value must lie in 0 to 255, since the byte cast wraps anything outside it.
    /// </summary>
    private static (byte, byte, byte) Grey(int v) => ((byte)v, (byte)v, (byte)v);
    private static (byte, byte, byte) Grey(double v) => Grey((int)Math.Round(v));

    // A square of side s in the middle of the frame.
    private static bool In(int x, int y, int side) => Math.Abs(x - W / 2) < side / 2 && Math.Abs(y - H / 2) < side / 2;

    /// <summary>
    /// A null kind means no violation is allowed. The squares straddle a quarter of the 85x64
    /// field, 1360 pixels: side 36 lights 35x35 = 1225 because the comparison is strict, side 50
    /// lights 49x49 = 2401.
    /// </summary>
    public static TheoryData<string, Func<double, int, int, (byte, byte, byte)>, string?> Films => new()
    {
        { "whole frame black and white at 4 Hz", (t, _, _) => Grey(On(t, 4) ? 255 : 0), "general" },
        { "whole frame black and white at 3 Hz", (t, _, _) => Grey(On(t, 3) ? 255 : 0), null },
        { "a 36 px square (under a quarter field) at 8 Hz", (t, x, y) => Grey(In(x, y, 36) && On(t, 8) ? 255 : 0), null },
        { "a 50 px square (over a quarter field) at 4 Hz", (t, x, y) => Grey(In(x, y, 50) && On(t, 4) ? 255 : 0), "general" },
        { "dark greys a few percent apart at 5 Hz", (t, _, _) => Grey(On(t, 5) ? 60 : 80), null },
        { "bright states only (luminance 0.8 and up) at 5 Hz", (t, _, _) => Grey(On(t, 5) ? 232 : 255), null },
        { "a smooth 4 Hz swell from black to white", (t, _, _) => Grey(127.5 * (1 - Math.Cos(2 * Math.PI * 4 * t))), "general" },
        { "a smooth 2 Hz swell", (t, _, _) => Grey(127.5 * (1 - Math.Cos(2 * Math.PI * 2 * t))), null },
        // Saturated red against a grey of the same luminance: no luminance flash, still a red one.
        { "saturated red and an equally bright grey at 4 Hz", (t, _, _) => On(t, 4) ? ((byte)255, (byte)0, (byte)0) : Grey(127), "red" },
        { "saturated red and grey at 3 Hz", (t, _, _) => On(t, 3) ? ((byte)255, (byte)0, (byte)0) : Grey(127), null },
    };

    [Theory]
    [MemberData(nameof(Films))]
    public void Flashes_are_counted_per_field_and_second(string film, Func<double, int, int, (byte, byte, byte)> colour, string? expected)
    {
        var checker = Film(2, colour);
        Assert.Equal((85, 64), (checker.FieldWidth, checker.FieldHeight));
        // Repeated violations of one kind collapse, but a second kind fails the test, so the red
        // film must not count as a general flash too.
        var kinds = checker.Violations.Select(v => v.Kind).Distinct().ToArray();
        if (expected is null) Assert.True(kinds.Length == 0, $"{film}: {string.Join("; ", checker.Violations)}");
        else Assert.True(kinds.SequenceEqual([expected]), $"{film}: expected a {expected} flash, got [{string.Join("; ", checker.Violations)}]");
    }

    [Fact]
    public void A_recorded_frame_is_read_and_a_damaged_one_named()
    {
        using var folder = new TempFolder("zennu-film");
        var good = Path.Combine(folder.Path, "frame-000001.ppm");
        // A 2x1 picture needs six colour bytes after the header; the cut file below has three.
        File.WriteAllBytes(good, [.. "P6\n2 1\n255\n"u8, 1, 2, 3, 4, 5, 6]);
        var cut = Path.Combine(folder.Path, "frame-000002.ppm");
        File.WriteAllBytes(cut, [.. "P6\n2 1\n255\n"u8, 1, 2, 3]);
        File.WriteAllBytes(Path.Combine(folder.Path, "frame-000003.ppm"), "P3\n1 1\n255\n0 0 0"u8.ToArray());

        // The namespace is spelled out because plain Film means the helper method in this class.
        var (w, h, rgb) = FlashCheck.Film.Read(good);
        Assert.Equal((2, 1), (w, h));
        Assert.Equal([1, 2, 3, 4, 5, 6], rgb);
        Assert.Contains("cut short", Assert.Throws<InvalidDataException>(() => FlashCheck.Film.Read(cut)).Message);
        Assert.Contains("frame-000003.ppm: not an 8-bit binary PPM", Assert.Throws<InvalidDataException>(() => FlashCheck.Film.Read(Path.Combine(folder.Path, "frame-000003.ppm"))).Message);
        // Listing the frames counts the damaged files too; they fail only when read.
        Assert.Equal(3, FlashCheck.Film.Frames(folder.Path).Length);
    }
}
