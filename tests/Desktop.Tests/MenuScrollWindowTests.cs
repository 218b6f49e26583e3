using System.Numerics;
using Birthday.Shell;
using Platform;
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>
/// While the menu scrolls, its tiles show through the frame alone: beside the frame, between it
/// and the arrows, the window shows nothing but the menu's background.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScrollWindowTests(VirtualScreen screen)
{
    private const int MenuScene = 1, Width = 1280, Height = 720;
    private const int PressAt = 40, HeldFrames = 3, ShotAfter = 8;

    [Fact]
    public async Task A_scrolling_tile_is_cut_at_the_frame()
    {
        var display = screen.Require();
        VirtualScreen.RequireTool("xdotool");
        var (next, frameLeft, frameRight, frameMid) = Layout();

        using var home = new TempFolder();
        var png = home.File("scroll.png");
        var frames = new FrameWatch(home.Path);
        var last = PressAt + HeldFrames + ShotAfter;
        var run = Task.Run(() => ProgramRun.Run(["--scene", $"{MenuScene}", "--window", $"{Width}x{Height}", "--fixed-step", "--frames", $"{last}", "--screenshot", png, .. frames.Args], display, home.Path));
        try
        {
            VirtualScreen.Xdotool(display, "search", "--sync", "--name", "Zennu Birthday", "windowmove", "%1", "0", "0");
            await frames.Until(PressAt, run);
            VirtualScreen.Xdotool(display, "mousemove", $"{(int)next.X}", $"{Height - (int)next.Y}", "mousedown", "1");
            await frames.Until(frames.Shown + HeldFrames, run);
        }
        finally
        {
            VirtualScreen.Xdotool(display, "mouseup", "1");
        }
        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());

        // A few frames into the slide the leaving tile reaches well out past the frame's left
        // side and the coming one is on its way in from the right: both strips stay background.
        using var shot = SKBitmap.Decode(png);
        var y = Height - (int)frameMid;
        foreach (var (from, to, side) in new[] { ((int)frameLeft - 140, (int)frameLeft - 12, "left"), ((int)frameRight + 12, (int)next.X - 70, "right") })
        {
            var colours = new HashSet<uint>();
            for (var x = from; x < to; x += 4)
                for (var dy = -60; dy <= 60; dy += 20)
                    colours.Add((uint)shot.GetPixel(x, y + dy) >> 4 & 0x0F0F0F);
            Assert.True(colours.Count <= 2, $"{colours.Count} colours on the {side} of the frame while the row scrolls: a tile shows outside it");
        }
    }

    /// <summary>Where the next arrow is, and the frame's sides and middle, in window pixels from the bottom left.</summary>
    private static (Vector2 Next, float Left, float Right, float Middle) Layout()
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = Width, ScreenHeight = Height });
        var library = host.Game.Scenes.UseContent(Repository.Content);
        foreach (var asm in ZennuBirthday.Launcher.ComponentAssemblies) library.RegisterAssembly(asm);
        var load = host.Game.Scenes.Load(MenuScene);
        host.Step(3);
        Assert.True(load.Succeeded, load.Error?.Message);
        var menu = host.Game.FindComponent<MenuController>()!;
        var camera = host.Game.MainCamera!;
        var next = camera.WorldToScreenPoint(menu.buttons[1].Position);
        var b = menu.borderTr!.SpriteRenderer!.WorldBounds;
        var low = camera.WorldToScreenPoint(b.Min);
        var high = camera.WorldToScreenPoint(b.Max);
        return (new Vector2(next.X, next.Y), low.X, high.X, (low.Y + high.Y) / 2f);
    }
}
