using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Desktop;
using Raylib_cs;
using PColor = Platform.Color;
using RColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// 5: 1,000, 10,000 and 50,000 sprites drawn by the engine's renderer (scene walk, sort,
/// transform, atlas regions) with the frame rate uncapped, beside the same quads worked out
/// beforehand and drawn from a vertex array in the same runs (the desktop suite's sprite scene);
/// the texture switches of the renderer's draw order beside the distinct textures of each
/// sorting order. Then the same count for the garden party as it is drawn.
/// </summary>
internal static class RendererBench
{
    private const int Count = 10_000;
    private static readonly int[] Sizes = [1_000, 10_000, 50_000];
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly string[] Pictures = ["demo_star", "demo_balloon", "demo_gift", "drag_heart"];

    public static IEnumerable<Row> Run(string content, bool quick)
    {
        var rounds = quick ? 10 : 30;
        var cache = Path.Combine(Path.GetTempPath(), "zennu-bench-sprites");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Width, Height, "bench");
        Raylib.SetTargetFPS(0);
        var rows = new List<Row>();
        try
        {
            var library = new ContentLibrary(content);
            var sprites = Pictures.Select(library.GetSprite).ToArray();
            using var renderer = new DesktopRenderer(new SvgRasterizer(cache), new Log(), content, null) { TargetFrameSeconds = 0 };
            foreach (var count in Sizes)
            {
                var game = new Platform.Game(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = Width, ScreenHeight = Height, Seed = 1 });
                var renderers = Build(game, sprites, count);
                for (var i = 0; i < 30; i++) { renderer.Render(game); renderer.Present(); }
                rows.Add(Compare(game, renderer, renderers, count, rounds));
                if (count == Count)
                {
                    var (switches, ideal, distinct) = TextureSwitches(game, renderer);
                    rows.Add(new Row("5", $"texture switches per frame, {Count:N0} sprites ({distinct} distinct texture(s))",
                        switches.ToString(), ideal + " distinct per sorting order", Fmt.Ratio(switches / (double)ideal), "≤ 1x", Fmt.AtMost(switches, ideal)));
                }
            }
            rows.AddRange(Party(content, renderer, quick));
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return rows;
    }

    /// <summary>
    /// The renderer's whole frame (planning, drawing, presenting) beside the same quads worked out
    /// beforehand and drawn from the same kind of vertex array in the same runs, both timed through
    /// <c>EndDrawing</c> in CPU time of the whole process (the software GL's threads included),
    /// in blocks taking turns; the median of the blocks' ratios counts.
    /// </summary>
    private static Row Compare(Platform.Game game, DesktopRenderer renderer, List<SpriteRenderer> sprites, int count, int rounds)
    {
        // A frame of 50,000 sprites takes about a second of CPU under the software GL.
        var block = count > Count ? 1 : 5;
        if (count > Count) rounds = Math.Min(rounds, 12);
        var (quads, runs) = Worked(game, renderer, sprites);
        using var floorQuads = new QuadBatch();
        var blending = new BlendState();
        var bg = new RColor(255, 244, 224, 255);
        var process = Process.GetCurrentProcess();
        double Cpu()
        {
            process.Refresh();
            return process.TotalProcessorTime.TotalMilliseconds;
        }
        double EngineBlock()
        {
            var start = Cpu();
            for (var f = 0; f < block; f++)
            {
                renderer.Render(game);
                renderer.Present();
            }
            return (Cpu() - start) / block;
        }
        double FloorBlock()
        {
            var start = Cpu();
            for (var f = 0; f < block; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(bg);
                blending.Forget();
                floorQuads.Upload(quads, quads.Length);
                foreach (var (first, n, texture) in runs)
                {
                    blending.Set(Platform.BlendMode.Normal);
                    floorQuads.Draw(first, n, texture);
                }
                blending.Set(null);
                Raylib.EndDrawing();
            }
            return (Cpu() - start) / block;
        }
        var samples = Measure.InterleavedSamples(rounds, EngineBlock, FloorBlock);
        var ratios = samples[0].Zip(samples[1], (e, f) => e / f).ToArray();
        var ratio = Measure.Median(ratios);
        var bytes = Measure.Allocated(() => { renderer.Render(game); renderer.Present(); });
        return new Row("5", $"renderer CPU (process), {count:N0} sprites, through EndDrawing, median of {rounds} blocks taking turns ({renderer.SpritesDrawn:N0} drawn, {Fmt.Bytes(bytes)}/frame)",
            Fmt.Ms(Measure.Median(samples[0])), Fmt.Ms(Measure.Median(samples[1])) + " same quads made beforehand", Fmt.Ratio(ratio), "≤ 1.15x", Fmt.AtMost(ratio, 1.15));
    }

    /// <summary>The quads the renderer draws, worked out once here (as it does every frame), in drawing order, and their runs of one texture.</summary>
    private static (QuadBatch.Quad[] quads, List<(int first, int count, uint texture)> runs) Worked(Platform.Game game, DesktopRenderer renderer, List<SpriteRenderer> sprites)
    {
        var camera = game.MainCamera!;
        var k = Height / (2f * camera.OrthographicSize);
        var cam = camera.Node.Position;
        var white = DesktopRenderer.Premultiplied(PColor.White);
        var list = new List<(int order, int index, QuadBatch.Quad quad, uint texture)>();
        foreach (var sr in sprites)
        {
            var sprite = sr.Sprite!;
            var region = renderer.Textures.Get(sprite)!;
            var scale = sr.Node.LossyScale.X;
            var w = sprite.Width / sprite.PixelsPerUnit * scale * k;
            var h = sprite.Height / sprite.PixelsPerUnit * scale * k;
            var (sin, cos) = MathF.SinCos(sr.Node.EulerAngles.Z * MathF.PI / 180f);
            var p = sr.Node.Position;
            var q = new QuadBatch.Quad();
            QuadBatch.Place(ref q, (p.X - cam.X) * k + Width * 0.5f, Height * 0.5f - (p.Y - cam.Y) * k,
                -(sprite.Pivot.X * w), -((1f - sprite.Pivot.Y) * h), w, h, cos, -sin, white);
            if (!QuadBatch.Overlaps(q, Width, Height)) continue;
            QuadBatch.Map(ref q, region, false, false);
            list.Add((sr.SortingOrder, list.Count, q, region.Texture.Id));
        }
        var sorted = list.OrderBy(d => d.order).ThenBy(d => d.index).ToArray();
        var runs = new List<(int, int, uint)>();
        for (int i = 0, start = 0; i < sorted.Length; i++)
            if (i == sorted.Length - 1 || sorted[i + 1].texture != sorted[i].texture)
            {
                runs.Add((start, i + 1 - start, sorted[i].texture));
                start = i + 1;
            }
        return (sorted.Select(d => d.quad).ToArray(), runs);
    }

    /// <summary>Draws the sprite scene for a while, for a profiler to watch.</summary>
    public static void Spin(string content, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "bench");
        Raylib.SetTargetFPS(0);
        var game = new Platform.Game(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = Width, ScreenHeight = Height, Seed = 1 });
        var library = new ContentLibrary(content);
        Build(game, Pictures.Select(library.GetSprite).ToArray());
        using var renderer = new DesktopRenderer(new SvgRasterizer(Path.Combine(Path.GetTempPath(), "zennu-bench-sprites")), game.Log, content, null);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds) { renderer.Render(game); renderer.Present(); frames++; }
        Console.WriteLine($"sprites: {frames} frames, {clock.Elapsed.TotalMilliseconds / frames:0.00} ms each");
        Raylib.CloseWindow();
    }

    /// <summary>The garden party drawn in the window: texture switches of its frame, and its whole frame time with drawing.</summary>
    private static IEnumerable<Row> Party(string content, DesktopRenderer renderer, bool quick)
    {
        var party = GardenParty.Start(content);
        party.Host.Game.Renderer = renderer;
        Measure.WarmUp(() =>
        {
            party.Frame();
            renderer.Present();
        }, 900);
        var frames = quick ? 600 : 3000;
        var times = new double[frames];
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            party.KeepOn();
            clock.Restart();
            party.Host.Step();
            times[i] = clock.Elapsed.TotalMilliseconds;
            renderer.Present();
        }
        var (switches, ideal, distinct) = TextureSwitches(party.Host.Game, renderer);
        party.Host.Game.Renderer = null;
        yield return new Row("5", $"texture switches per frame, garden party ({renderer.SpritesDrawn} sprites drawn, {distinct} distinct texture(s))",
            switches.ToString(), ideal + " distinct per sorting order", Fmt.Ratio(switches / (double)ideal), "≤ 1x", Fmt.AtMost(switches, ideal));
        yield return new Row("5", $"  garden party frame with drawing (before present), {frames} frames: median / p99",
            $"{Fmt.Ms(Measure.Median(times))} / {Fmt.Ms(Measure.Percentile(times, 0.99))}", "", "", "", Verdict.Info);
    }

    /// <summary>
    /// Texture binds in the renderer's order (sorting order, then scene order), and the fewest an
    /// order-keeping batcher could do: the distinct textures of each sorting order, less one
    /// wherever a layer can start with the texture the previous layer ended on.
    /// </summary>
    private static (int switches, int ideal, int distinct) TextureSwitches(Platform.Game game, DesktopRenderer renderer)
    {
        var drawn = new List<(int order, int index, uint texture)>();
        foreach (var node in game.SceneNodes())
        {
            if (!node.ActiveInScene) continue;
            foreach (var c in node.Components)
                if (c is SpriteRenderer { Enabled: true, IsDestroyed: false, Sprite: { } sprite } sr && renderer.Textures.Get(sprite) is { } region)
                    drawn.Add((sr.SortingOrder, drawn.Count, region.Texture.Id));
        }
        var sorted = drawn.OrderBy(d => d.order).ThenBy(d => d.index).ToList();
        var switches = 0;
        uint? bound = null;
        foreach (var d in sorted)
        {
            if (bound == d.texture) continue;
            bound = d.texture;
            switches++;
        }
        var ideal = 0;
        uint? last = null;
        foreach (var layer in sorted.GroupBy(d => d.order))
        {
            var set = layer.Select(d => d.texture).Distinct().ToList();
            ideal += set.Count - (last is { } l && set.Contains(l) ? 1 : 0);
            // The layer may end on any of its textures; ending on one the next layer also uses is a choice a batcher has.
            last = set.Count == 1 ? set[0] : set[^1];
        }
        return (switches, Math.Max(ideal, 1), drawn.Select(d => d.texture).Distinct().Count());
    }

    private static List<SpriteRenderer> Build(Platform.Game game, Sprite[] sprites, int count = Count)
    {
        using var scope = game.MakeCurrent();
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new PColor(1f, 0.957f, 0.878f, 1f);
        var random = new Random(7);
        var list = new List<SpriteRenderer>(count);
        for (var i = 0; i < count; i++)
        {
            var node = new Node($"s{i}")
            {
                LocalPosition = new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 9f - 4.5f, 0f),
                LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle() * 0.6f - 0.3f),
                LocalScale = new Vector3(0.4f + random.NextSingle() * 0.2f),
            };
            var sr = node.AddComponent<SpriteRenderer>();
            sr.Sprite = sprites[i % sprites.Length];
            sr.SortingOrder = random.Next(0, 3);
            list.Add(sr);
        }
        return list;
    }
}
