/*
 * Feeds scripted touches, mouse moves and keys into a headless host and checks what the game's
 * Input reports frame by frame. Events set between steps become visible in the next Step; each
 * Frame helper steps once and appends a short text for that frame, and the finished list is
 * compared with the expected sequence. Touches also drive mouse button 0, so the touch tests
 * record both in one string.
 */
using System.Numerics;

namespace Platform.Tests.Core;

public sealed class InputTests
{
    private static readonly Vector2 P = new(100, 200);
    private static readonly Vector2 Q = new(140, 260);

    /// <summary>Mouse state of one frame: D = went down, H = held, U = went up, - = nothing.</summary>
    private static string Mouse(Input input) =>
        (input.GetMouseButtonDown(0) ? "D" : "") + (input.GetMouseButton(0) ? "H" : "") + (input.GetMouseButtonUp(0) ? "U" : "") is { Length: > 0 } s ? s : "-";

    /// <summary>
    /// Fingers are listed in the order Input.Touches gives, which the expected strings rely on: a
    /// finger pressed later stands after one still down, whatever its id.
    /// </summary>
    private static string Touches(Input input) =>
        input.TouchCount == 0 ? "none" : string.Join(" ", input.Touches.Select(t => $"{t.fingerId}:{t.phase}"));

    [Fact]
    public void A_finger_goes_through_began_stationary_moved_and_ended_then_is_gone_and_drives_the_mouse()
    {
        var host = new HeadlessHost();
        var input = host.Game.Input;
        var seen = new List<string>();
        void Frame() { host.Step(); seen.Add($"{Touches(input)} {Mouse(input)}"); }

        host.Input.Press(0, P);
        Frame();
        Assert.Equal(new Vector3(P, 0), input.MousePosition);
        Assert.Equal(new Vector3(P, 0), input.GetTouch(0).Position3);
        Frame();
        host.Input.Move(0, Q);
        Frame();
        // The position has to survive the release, because the Ended frame still reports where the
        // finger last was.
        Assert.Equal(Q, input.GetTouch(0).position);
        Assert.Equal(new Vector3(Q, 0), input.MousePosition);
        Frame();
        host.Input.Release(0);
        Frame();
        Assert.Equal(Q, input.GetTouch(0).position);
        Frame();
        Frame();

        Assert.Equal(
            ["0:Began DH", "0:Stationary H", "0:Moved H", "0:Stationary H", "0:Ended U", "none -", "none -"],
            seen);
        // Lifting the finger does not reset the mouse position; it stays at Q even after the touch
        // is gone.
        Assert.Equal(new Vector3(Q, 0), input.MousePosition);
    }

    [Theory]
    [InlineData(false, "0:Began DH|0:Ended U|none -")]
    [InlineData(true, "0:Began DH|0:Canceled U|none -")]
    public void A_finger_lifted_before_any_frame_still_shows_began_then_its_end(bool cancel, string expected)
    {
        var host = new HeadlessHost();
        // Both events arrive before the first step, yet they must not cancel out. Began is shown
        // in frame 1 and the end is held back to frame 2, so code that looks once per frame sees
        // the whole tap.
        host.Input.Press(0, P);
        if (cancel) host.Input.Cancel(0); else host.Input.Release(0);
        var seen = new List<string>();
        for (var i = 0; i < 3; i++) { host.Step(); seen.Add($"{Touches(host.Game.Input)} {Mouse(host.Game.Input)}"); }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void Several_fingers_are_reported_each_with_its_id_and_the_mouse_follows_the_finger_that_went_down_first()
    {
        var host = new HeadlessHost();
        var input = host.Game.Input;
        var seen = new List<string>();
        void Frame() { host.Step(); seen.Add($"{Touches(input)} {Mouse(input)}"); }

        host.Input.Press(3, P);
        Frame();
        host.Input.Press(7, Q);
        Frame();
        host.Input.Move(7, P);
        // Finger 3 drives the mouse, so lifting it raises the button although finger 7 is still
        // down. Finger 7 does not take over: the following frame shows no button at all.
        host.Input.Release(3);
        Frame();
        Frame();
        // With no finger driving the mouse, the new press takes it, even though 7 has been down
        // longer. That is why lifting 7 afterwards leaves the button held.
        host.Input.Press(3, Q);
        Frame();
        host.Input.Release(7);
        Frame();
        host.Input.Release(3);
        Frame();
        Frame();

        Assert.Equal(
        [
            "3:Began DH",
            "3:Stationary 7:Began H",
            "3:Ended 7:Moved U",
            "7:Stationary -",
            "7:Stationary 3:Began DH",
            "7:Ended 3:Stationary H",
            "3:Ended U",
            "none -",
        ], seen);
        Assert.False(input.AnyPress);
    }

    [Fact]
    public void The_mouse_button_goes_down_is_held_and_comes_up_and_a_click_within_one_frame_still_shows_both()
    {
        var host = new HeadlessHost();
        var input = host.Game.Input;
        var seen = new List<string>();
        void Frame() { host.Step(); seen.Add(Mouse(input)); }

        host.Input.MouseDown(P);
        Frame();
        Assert.Equal(new Vector3(P, 0), input.MousePosition);
        Assert.True(input.AnyPress);
        host.Input.MouseMove(Q);
        Frame();
        Assert.Equal(new Vector3(Q, 0), input.MousePosition);
        host.Input.MouseUp();
        Frame();
        Frame();
        // Press and release fall between the same two frames, so the release is delayed: DH in one
        // frame, U in the next.
        host.Input.MouseDown(P);
        host.Input.MouseUp();
        Frame();
        Frame();
        Frame();

        Assert.Equal(["DH", "H", "U", "-", "DH", "U", "-"], seen);
        Assert.False(input.GetMouseButtonDown(1));
    }

    [Fact]
    public void The_space_key_is_down_for_exactly_one_frame()
    {
        var host = new HeadlessHost();
        var input = host.Game.Input;
        var seen = new List<string>();
        void Frame()
        {
            host.Step();
            seen.Add((input.GetKeyDown(Key.Space) ? "D" : "") + (input.GetKey(Key.Space) ? "H" : "") + (input.GetKeyUp(Key.Space) ? "U" : "") is { Length: > 0 } s ? s : "-");
        }

        // PressKey needs no matching release: the key reads as down and held for one frame and as
        // up in the next. HoldKey keeps it held until it is called with false.
        host.Input.PressKey(Key.Space);
        Frame();
        Frame();
        Frame();
        host.Input.HoldKey(Key.Space, true);
        Frame();
        Frame();
        host.Input.HoldKey(Key.Space, false);
        Frame();
        Frame();

        Assert.Equal(["DH", "U", "-", "DH", "H", "U", "-"], seen);
        Assert.False(input.GetKeyDown(Key.Enter));
    }
}
