/*
 * Opens one window and times three ways of drawing the same sprites, each through Time, which
 * splits a frame into drawing and presenting. Build makes the scene from a fixed seed, and the
 * engine's renderer goes first because its warm-up packs the atlas regions that the raw loops then
 * draw from or copy the size of. Textures need the window's graphics context, so the window opens
 * before the renderer exists and closes after the renderer is disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Desktop;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Bench;

/// <summary>
/// 10,000 sprites drawn by the engine's renderer (scene walk, sort, transform, atlas regions)
/// against raylib loops over the same pictures at the same places: with the same atlas, and
/// with one texture per picture (which shows what the atlas buys in batching).
/// </summary>
internal static class SpriteBench
{
    private const int Count = 10_000;
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly string[] Pictures = ["demo_star", "demo_balloon", "demo_gift", "drag_heart"];

    public static int Run(int frames)
    {
        var content = Harness.RepoContent();
        var cache = Path.Combine(Path.GetTempPath(), "zennu-bench-sprites");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Width, Height, "sprites");
        // Zero removes the frame limit; with one, the whole-frame figures would mostly show
        // waiting.
        Raylib.SetTargetFPS(0);
        try
        {
            var game = new Platform.Game(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = Width, ScreenHeight = Height, Seed = 1 });
            var library = new ContentLibrary(content);
            var sprites = Pictures.Select(library.GetSprite).ToArray();
            var renderers = Build(game, sprites);
            // Declared inside the try block, so it is disposed before the finally block closes the
            // window.
            using var renderer = new DesktopRenderer(new SvgRasterizer(cache), game.Log, content, null);

            // Warm up, which also rasterizes and packs the pictures.
            for (var i = 0; i < 30; i++) { renderer.Render(game); renderer.Present(); }
            var engine = Time(frames, () => renderer.Render(game), () => renderer.Present());

            // The same places, sizes and turns the renderer works out, computed once up front.
            var camera = game.MainCamera!;
            // Pixels per world unit: the orthographic size is half the view's height, so 720 / (2
            // * 5) = 72.
            var k = Height / (2f * camera.OrthographicSize);
            var spots = renderers.Select(sr =>
            {
                var region = renderer.Textures.Get(sr.Sprite!)!;
                var p = camera.WorldToScreenPoint(sr.Node.Position);
                var scale = sr.Node.LossyScale;
                // Pixels to world units, then scale, then screen pixels: a picture 100 wide at 100
                // pixels per unit and scale 0.5 comes out 36 pixels wide.
                var w = sr.Sprite!.Width / sr.Sprite.PixelsPerUnit * scale.X * k;
                var h = sr.Sprite.Height / sr.Sprite.PixelsPerUnit * scale.Y * k;
                // Raylib's y axis points down, so both the height and the angle are flipped. With
                // half the size as origin, the destination's x and y mark the sprite's centre,
                // which it also turns about.
                return (region, dest: new Rectangle(p.X, Height - p.Y, w, h), origin: new Vector2(w / 2, h / 2), angle: -sr.Node.EulerAngles.Z);
            }).ToArray();
            var white = new RColor(255, 255, 255, 255);
            var bg = new RColor(255, 244, 224, 255);

            // EndDrawing is passed as the present step, so the final batch flush and buffer swap
            // count only towards the whole frame.
            var atlasFloor = Time(frames, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(bg);
                foreach (var (region, dest, origin, angle) in spots) Raylib.DrawTexturePro(region.Texture, region.Source, dest, origin, angle, white);
            }, Raylib.EndDrawing);

            // One texture per picture, drawn in the same (interleaved) order.
            var own = sprites.Select(s => OwnTexture(renderer.Textures.Get(s)!, s)).ToArray();
            // The renderers and spots share an index. Neighbours in this order use different
            // pictures, so the texture changes at every quad and breaks raylib's batching.
            var perSprite = renderers.Select((sr, i) => (tex: own[Array.IndexOf(sprites, sr.Sprite)], spot: spots[i])).ToArray();
            var textureFloor = Time(frames, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(bg);
                foreach (var (tex, spot) in perSprite)
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), spot.dest, spot.origin, spot.angle, white);
            }, Raylib.EndDrawing);
            // Has to come after the timed loop, which still draws with these textures, and before
            // the window closes.
            foreach (var t in own) Raylib.UnloadTexture(t);

            Console.WriteLine($"{Count} sprites, {Width}x{Height}, frame rate uncapped, {frames} frames, median ms per frame:");
            Console.WriteLine($"                                              draw calls (CPU)   whole frame");
            Print("engine renderer (walk, sort, transform)", engine, atlasFloor);
            Print("floor: raw DrawTexturePro loop, same atlas", atlasFloor, atlasFloor);
            Print("raw loop, one texture per picture", textureFloor, atlasFloor);
            Console.WriteLine($"  (engine drew {renderer.SpritesDrawn} sprites from {renderer.TextureCount} atlas texture(s); ratios are against the floor)");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Ratios divide by the floor's own column, so 3 ms against 1.5 ms prints 2.00x and the floor
    /// against itself 1.00x.
    /// </summary>
    private static void Print(string name, (double cpu, double frame) m, (double cpu, double frame) floor) =>
        Console.WriteLine($"  {name,-44} {m.cpu,7:0.00} ({m.cpu / floor.cpu:0.00}x)  {m.frame,7:0.00} ({m.frame / floor.frame:0.00}x)");

    private static List<SpriteRenderer> Build(Platform.Game game, Sprite[] sprites)
    {
        // The nodes are built without being handed a game, so this one has to be current while
        // they are made.
        using var scope = game.MakeCurrent();
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        // The fixed seed repeats the layout from run to run; adding or reordering random calls
        // below changes the sprites that follow.
        var random = new Random(7);
        var list = new List<SpriteRenderer>(Count);
        for (var i = 0; i < Count; i++)
        {
            // Centres fall within 8 units sideways and 4.5 up or down, inside a view 10 units high
            // and about 17.8 wide. Turns stay within 0.3 radians and scales run from 0.4 to 0.6.
            var node = new Node($"s{i}")
            {
                LocalPosition = new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 9f - 4.5f, 0f),
                LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle() * 0.6f - 0.3f),
                LocalScale = new Vector3(0.4f + random.NextSingle() * 0.2f),
            };
            var sr = node.AddComponent<SpriteRenderer>();
            sr.Sprite = sprites[i % sprites.Length];
            // The upper bound is exclusive, so orders are 0, 1 or 2, and sprites sharing one are
            // scattered through the list, which gives the renderer real sorting to do.
            sr.SortingOrder = random.Next(0, 3);
            list.Add(sr);
        }
        return list;
    }

    /// <summary>
    /// Rasterizes the picture again at its atlas region's size, so both raw loops sample the same
    /// number of pixels. The caller must unload the returned texture.
    /// </summary>
    private static unsafe Texture2D OwnTexture(AtlasRegion region, Sprite sprite)
    {
        var (w, h) = ((int)region.Source.Width, (int)region.Source.Height);
        var image = new SvgRasterizer(null).Rasterize(sprite.SourcePath!, sprite.Name, sprite.Width, sprite.Height, w, h);
        // The blank image only sets the texture's size and four-byte RGBA format; the pixels
        // uploaded below must match both, because UpdateTexture takes a bare pointer without a
        // length.
        var blank = Raylib.GenImageColor(w, h, new RColor(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        fixed (byte* p = image.Pixels) Raylib.UpdateTexture(tex, p);
        return tex;
    }

    /// <summary>Median milliseconds of the draw part alone and of the whole frame.</summary>
    private static (double cpu, double frame) Time(int frames, Action draw, Action present)
    {
        // Both figures run from the same restart, so the whole frame includes the draw part.
        // Medians keep a few stalled frames from shifting the result; zero frames gives NaN for
        // both.
        var cpu = new List<double>(frames);
        var whole = new List<double>(frames);
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            draw();
            var t1 = clock.Elapsed.TotalMilliseconds;
            present();
            cpu.Add(t1);
            whole.Add(clock.Elapsed.TotalMilliseconds);
        }
        return (Harness.Median(cpu), Harness.Median(whole));
    }
}
