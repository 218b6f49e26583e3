/*
 * Loads scene 51 from the real content on a headless host and plays it through simulated mouse
 * input. Load gives each test a fresh host, and MouseDrag turns world positions into screen
 * positions and spreads one drag over many frames. The outcome is read from the star's position
 * and the demo's Placed count, with StepUntil putting a frame limit on every wait.
 */
using System.Numerics;
using Birthday.Input;
using Platform;

namespace Birthday.Tests.Input;

/// <summary>The authored drag-and-drop demo, played with the mouse.</summary>
public class DragDemoSceneTests
{
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(DragDemo).Assembly);
        var load = host.Game.Scenes.Load(51);
        // The load finishes while the host steps, so its result is read only afterwards.
        host.Step(2);
        Assert.True(load.Succeeded);
        return host;
    }

    private static void MouseDrag(HeadlessHost host, Vector3 from, Vector3 to)
    {
        host.Input.MouseDown(host.ToScreen(from));
        host.Step();
        // One move per frame in equal parts; at i = 30 the factor is 1 and the pointer is exactly
        // on the target.
        for (var i = 1; i <= 30; i++)
        {
            host.Input.MouseMove(host.ToScreen(Vector3.Lerp(from, to, i / 30f)));
            host.Step();
        }
        // The pointer rests on the target before the button goes up, and one more step lets the
        // scene handle the release.
        host.Step(10);
        host.Input.MouseUp();
        host.Step();
    }

    [Fact]
    public void PieceFitsItsOwnPlaceAndTheButtonBringsItHome()
    {
        var host = Load();
        var star = host.Game.FindNode("Star")!;
        var home = star.Position;
        var place = host.Game.FindNode("Star Place")!.Position;
        var demo = host.Game.FindComponent<DragDemo>()!;

        // Let go 0.5 units off the place (0.4 across, 0.3 up), so the exact match below shows that
        // the piece was moved onto it.
        MouseDrag(host, home, place + new Vector3(0.4f, 0.3f, 0));
        Assert.True(host.StepUntil(() => demo.Placed == 1, 120));
        Assert.Equal(place, star.Position);

        host.Click(host.ToScreen(host.Game.FindNode("Reset Button")!.Position));
        Assert.True(host.StepUntil(() => star.Position == home, 120));
        Assert.Equal(0, demo.Placed);

        // A second placement shows that the reset left both the piece and its place usable again.
        MouseDrag(host, home, place);
        Assert.True(host.StepUntil(() => demo.Placed == 1, 120));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void PieceOnTheWrongPlaceGoesHome()
    {
        var host = Load();
        var star = host.Game.FindNode("Star")!;
        var home = star.Position;

        MouseDrag(host, home, host.Game.FindNode("Ball Place")!.Position);
        host.Step(5);
        Assert.NotEqual(home, star.Position); // wobbling first

        Assert.True(host.StepUntil(() => star.Position == home, 180));
        Assert.Equal(0, host.Game.FindComponent<DragDemo>()!.Placed);
        Assert.Empty(host.Errors);
    }
}
