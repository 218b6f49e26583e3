using System.Globalization;
using Platform.Desktop;

namespace Desktop.Tests;

/// <summary>
/// When the window holds its last frame, shows the loading screen or draws, while pictures are
/// being made; the timers run on the times given, so no window and no waiting are needed.
/// </summary>
public sealed class PresentationPolicyTests
{
    /// <summary>Steps "pending@seconds=Expected", in order, on one policy; "!" after the time: the frame itself waited the give-up time.</summary>
    [Theory]
    [InlineData(true, "0@0=Draw 0@20=Draw")]
    // A window with a frame to keep holds it a moment, then shows the loading screen.
    [InlineData(true, "1@0=Hold 1@0.19=Hold 1@0.2=LoadingScreen 1@14.99=LoadingScreen")]
    // Nothing shown yet: there is no frame to hold.
    [InlineData(false, "1@0=LoadingScreen 1@0.1=LoadingScreen")]
    // The pictures arrive: drawn at once, and a later wait starts afresh.
    [InlineData(true, "1@0=Hold 1@3=LoadingScreen 0@3.1=Draw 1@3.2=Hold 1@3.3=Hold")]
    // Past the give-up time the frame is drawn without them, and stays drawn while they are still
    // missing (a worker that never returns); a picture missing after a whole frame waits afresh.
    [InlineData(true, "1@0=Hold 1@14.9=LoadingScreen 1@15=Draw 1@15.1=Draw 1@200=Draw 0@201=Draw 1@201.1=Hold")]
    [InlineData(false, "1@0=LoadingScreen 1@15=Draw 1@15.2=Draw")]
    // A frame that must be whole (a screenshot) waited in itself: it is drawn, never left on the loading screen.
    [InlineData(true, "1@0!=Draw 1@0.1=Draw 0@0.2=Draw 1@0.3=Hold")]
    [InlineData(false, "1@3=LoadingScreen 1@3.1!=Draw")]
    public void Frames_waiting_for_pictures_hold_then_load_then_draw(bool presentedAny, string steps)
    {
        var policy = new PresentationPolicy();
        foreach (var step in steps.Split(' '))
        {
            var (pending, now, waitedInFrame, expected) = Parse(step);
            var actual = policy.Decide(pending, now, presentedAny, waitedInFrame);
            Assert.True(expected == actual, $"at {step}: {actual}");
        }
    }

    [Fact]
    public void The_wait_is_measured_from_its_first_frame_for_the_dots()
    {
        var policy = new PresentationPolicy();
        policy.Decide(1, 10, presentedAny: false);
        Assert.Equal(0, policy.Waited);
        policy.Decide(1, 10.3, presentedAny: false);
        Assert.Equal(0.3, policy.Waited, 9);
        Assert.Equal(0.0f, PresentationPolicy.IndicatorAlpha(PresentationPolicy.IndicatorDelaySeconds));
        Assert.Equal(0.5f, PresentationPolicy.IndicatorAlpha(PresentationPolicy.IndicatorDelaySeconds + PresentationPolicy.IndicatorFadeSeconds / 2), 4);
        Assert.Equal(1.0f, PresentationPolicy.IndicatorAlpha(60));
    }

    [Theory]
    [InlineData(3, 3, false, 0, "ComeIn")]
    [InlineData(2, 3, false, 14.9, "Wait")]
    // Pictures went to the GPU this frame: the scene comes in at the next.
    [InlineData(3, 3, true, 0, "Wait")]
    [InlineData(3, 3, true, 15, "ComeIn")]
    [InlineData(2, 3, false, 15, "ComeInWithout")]
    [InlineData(0, 0, false, 0, "ComeIn")]
    public void A_scene_comes_in_once_its_pictures_are_there_or_the_wait_is_too_long(int ready, int total, bool uploaded, double waited, string expected)
        => Assert.Equal(Enum.Parse<SceneEntry>(expected), PresentationPolicy.Enter(ready, total, uploaded, waited));

    [Fact]
    public void The_dots_over_a_running_scene_fade_in_while_the_next_waits_and_start_over_after()
    {
        var policy = new PresentationPolicy();
        Assert.Equal(0f, policy.SceneWaitAlpha(true, 5));
        Assert.Equal(1f, policy.SceneWaitAlpha(true, 6));
        Assert.Equal(0f, policy.SceneWaitAlpha(false, 6.1));
        Assert.Equal(0f, policy.SceneWaitAlpha(true, 6.2));
    }

    private static (int pending, double now, bool waitedInFrame, Presentation expected) Parse(string step)
    {
        var at = step.IndexOf('@');
        var eq = step.IndexOf('=');
        var time = step[(at + 1)..eq];
        return (int.Parse(step[..at], CultureInfo.InvariantCulture),
            double.Parse(time.TrimEnd('!'), CultureInfo.InvariantCulture),
            time.EndsWith('!'),
            Enum.Parse<Presentation>(step[(eq + 1)..]));
    }
}
