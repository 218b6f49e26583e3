/*
 * Checks two kinds of tap target: ClickObject, a plain object whose Update the rig's owner calls,
 * and SceneButton, a component that the host runs itself. A SceneButton needs one frame for
 * start-up before a test adds listeners or reads its radius, so the rig steps once after the
 * button is set up. Fields that start-up reads, such as the size mode, must be set before that
 * frame. Taps are then counted through callbacks.
 */
using System.Numerics;
using Birthday.Input;
using Platform;

namespace Birthday.Tests.Input;

public class TapTargetTests
{
    /// <summary>
    /// The limit is strict: a press 2.9 units away fires and one at exactly 3 does not. Mouse and
    /// touch both work on this one desktop platform.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true, true)]
    [InlineData(3.0f, true, false)]
    [InlineData(2.9f, false, true)]
    [InlineData(3.0f, false, false)]
    public void ClickObjectFiresOnPressesCloserThanThreeUnits(float offset, bool withTouch, bool fires)
    {
        var rig = new InputRig(RuntimePlatform.LinuxPlayer);
        var node = rig.Bare("cake", new Vector3(-1, 0.5f, 7)); // depth plays no part
        var taps = 0;
        var click = new ClickObject(() => taps++, node);
        rig.Owner.Ticks.Add(click.Update);

        var at = rig.Px(-1 + offset, 0.5f);
        if (withTouch) rig.Input.Press(0, at); else rig.Input.MouseDown(at);
        rig.Step();
        Assert.Equal(fires ? 1 : 0, taps);

        rig.Step(10); // holding does not fire again
        if (withTouch) rig.Input.Release(0); else rig.Input.MouseUp();
        rig.Step(2);
        Assert.Equal(fires ? 1 : 0, taps);
    }

    /// <summary>
    /// Builds a started button centred on (1, 1). Scale is applied before the start-up frame. Two
    /// listeners are attached, so each firing adds two entries to heard, in the order they were
    /// added.
    /// </summary>
    private static (InputRig rig, Node node, SceneButton button, List<string> heard) Button(
        bool touch, bool collider = true, Vector3? scale = null, RuntimePlatform platform = RuntimePlatform.Android)
    {
        var rig = new InputRig(platform);
        var node = rig.Piece("button", new Vector3(1, 1, 0), collider: collider);
        node.LocalScale = scale ?? Vector3.One;
        var button = node.AddComponent<SceneButton>();
        button.touch = touch;
        rig.Step(); // start-up
        var heard = new List<string>();
        button.myEvent!.AddListener(() => heard.Add("first"));
        button.myEvent.AddListener(() => heard.Add("second"));
        return (rig, node, button, heard);
    }

    /// <summary>
    /// The press frame and four more make five firings, and two listeners turn them into 10
    /// entries. The count is taken after the release frame, so that frame itself is not judged.
    /// </summary>
    [Fact]
    public void TouchButtonFiresEveryFrameTheLastTouchRestsOnIt()
    {
        var (rig, _, _, heard) = Button(touch: true);

        rig.Press(3, -3, -3); // elsewhere
        Assert.Empty(heard);
        rig.Press(4, 1.2f, 1.2f); // the last touch is on the button
        rig.Step(4);
        Assert.Equal(10, heard.Count);
        Assert.Equal(["first", "second"], heard.Take(2));

        rig.Release(4);
        var count = heard.Count;
        rig.Step(5);
        Assert.Equal(count, heard.Count); // only finger 3 is left, away from it
    }

    /// <summary>
    /// Two of the three presses land inside the box, which gives 2 × 2 entries; the five held
    /// frames add none.
    /// </summary>
    [Fact]
    public void MouseButtonFiresOncePerPress()
    {
        var (rig, _, _, heard) = Button(touch: false, platform: RuntimePlatform.OSXEditor);

        rig.MouseDown(1.2f, 0.8f);
        rig.Step(5);
        rig.MouseUp();
        rig.MouseDown(0.7f, 1.3f);
        rig.MouseUp();
        rig.MouseDown(1.7f, 1f); // outside the 1 × 1 box
        rig.MouseUp();

        Assert.Equal(4, heard.Count);
    }

