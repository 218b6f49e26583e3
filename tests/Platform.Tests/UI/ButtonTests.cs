/*
 * Checks when a press and release becomes a click, and which button gets it. Tests build canvases
 * and buttons through UiFixture, feed taps or single finger events to Host.Input, and advance
 * frames with Host.Step before reading the click counts. Steps between press, change and release
 * matter, since they decide in which frame the interface sees each event. Nodes and components
 * created directly are created inside Host.Enter().
 */
using System.Numerics;

namespace Platform.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// The centre of a 1280 by 720 screen. A 200 by 100 button there covers x 540 to 740 and y 310
    /// to 410, which leaves Outside clear of it.
    /// </summary>
    private static readonly Vector2 Inside = new(640, 360);
    private static readonly Vector2 Outside = new(100, 100);

    /// <summary>
    /// Each string selects a branch of the switch in the test below; a name without a branch would
    /// press nothing and fail with zero clicks.
    /// </summary>
    public static TheoryData<string> Presses => new() { "tap", "click", "click within one frame", "held for a while" };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_and_release_on_the_button_clicks_once(string press)
    {
        var ui = new UiFixture();
        var ok = ui.Button(ui.Canvas().Node, "OK", Inside, new Vector2(200, 100));
        ui.Host.Step();

        switch (press)
        {
            case "tap": ui.Host.Tap(Inside); break;
            case "click": ui.Host.Click(Inside); break;
            case "click within one frame":
                // Both events arrive before the next step, so the press must be remembered
                // although the button is already up when the frame runs.
                ui.Host.Input.MouseDown(Inside);
                ui.Host.Input.MouseUp();
                ui.Host.Step();
                break;
            case "held for a while":
                ui.Host.Input.Press(0, Inside);
                ui.Host.Step();
                Assert.True(ok.Button.IsPressed);
                ui.Host.Step(30);
                // Holding must not click by itself, however many frames pass; the release does it.
                Assert.Equal(0, ok.Clicks);
                ui.Host.Input.Release(0);
                ui.Host.Step();
                break;
        }
        // Further frames would reveal a click that is raised again after the release.
        ui.Host.Step(5);

        Assert.Equal(1, ok.Clicks);
        Assert.False(ok.Button.IsPressed);
        Assert.Empty(ui.Host.Errors);
    }

    /// <summary>
    /// Each row breaks one part of the press: the button refuses it, the finger is elsewhere at the
    /// start or end, the touch is cancelled, or the button goes away. The strings are matched in
    /// the setup, in the switch and at the release, so a misspelt one would make an ordinary click
    /// and fail.
    /// </summary>
    [Theory]
    [InlineData("refuses presses")]
    [InlineData("refuses presses after the press")]
    [InlineData("released outside")]
    [InlineData("pressed outside, released inside")]
    [InlineData("touch cancelled")]
    [InlineData("node deactivated while held")]
    [InlineData("node inactive")]
    [InlineData("button disabled")]
    public void No_click_without_a_whole_press_on_a_button_that_accepts_it(string situation)
    {
        var ui = new UiFixture();
        var ok = ui.Button(ui.Canvas().Node, "OK", Inside, new Vector2(200, 100));
        if (situation == "refuses presses") ok.Button.Interactable = false;
        if (situation == "node inactive") ok.Node.SetActive(false);
        if (situation == "button disabled") ok.Button.Enabled = false;
        ui.Host.Step();

        var input = ui.Host.Input;
        input.Press(0, situation == "pressed outside, released inside" ? Outside : Inside);
        ui.Host.Step();
        // Situations not listed here were either set up before the press or take effect at the
        // release.
        switch (situation)
        {
            case "refuses presses after the press": ok.Button.Interactable = false; break;
            case "released outside": input.Move(0, Outside); break;
            case "pressed outside, released inside": input.Move(0, Inside); break;
            case "node deactivated while held": ok.Node.SetActive(false); break;
        }
        ui.Host.Step();
        if (situation == "touch cancelled") input.Cancel(0); else input.Release(0);
        ui.Host.Step(3);

        Assert.Equal(0, ok.Clicks);
        // Besides the missing click, no button may remain marked as pressed, or a later release
        // could act on it.
        Assert.Null(ui.Game.Ui.PressedButton);
    }

    [Fact]
    public void A_button_that_accepts_presses_again_clicks_on_the_next_press()
    {
        var ui = new UiFixture();
        var ok = ui.Button(ui.Canvas().Node, "OK", Inside, new Vector2(200, 100));
        ok.Button.Interactable = false;
        ui.Host.Step();
        // This tap must be lost for good: it may not be stored and delivered once the button
        // accepts presses again.
        ui.Host.Tap(Inside);
        ok.Button.Interactable = true;
        ui.Host.Tap(Inside);
        Assert.Equal(1, ok.Clicks);
    }

    /// <summary>
    /// Low spans x 490 to 790, First 540 to 740 and Second 590 to 790. Taps at x 640, 550 and 500
    /// therefore fall on three, two and one of them, and each button gets one click.
    /// </summary>
    [Fact]
    public void Of_overlapping_buttons_the_one_drawn_last_takes_the_press()
    {
        var ui = new UiFixture();
        var front = ui.Canvas("Front", sortingOrder: 5);
        var back = ui.Canvas("Back"); // later in scene order, but sorted below
        var low = ui.Button(back.Node, "Low", Inside, new Vector2(300, 300));
        var first = ui.Button(front.Node, "First", Inside, new Vector2(200, 200));
        var second = ui.Button(front.Node, "Second", Inside + new Vector2(50, 0), new Vector2(200, 200));
        ui.Host.Step();

        ui.Host.Tap(Inside);                          // under all three: the later sibling of the top canvas
        ui.Host.Tap(Inside - new Vector2(90, 0));     // only First and Low
        ui.Host.Tap(Inside - new Vector2(140, 0));    // only Low
        Assert.Equal((1, 1, 1), (low.Clicks, first.Clicks, second.Clicks));

        // A top button that refuses presses still covers the ones beneath.
        second.Button.Interactable = false;
        ui.Host.Tap(Inside);
        Assert.Equal((1, 1, 1), (low.Clicks, first.Clicks, second.Clicks));
        // ButtonAt still finds the refusing button, which is why the tap does not fall through to
        // First.
        Assert.Same(second.Button, ui.Game.Ui.ButtonAt(Inside));

        // Raising the back canvas puts its button on top.
        back.SortingOrder = 10;
        // Order 10 now beats the front canvas at 5, so Low is hit before Second, which still
        // refuses presses.
        ui.Host.Tap(Inside);
        Assert.Equal(2, low.Clicks);
    }

    /// <summary>
    /// The label is a later sibling lying over the button, so it is drawn on top. As a target it
    /// swallows the press, having no button on itself or above it; otherwise the press passes
    /// through to the button.
    /// </summary>
    [Theory]
    [InlineData(true, "label")]
    [InlineData(false, "button")]
    public void A_graphic_catches_presses_only_as_a_hit_target(bool labelIsTarget, string expected)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Button(canvas.Node, "Button", Inside, new Vector2(200, 100));
        var label = ui.Rect(canvas.Node, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 50));
        Text text;
        using (ui.Host.Enter())
        {
            text = label.Node.AddComponent<Text>();
            text.Content = "Hello";
            text.RaycastTarget = labelIsTarget;
        }
        ui.Host.Step();

        Assert.Equal(expected, ui.Game.Ui.Raycast(Inside)?.Name.ToLowerInvariant());
        ui.Host.Tap(Inside);
        Assert.Equal(labelIsTarget ? 0 : 1, button.Clicks);
    }

    /// <summary>
    /// The caption is centred 100 above the button and covers y 430 to 490, outside the button's
    /// own 310 to 410. The second tap can thus only reach the button by climbing from the caption
    /// to its parent.
    /// </summary>
    [Fact]
    public void A_press_on_a_child_graphic_goes_to_the_button_above_it_and_not_to_graphics_that_ignore_hits()
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas().Node, "Button", Inside, new Vector2(200, 100));
        button.Image.RaycastTarget = false;
        var caption = ui.Rect(button.Node, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(200, 60));
        using (ui.Host.Enter()) caption.Node.AddComponent<Text>().Content = "Go";
        ui.Host.Step();

        ui.Host.Tap(Inside);                      // the image ignores hits, the caption lies higher
        Assert.Equal(0, button.Clicks);
        ui.Host.Tap(Inside + new Vector2(0, 100)); // on the caption
        Assert.Equal(1, button.Clicks);
    }

    [Fact]
    public void A_button_without_a_graphic_is_hit_through_its_own_rectangle()
    {
        var ui = new UiFixture();
        // Anchored at the bottom left with its centre at (50, 50), the rectangle covers 0 to 100
        // both ways, so x 20 hits and x 120 misses.
        var rt = ui.Rect(ui.Canvas().Node, "Plain", new Vector2(0, 0), new Vector2(50, 50), new Vector2(100, 100));
        var clicks = 0;
        using (ui.Host.Enter()) rt.Node.AddComponent<Button>().onClick.AddListener(() => clicks++);
        ui.Host.Step();
        ui.Host.Tap(new Vector2(20, 20));
        ui.Host.Tap(new Vector2(120, 20));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Two taps must give two counted clicks and two errors, each naming the node and the
    /// exception, so a throwing listener neither stops the counting one nor gets removed.
    /// </summary>
    [Fact]
    public void A_failing_click_listener_is_logged_and_the_others_still_run_later()
    {
        var ui = new UiFixture();
        var ok = ui.Button(ui.Canvas().Node, "OK", Inside, new Vector2(200, 100));
        ok.Button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        ui.Host.Step();
        ui.Host.Tap(Inside);
        ui.Host.Tap(Inside);
        Assert.Equal(2, ok.Clicks);
        Assert.Equal(2, ui.Host.Errors.Count(e => e.Message.Contains("'OK'") && e.Message.Contains("boom")));
    }

    [Fact]
    public void A_listener_that_hides_the_button_runs_once_and_frantic_taps_after_it_do_nothing()
    {
        var ui = new UiFixture();
        var ok = ui.Button(ui.Canvas().Node, "OK", Inside, new Vector2(200, 100));
        ok.Button.onClick.AddListener(() => ok.Button.Interactable = false);
        ui.Host.Step();
        // Rotating through fingers 0 to 2 shows that the refusal holds for the button, not just
        // for the finger that clicked.
        for (var i = 0; i < 10; i++) ui.Host.Tap(Inside, finger: i % 3);
        Assert.Equal(1, ok.Clicks);
    }
}
