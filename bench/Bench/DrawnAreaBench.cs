using Birthday.Celebration;
using Birthday.Preparation;
using Platform;
using Platform.Desktop;
using Raylib_cs;

namespace Bench;

/// <summary>
/// 9: the window pixels each scene's frame fills with sprites and UI images (the background's
/// clear not counted), over the window's own area, at 16:9, 4:3 and 21:9 (720 pixels high). The
/// game scenes are measured at each of their stages, the party with both shows on; a scene's
/// figure is its largest frame over all of them. With ZENNU_AREA_SHOTS naming a folder, the last
/// frame of each stage and every 30th of the party are also written there as PNG files, so two
/// builds' pictures can be compared frame for frame; a frame that drew big opaque sprites with
/// blending off is written a second time drawn with them blended (NAME-blended.png).
/// </summary>
internal static class DrawnAreaBench
{
    private const int Height = 720;
    private const double Goal = 2.5;
    private static readonly (string name, int width)[] Shapes = [("16:9", 1280), ("4:3", 960), ("21:9", 1680)];
    private static readonly (int scene, string name)[] Scenes =
        [(0, "title"), (1, "menu"), (2, "garden"), (3, "pirate"), (4, "space"), (5, "jungle"), (18, "grown-ups")];

    public static IEnumerable<Row> Run(string content, bool quick)
    {
        var frames = quick ? 30 : 90;
        var cache = Path.Combine(Path.GetTempPath(), "zennu-bench-area");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Shapes.Max(s => s.width), Height, "bench");
        Raylib.SetTargetFPS(0);
        var rows = new List<Row>();
        try
        {
            foreach (var (scene, name) in Scenes)
            {
                var worst = new List<string>();
                var ratios = new List<double>();
                foreach (var (shape, width) in Shapes)
                {
                    var (area, where) = Largest(content, cache, scene, width, frames);
                    var ratio = area / ((double)width * Height);
                    ratios.Add(ratio);
                    worst.Add(where);
                }
                var max = ratios.Max();
                rows.Add(new Row("9", $"drawn area / window, {name} (16:9 / 4:3 / 21:9; largest at: {string.Join(", ", worst.Distinct())})",
                    string.Join(" / ", ratios.Select(Fmt.Ratio)), "1 window", Fmt.Ratio(max), $"≤ {Goal}x", Fmt.AtMost(max, Goal)));
            }
            rows.AddRange(FoldedTime(content, cache, quick));
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return rows;
    }

    /// <summary>
    /// What folding the dimming saves the software GL: the garden party at 16:9 with both shows on
    /// and the scene dimmed,
    /// frames timed through the buffer swap (wall time and CPU time of the whole process, the GL's
    /// threads included) in blocks taking turns with the dimming quad drawn; the medians of the
    /// blocks' ratios count. The party moves on all the while, so both sides see the same mix of frames.
    /// </summary>
    private static IEnumerable<Row> FoldedTime(string content, string cache, bool quick)
    {
        FitWindow(1280);
        var party = GardenParty.Start(content);
        using var renderer = new DesktopRenderer(new SvgRasterizer(cache), party.Host.Game.Log, content, null) { TargetFrameSeconds = 0, MeasureDrawnArea = true };
        party.Host.Game.Renderer = renderer;
        const int block = 20;
        var areas = new double[2];
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var clock = new System.Diagnostics.Stopwatch();
        (double wall, double cpu) Block(bool fold)
        {
            renderer.FoldsDimming = fold;
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            clock.Restart();
            for (var f = 0; f < block; f++)
            {
                party.KeepOn();
                // The scene stays dimmed as in a show's first seconds (a show ending clears it).
                if (party.Party.partyBack is { } back) back.Color = back.Color.WithAlpha(0.6f);
                renderer.CompleteNextFrame = true;
                party.Host.Step();
                renderer.Present();
            }
            var wall = clock.Elapsed.TotalMilliseconds;
            areas[fold ? 0 : 1] = Math.Max(areas[fold ? 0 : 1], renderer.DrawnArea / (1280.0 * Height));
            process.Refresh();
            return (wall / block, (process.TotalProcessorTime - cpu).TotalMilliseconds / block);
        }
        Measure.WarmUp(() => Block(true), 20);
        var rounds = quick ? 10 : 30;
        var folded = new List<(double wall, double cpu)>();
        var drawn = new List<(double wall, double cpu)>();
        for (var r = 0; r < rounds; r++)
        {
            folded.Add(Block(true));
            drawn.Add(Block(false));
        }
        party.Host.Game.Renderer = null;
        var wallRatio = Measure.Median(folded.Zip(drawn, (a, b) => a.wall / b.wall).ToList());
        var cpuRatio = Measure.Median(folded.Zip(drawn, (a, b) => a.cpu / b.cpu).ToList());
        yield return new Row("9", $"  party with both shows, 16:9, frame through the swap, dimming folded vs drawn (largest drawn area {Fmt.Ratio(areas[0])} vs {Fmt.Ratio(areas[1])}): wall / CPU (process), median of {rounds} blocks taking turns",
            $"{Fmt.Ms(Measure.Median(folded.Select(x => x.wall).ToList()))} / {Fmt.Ms(Measure.Median(folded.Select(x => x.cpu).ToList()))}",
            $"{Fmt.Ms(Measure.Median(drawn.Select(x => x.wall).ToList()))} / {Fmt.Ms(Measure.Median(drawn.Select(x => x.cpu).ToList()))} drawn",
            $"{Fmt.Ratio(wallRatio)} / {Fmt.Ratio(cpuRatio)}", "", Verdict.Info);
    }