    /// <summary>
    /// The cover's 4 × 4 box contains the whole button, yet the press gets through. It is a mouse
    /// press on the default Android platform, so with touch off the mouse works there too.
    /// </summary>
    [Fact]
    public void ButtonUnderAnotherColliderStillFires()
    {
        var (rig, _, _, heard) = Button(touch: false);
        var cover = rig.Piece("cover", new Vector3(1, 1, 0));
        cover.LocalScale = new Vector3(4, 4, 1);
        rig.Step();

        rig.MouseDown(1, 1);

        Assert.Equal(2, heard.Count);
    }

    /// <summary>
    /// The dip is relative to the starting scale, 2 to 1.8 or 0.5 to 0.45, but the end is not: both
    /// cases finish at 1. The pressed sprite outlasts the dip and is swapped back later.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void PressFeedbackDipsAndEndsAtUnitScale(float before)
    {
        var (rig, node, button, heard) = Button(touch: false, scale: new Vector3(before, before, 1));
        var start = node.SpriteRenderer!.Sprite;
        var pressed = new Sprite("button_down", 100, 100);
        button.button = true;
        button.spriteClick = pressed;

        rig.MouseDown(1, 1);
        Assert.Equal(2, heard.Count);
        Assert.Same(pressed, node.SpriteRenderer.Sprite);

        var dipped = false;
        for (var i = 0; i < 12; i++) // the dip takes 1/8 s
        {
            rig.Step();
            dipped |= MathF.Abs(node.LocalScale.X - before * 0.9f) < 1e-4f;
        }
        Assert.True(dipped);
        Assert.Same(pressed, node.SpriteRenderer.Sprite);

        rig.Step(20);
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.Same(start, node.SpriteRenderer.Sprite);
    }

    /// <summary>
    /// The radius is half the chosen side in world units, at 100 pixels per unit: 300 pixels give 3
    /// units and 1.5, while 100 pixels at scale 2 give 2 units and 1.
    /// </summary>
    [Theory]
    // sprite px, node scale x, mode, radius
    [InlineData(300, 100, 1f, SceneButtonSize.Only_X, 1.5f)]
    [InlineData(300, 100, 1f, SceneButtonSize.Only_Y, 0.5f)]
    [InlineData(300, 100, 1f, SceneButtonSize.Max, 1.5f)]
    [InlineData(100, 300, 1f, SceneButtonSize.Max, 1.5f)]
    [InlineData(100, 300, 2f, SceneButtonSize.Only_X, 1f)] // world bounds, so scale counts
    public void RadiusIsTakenFromTheSpriteAtStartUp(int w, int h, float scaleX, SceneButtonSize mode, float radius)
    {
        var rig = new InputRig();
        var node = rig.Bare("b", Vector3.Zero);
        node.LocalScale = new Vector3(scaleX, 1, 1);
        node.AddComponent<SpriteRenderer>().Sprite = new Sprite("b", w, h);
        var button = node.AddComponent<SceneButton>();
        button.sceneButtonSize = mode;
        rig.Step();

        Assert.Equal(radius, button.size, 4);
    }

    [Theory]
    [InlineData(false, false)] // Only_X at start-up: radius 0.5 stays
    [InlineData(true, true)]   // Max before start-up: radius 1
    public void WithoutAColliderTheRadiusOfTheStartUpModeDecides(bool maxBeforeStart, bool fires)
    {
        var rig = new InputRig(RuntimePlatform.LinuxPlayer);
        var node = rig.Bare("b", Vector3.Zero);
        node.AddComponent<SpriteRenderer>().Sprite = new Sprite("b", 100, 200);
        var button = node.AddComponent<SceneButton>();
        if (maxBeforeStart) button.sceneButtonSize = SceneButtonSize.Max;
        rig.Step();
        // Both cases now hold the same mode at press time, so only the radius fixed at start-up
        // can make their results differ.
        button.sceneButtonSize = SceneButtonSize.Max;
        var taps = 0;
        button.myEvent!.AddListener(() => taps++);

        rig.MouseDown(0.5f, 0.6f); // 0.78 units away

        Assert.Equal(fires ? 1 : 0, taps);
    }
}
