using FlashCheck;

namespace Desktop.Tests;

/// <summary>
/// Every theme played in the real window by the built-in player, from the cake to the party's
/// candle, balloons and fireworks and home, filmed frame by frame and run through the flash
/// checker: nothing on screen may flash more than three times a second over a large area.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FlashWindowTests(VirtualScreen screen, ITestOutputHelper output)
{
    // A hundred seconds of game time: the player has started the party's three shows by then
    // (about forty seconds in on the headless bench, up to eighty in the window).
    private const int Frames = 6000;

    [Theory]
    [InlineData(2, "512x288")]
    [InlineData(3, "512x288")]
    [InlineData(4, "512x384")]
    [InlineData(5, "512x288")]
    public async Task A_whole_theme_and_its_party_shows_flash_safely(int scene, string window)
    {
        var display = screen.Require();
        using var home = new TempFolder("zennu-flash");
        var films = Path.Combine(home.Path, "film");
        Directory.CreateDirectory(films);
        var run = Task.Run(() => ProgramRun.Run(["--scene", $"{scene}", "--autoplay", "--window", window, "--uncapped", "--frames", $"{Frames}", "--record", films],
            display, home.Path, timeoutSeconds: 400));

        // Frames are checked and deleted as they come, so the film never piles up on disk.
        FlashChecker? checker = null;
        for (long next = 1; ;)
        {
            var path = Path.Combine(films, $"frame-{next:D6}.ppm");
            if (File.Exists(path))
            {
                var (w, h, rgb) = Film.Read(path);
                checker ??= new FlashChecker(w, h);
                checker.Add(rgb);
                File.Delete(path);
                next++;
            }
            else if (run.IsCompleted && !File.Exists(path)) break;
            else await Task.Delay(2);
        }
        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.NotNull(checker);
        output.WriteLine($"{checker.Frames} frames, field {checker.FieldWidth}x{checker.FieldHeight}, busiest second {checker.BusiestSecond} transitions (at {checker.BusiestAt:0.0} s), " +
            $"largest share {checker.LargestShare:0.00}; {result.Output.Trim()}");
        Assert.True(checker.Frames >= Frames, $"only {checker.Frames} frames were recorded");
        // The film holds the party's candle, balloons and fireworks.
        var begun = System.Text.RegularExpressions.Regex.Match(result.Output, "shows begun: (.*)");
        Assert.True(begun.Success, $"the player's summary is missing: {result.Output}");
        foreach (var show in new[] { "CandleFire", "PartyBloom", "Salut" })
            Assert.True(begun.Groups[1].Value.Contains(show), $"the player did not start the party's {show} show: {result.Output}");
        Assert.True(checker.Violations.Count == 0, string.Join("\n", checker.Violations));
    }
}
