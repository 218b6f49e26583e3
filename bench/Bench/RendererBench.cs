using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Desktop;
using Raylib_cs;
using PColor = Platform.Color;
using RColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// 5: 10,000 sprites drawn by the engine's renderer (scene walk, sort, transform, atlas regions)
/// with the frame rate uncapped, beside a raw DrawTexturePro loop over the same pictures at the
/// same places (the desktop suite's sprite scene); the texture switches of the renderer's draw
/// order beside the distinct textures of each sorting order. Then the same count for the
/// garden party as it is drawn.
/// </summary>
internal static class RendererBench
{
    private const int Count = 10_000;
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly string[] Pictures = ["demo_star", "demo_balloon", "demo_gift", "drag_heart"];

    public static IEnumerable<Row> Run(string content, bool quick)
    {
        var rounds = quick ? 10 : 40;
        const int block = 5;
        var cache = Path.Combine(Path.GetTempPath(), "zennu-bench-sprites");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Width, Height, "bench");
        Raylib.SetTargetFPS(0);
        var rows = new List<Row>();
        try
        {
            var game = new Platform.Game(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = Width, ScreenHeight = Height, Seed = 1 });
            var library = new ContentLibrary(content);
            var sprites = Pictures.Select(library.GetSprite).ToArray();
            var renderers = Build(game, sprites);
            using var renderer = new DesktopRenderer(new SvgRasterizer(cache), game.Log, content, null);
            for (var i = 0; i < 30; i++) { renderer.Render(game); renderer.Present(); }

            // The places, sizes and turns the renderer works out, computed once up front.
            var camera = game.MainCamera!;
            var k = Height / (2f * camera.OrthographicSize);
            var spots = renderers.Select(sr =>
            {
                var region = renderer.Textures.Get(sr.Sprite!)!;
                var p = camera.WorldToScreenPoint(sr.Node.Position);
                var scale = sr.Node.LossyScale;
                var w = sr.Sprite!.Width / sr.Sprite.PixelsPerUnit * scale.X * k;
                var h = sr.Sprite.Height / sr.Sprite.PixelsPerUnit * scale.Y * k;
                return (region, dest: new Rectangle(p.X, Height - p.Y, w, h), origin: new Vector2(w / 2, h / 2), angle: -sr.Node.EulerAngles.Z);
            }).ToArray();
            var white = new RColor(255, 255, 255, 255);
            var bg = new RColor(255, 244, 224, 255);
            var clock = new Stopwatch();

            double EngineBlock()
            {
                var total = 0.0;
                for (var f = 0; f < block; f++)
                {
                    clock.Restart();
                    renderer.Render(game);
                    total += clock.Elapsed.TotalMilliseconds;
                    renderer.Present();
                }
                return total / block;
            }
            double FloorBlock()
            {
                var total = 0.0;
                for (var f = 0; f < block; f++)
                {
                    clock.Restart();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(bg);
                    foreach (var (region, dest, origin, angle) in spots) Raylib.DrawTexturePro(region.Texture, region.Source, dest, origin, angle, white);
                    total += clock.Elapsed.TotalMilliseconds;
                    Raylib.EndDrawing();
                }
                return total / block;
            }
            var m = Measure.Interleaved(rounds, EngineBlock, FloorBlock);
            var bytes = Measure.Allocated(() => { renderer.Render(game); renderer.Present(); });
            var ratio = m[0] / m[1];
            rows.Add(new Row("5", $"renderer CPU, {Count:N0} sprites, uncapped ({renderer.SpritesDrawn:N0} drawn, {Fmt.Bytes(bytes)}/frame)",
                Fmt.Ms(m[0]), Fmt.Ms(m[1]) + " DrawTexturePro loop", Fmt.Ratio(ratio), "≤ 1.25x", Fmt.AtMost(ratio, 1.25)));
            var (switches, ideal, distinct) = TextureSwitches(game, renderer);
            rows.Add(new Row("5", $"texture switches per frame, {Count:N0} sprites ({distinct} distinct texture(s))",
                switches.ToString(), ideal + " distinct per sorting order", Fmt.Ratio(switches / (double)ideal), "≤ 1x", Fmt.AtMost(switches, ideal)));

            rows.AddRange(Party(content, renderer, quick));
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return rows;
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

    private static List<SpriteRenderer> Build(Platform.Game game, Sprite[] sprites)
    {
        using var scope = game.MakeCurrent();
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new PColor(1f, 0.957f, 0.878f, 1f);
        var random = new Random(7);
        var list = new List<SpriteRenderer>(Count);
        for (var i = 0; i < Count; i++)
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