    /// <summary>
    /// Makes the window the shape's size: the renderer treats a quad over the whole window apart
    /// (see the world planner), so the window must be the game's screen, as it is in the game.
    /// </summary>
    private static void FitWindow(int width)
    {
        Raylib.SetWindowSize(width, Height);
        for (var i = 0; i < 30 && (Raylib.GetScreenWidth() != width || Raylib.GetRenderWidth() != width); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
        if (Raylib.GetScreenWidth() != width) throw new InvalidOperationException($"the window stayed {Raylib.GetScreenWidth()} pixels wide, not {width}");
    }

    /// <summary>The largest drawn area of the scene's frames (at each stage for a game scene) and where it was.</summary>
    private static (double area, string where) Largest(string content, string cache, int scene, int width, int frames)
    {
        FitWindow(width);
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 3, ScreenWidth = width, ScreenHeight = Height });
        host.Game.Scenes.UseContent(content).RegisterAssembly(typeof(PartyController).Assembly);
        using var renderer = new DesktopRenderer(new SvgRasterizer(cache), host.Game.Log, content, null) { MeasureDrawnArea = true, TargetFrameSeconds = 0 };
        host.Game.Renderer = renderer;
        var best = (area: 0.0, where: "");
        var shots = Environment.GetEnvironmentVariable("ZENNU_AREA_SHOTS");
        void Watch(string where, int count, Action? each = null)
        {
            for (var f = 0; f < count; f++)
            {
                each?.Invoke();
                renderer.CompleteNextFrame = true;
                host.Step();
                var shot = !string.IsNullOrEmpty(shots) && (f == count - 1 || (count > frames && f % 30 == 29))
                    ? Path.Combine(shots, $"{scene:00}-{width}-{where.Replace(' ', '-')}-{f:000}.png")
                    : null;
                renderer.Present(shot);
                if (shot is not null && renderer.SpritesUnblended > 0)
                {
                    // The same state drawn again with every sprite blended: the two files must be alike to the bit.
                    renderer.DrawsOpaqueUnblended = false;
                    using (host.Enter()) renderer.Render(host.Game);
                    renderer.Present(shot.Replace(".png", "-blended.png"));
                    renderer.DrawsOpaqueUnblended = true;
                }
                if (renderer.DrawnArea > best.area) best = (renderer.DrawnArea, where);
            }
        }
        var load = host.Game.Scenes.Load(scene);
        host.StepUntil(() => { renderer.Present(); return load.IsDone; }, 600);
        if (!load.Succeeded) throw new InvalidOperationException($"scene {scene} did not load: {load.Error?.Message}");
        Watch("start", frames);
        if (host.Game.FindComponent<ScreenController>() is not { } stages) return best;
        for (var i = 0; i < 8 && stages.CurrentStage < 4; i++)
        {
            host.Input.PressKey(Key.Space);
            Watch($"stage {stages.CurrentStage}", frames);
        }
        if (stages.patyScene.GetComponent<PartyController>() is { } party)
        {
            using (host.Enter())
            {
                party.Salut();
                party.PartyBloom();
            }
            Watch("party with both shows", frames * 2, () =>
            {
                party.salutAction!.simulate = true;
                party.partyPostAction!.simulate = true;
            });
        }
        host.Game.Renderer = null;
        return best;
    }
}
