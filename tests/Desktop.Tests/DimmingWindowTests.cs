using System.Numerics;
using System.Runtime.InteropServices;
using Platform;
using Platform.Desktop;
using Raylib_cs;
using BlendMode = Platform.BlendMode;
using PColor = Platform.Color;

namespace Desktop.Tests;

/// <summary>
/// A quad of one opaque colour over the whole window (a scene dimmed for a show) is not drawn
/// but folded into the sprites beneath it. Drawn in a real window, a small scene must look the
/// same folded as with the quad drawn: the quad is made to be drawn by an additive sprite beneath
/// it that adds nothing (black), which rules the fold out without changing the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DimmingWindowTests(VirtualScreen screen)
{
    private const int Width = 320, Height = 180;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [Fact]
    public void A_scene_dimmed_by_folding_looks_as_with_the_dimming_quad_drawn()
    {
        // The window opens in this process, on the virtual screen (the runtime's own copy of the environment is not what the X library reads).
        SetNativeEnvironment("DISPLAY", screen.Require(), 1);
        using var content = new TempContent();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "dimming");
        try
        {
            var window = (double)Width * Height;
            var undimmed = Frame(content.Root, dim: 0f).Pixels;
            foreach (var alpha in new[] { 0.25f, 0.6f, 1f })
            {
                var folded = Frame(content.Root, alpha);
                var drawn = Frame(content.Root, alpha, blocker: BlendMode.Additive);
                // Folded, the quad's window of fill is gone (the blocker itself is a few hundred pixels).
                Assert.InRange(drawn.Area - folded.Area, window, window + 400);
                // Rounding: a translucent pixel is rounded to 8 bits before the dimming in one, after it in the other.
                var (most, count) = Difference(folded.Pixels, drawn.Pixels);
                Assert.True(most <= 2 && count < Width * Height / 8, $"alpha {alpha}: {count} pixels differ, by up to {most} levels");
                Assert.True(Difference(folded.Pixels, undimmed).most > 20, $"alpha {alpha}: the scene is not dimmed");
            }

            // A tinted quad folds as well.
            var green = new PColor(0.5f, 0.9f, 0.3f, 1f);
            var tinted = Frame(content.Root, 0.6f, tint: green);
            var tintedDrawn = Frame(content.Root, 0.6f, tint: green, blocker: BlendMode.Additive);
            Assert.InRange(tintedDrawn.Area - tinted.Area, window, window + 400);
            Assert.True(Difference(tinted.Pixels, tintedDrawn.Pixels).most <= 2, "a tinted dimming quad folds to another picture");

            // A multiply sprite beneath (white: it changes nothing) and a quad turned off the window's corners: the quad is drawn.
            var reference = Frame(content.Root, 0.6f);
            var multiply = Frame(content.Root, 0.6f, blocker: BlendMode.Multiply);
            Assert.InRange(multiply.Area - reference.Area, window, window + 400);
            Assert.True(Difference(multiply.Pixels, reference.Pixels).most <= 2, "multiply beneath changes the picture");
            var turned = Frame(content.Root, 0.6f, turn: 30f);
            Assert.True(turned.Area - reference.Area > window * 0.5, $"the turned quad was not drawn ({turned.Area} against {reference.Area})");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The backdrop's picture is wholly opaque and fills most of the window, so it is drawn with
    /// blending off: the pixels must be exactly those blended, alone, under a folded dimming
    /// (the dimmed shader) and as a drawn opaque dimming quad; the translucent shades stay blended.
    /// </summary>
    [Fact]
    public void Big_opaque_sprites_drawn_unblended_give_the_same_pixels()
    {
        SetNativeEnvironment("DISPLAY", screen.Require(), 1);
        using var content = new TempContent();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "unblended");
        try
        {
            foreach (var (dim, blocker, count) in new (float, BlendMode?, int)[] { (0f, null, 1), (0.6f, null, 1), (1f, BlendMode.Additive, 2) })
            {
                var plain = Frame(content.Root, dim, blocker);
                var blended = Frame(content.Root, dim, blocker, unblended: false);
                Assert.Equal(count, plain.Unblended);
                Assert.Equal(0, blended.Unblended);
                var (most, differ) = Difference(plain.Pixels, blended.Pixels);
                Assert.True(differ == 0, $"dim {dim}: {differ} pixels differ, by up to {most} levels");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One whole frame of the scene: its pixels (RGBA), the area its quads filled and how many of them were drawn unblended.</summary>
    private static (byte[] Pixels, double Area, int Unblended) Frame(string root, float dim, BlendMode? blocker = null, float turn = 0f, PColor? tint = null, bool unblended = true)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = Width, ScreenHeight = Height, Seed = 1 });
        using var renderer = new DesktopRenderer(new SvgRasterizer(null), host.Game.Log, root, null) { MeasureDrawnArea = true, TargetFrameSeconds = 0, DrawsOpaqueUnblended = unblended };
        using (host.Enter())
        {
            var camera = new Node("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.OrthographicSize = 5f;
            camera.BackgroundColor = PColor.FromHex("#7FD0F0");
            // The backdrop leaves a band of the clear colour at the left, which is dimmed as well.
            Add("backdrop", new Vector3(1f, 0f, 0f), 0, BlendMode.Normal, 1600, 1000);
            Add("shade", new Vector3(-1f, 0.5f, 0f), 1, BlendMode.Normal, 400, 400, new PColor(1f, 1f, 1f, 0.7f));
            Add("shade", new Vector3(2f, -1f, 0f), 1, BlendMode.Normal, 300, 300);
            // Adds nothing in its blend mode: black added, white multiplied.
            if (blocker is { } mode) Add(mode == BlendMode.Additive ? "black" : "white", new Vector3(-4f, -3f, 0f), 2, mode, 100, 100);
            Add("dim", Vector3.Zero, 9, BlendMode.Normal, 2200, 1200, (tint ?? PColor.White) with { a = dim }, turn);
            Add("spark", new Vector3(3f, 2f, 0f), 10, BlendMode.Additive, 300, 300);
        }
        host.Game.Renderer = renderer;
        renderer.CompleteNextFrame = true;
        host.Step();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte[] pixels;
        try
        {
            pixels = new byte[Width * Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        renderer.Present();
        host.Game.Renderer = null;
        return (pixels, renderer.DrawnArea, renderer.SpritesUnblended);
    }

    private static void Add(string picture, Vector3 at, int order, BlendMode blend, float width, float height, PColor? color = null, float turn = 0f)
    {
        var node = new Node(picture) { LocalPosition = at, LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f) };
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(picture, width, height, 100f, new Vector2(0.5f, 0.5f), $"{picture}.svg");
        sr.SortingOrder = order;
        sr.Color = color ?? PColor.White;
        if (blend != BlendMode.Normal) sr.Material = new Platform.Material(blend.ToString(), blend);
    }

    private static (int most, int count) Difference(byte[] a, byte[] b)
    {
        int most = 0, count = 0;
        for (var p = 0; p < a.Length; p += 4)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[p + c] - b[p + c]));
            most = Math.Max(most, d);
            if (d > 0) count++;
        }
        return (most, count);
    }

    /// <summary>The scene's pictures: an opaque backdrop, a soft translucent shade, the flat dimming colour, black and white squares and a spark.</summary>
    private sealed class TempContent : IDisposable
    {
        public string Root { get; } = Directory.CreateTempSubdirectory("zennu-dimming-").FullName;

        public TempContent()
        {
            Write("backdrop", 1600, 1000, """
                <defs><linearGradient id="g" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#F2B24C"/><stop offset="1" stop-color="#3C8D5A"/></linearGradient></defs>
                <rect width="1600" height="1000" fill="url(#g)"/><circle cx="500" cy="400" r="260" fill="#E8425A"/>
                """);
            Write("shade", 400, 400, """<circle cx="200" cy="200" r="180" fill="#5A3CC8" fill-opacity="0.55"/><circle cx="200" cy="200" r="90" fill="#FFFFFF"/>""");
            Write("dim", 2200, 1200, """<rect width="2200" height="1200" fill="#2B1B3A"/>""");
            Write("black", 100, 100, """<rect width="100" height="100" fill="#000000"/>""");
            Write("white", 100, 100, """<rect width="100" height="100" fill="#FFFFFF"/>""");
            Write("spark", 300, 300, """<circle cx="150" cy="150" r="140" fill="#FFD24A" fill-opacity="0.8"/>""");
        }

        private void Write(string name, int width, int height, string body) =>
            File.WriteAllText(Path.Combine(Root, name + ".svg"),
                $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}">{body}</svg>""");

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
