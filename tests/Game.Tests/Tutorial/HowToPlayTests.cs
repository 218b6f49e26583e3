/*
 * Checks HowToPlayController, which shows a tutorial hand after a quiet spell and moves it by a
 * script of digit characters. TutorialRig builds a small scene around the controller, and each
 * test then drives it frame by frame and reads the hand, the tap circles and the controller's
 * flags. The hand can come out by two paths: StartWatch waits for the inactivity period, while
 * BringOut starts the show at once and returns as the fade-in ends. Frame counts carry the timing,
 * at 60 frames a second, so a test has to account for the frames that Tap and BringOut use up
 * themselves.
 */
using System.Numerics;
using Birthday.Tutorial;
using Platform;

namespace Birthday.Tests.Tutorial;

/// <summary>Stands in for the stage controller: the host of the inactivity watch.</summary>
public sealed class StageStandIn : Component { }

/// <summary>
/// A game scene's tutorial set-up built in code: the controller node with the hand (authored
/// inactive, at scale 0.8) as its first child, two targets 4 units apart, a tap-circle template
/// and a stage host. One frame has run, so every start-up is done.
/// </summary>
internal sealed class TutorialRig
{
    /// <summary>
    /// Differs from the scale of 1 the hand has when it is brought out, so a test can tell which of
    /// the two is in force.
    /// </summary>
    public static readonly Vector3 HandScale = new(0.8f);

    public TutorialRig(string scenario, bool playOnAwake = false, bool howtosamePos = false, bool hideWhenNull = false, bool handActive = false)
    {
        // The hand and its sprite exist before the controller is added, and the controller's
        // fields are set before the single frame at the end, because start-up takes the sprite
        // from the first child and reads the scale and flags.
        Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.Android });
        var controllerNode = new Node(Game, "HowToPlay");
        Hand = new Node(Game, "Hand", controllerNode) { LocalScale = HandScale };
        HandSprite = Hand.AddComponent<SpriteRenderer>();
        HandSprite.Sprite = new Sprite("tutorial_hand", 120, 140);
        Hand.SetActive(handActive);

        Target1 = new Node(Game, "Piece") { Position = new Vector3(-2f, 1f, 0f) };
        Target2 = new Node(Game, "Place") { Position = new Vector3(2f, 1f, 0f) };

        var circle = new Node(Game, "Tap Ring");
        circle.AddComponent<SpriteRenderer>().Sprite = new Sprite("tap_ring", 100, 100);
        // As a template the ring is not among the nodes LiveCircles counts, so the count starts at
        // 0 although the copies share its name.
        Game.MakeTemplate(circle);

        Controller = controllerNode.AddComponent<HowToPlayController>();
        Controller.hand = Hand;
        Controller.target1 = Target1;
        Controller.target2 = Target2;
        Controller.scenario = scenario;
        Controller.playOnAwake = playOnAwake;
        Controller.howtosamePos = howtosamePos;
        Controller.hideWhenNull = hideWhenNull;
        Controller.clickTemplate = circle;

        Stage = new Node(Game, "Stage").AddComponent<StageStandIn>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public HowToPlayController Controller { get; }
    public StageStandIn Stage { get; }
    public Node Hand { get; }
    public SpriteRenderer HandSprite { get; }
    public Node Target1 { get; }
    public Node Target2 { get; }

    public bool HandShown => Hand.ActiveSelf;
    public int LiveCircles => Game.SceneNodes().Count(n => n.Name == "Tap Ring" && n.Exists());

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// The watch is handed the stage component as its host, which is why it can go on after the
    /// controller itself is disabled.
    /// </summary>
    public void StartWatch()
    {
        using (Host.Enter()) Controller.HowToPlayInit(Stage);
    }

    /// <summary>Brings the hand out now and runs the 0.2 s fade-in, ending on the frame the script starts.</summary>
    public void BringOut()
    {
        using (Host.Enter()) Controller.StartPlay();
        // A fade of 0.2 s is 12 frames, with one to spare. The wait looks at the alpha and not at
        // visibility, so it also ends when coinciding targets keep the hand hidden.
        StepUntil(() => HandSprite.Color.a == 1f, 13, "the fade-in");
    }

    /// <summary>
    /// Fails with the name of the awaited event, so a timeout says which stage of the script was
    /// not reached.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what)
        => Assert.True(Host.StepUntil(condition, maxFrames), $"{what} did not happen within {maxFrames} frames");

    /// <summary>
    /// Changes the input only; the caller has to step a frame before the controller reacts.
    /// </summary>
    public void Press() => Host.Input.MouseDown(new Vector2(100, 100));

    public void Release() => Host.Input.MouseUp();

    /// <summary>Press and release over two frames.</summary>
    public void Tap()
    {
        Press();
        Step();
        Release();
        Step();
    }
}

/// <summary>
/// Covers when the hand comes out and goes away: the five-second periods, the presses counted
/// within one, and the shrinking that a press sets off.
/// </summary>
public sealed class HowToPlayInactivityTests
{
    /// <summary>
    /// Counted in frames: 5 s at 60 frames a second.
    /// </summary>
    private const int FiveSeconds = 300;

    [Fact]
    public void HandComesOutOnTheFirstTargetAfterFiveQuietSecondsAndFadesInWithinAFifth()
    {
        var rig = new TutorialRig("4");
        rig.StartWatch();

        // Frame 299 is the last quiet one and frame 300 brings the hand out, which pins the period
        // to the exact frame.
        rig.Step(FiveSeconds - 1);
        Assert.False(rig.HandShown);
        Assert.False(rig.Controller.IsOut);

        rig.Step();
        Assert.True(rig.HandShown);
        Assert.True(rig.Controller.IsOut);
        Assert.True(rig.Controller.HasStarted);
        Assert.Equal(rig.Target1.Position, rig.Hand.Position);
        Assert.Equal(Vector3.One, rig.Hand.LocalScale);
        // The hand is active but fully transparent on its first frame; the fade begins with the
        // next one.
        Assert.Equal(0f, rig.HandSprite.Color.a);

        var alphas = new List<float>();
        // Twelve frames are the 0.2 s of the fade.
        for (var i = 0; i < 12; i++)
        {
            rig.Step();
            alphas.Add(rig.HandSprite.Color.a);
        }
        // Comparing the list with its sorted self proves that the alpha never drops on the way up.
        Assert.Equal(alphas.Order(), alphas);
        Assert.Equal(1f, alphas[^1]);
        // The script began as the fade ended: the first tap circle is out.
        Assert.Equal(1, rig.LiveCircles);
    }

    [Fact]
    public void TwoPressesInAPeriodKeepTheHandInButOneDoesNot()
    {
        var busy = new TutorialRig("4");
        busy.StartWatch();
        busy.Step(60);
        busy.Tap();
        busy.Tap();
        // 60 frames and two taps of 2 frames each make 64, so this ends exactly on frame 300, when
        // the period is judged.
        busy.Step(FiveSeconds - 64);
        Assert.False(busy.HandShown);
        // The count was 2 and is back at 0, so presses do not carry over into the next period.
        Assert.Equal(0, busy.Controller.click);

        // The next period is quiet again.
        busy.Step(FiveSeconds);
        Assert.True(busy.HandShown);

        var calm = new TutorialRig("4");
        calm.StartWatch();
        calm.Step(60);
        calm.Tap();
        Assert.Equal(1, calm.Controller.click);
        Assert.False(calm.HandShown);
        // 60 frames and one tap make 62, so this again lands on frame 300. A single press is
        // counted but is not enough to hold the hand back.
        calm.Step(FiveSeconds - 62);
        Assert.True(calm.HandShown);
    }

    [Fact]
    public void PressWhileOutShrinksTheHandAwayClearsTheCirclesAndStopsTheScript()
    {
        var rig = new TutorialRig("4");
        var hidden = 0;
        rig.Controller.action = () => hidden++;
        rig.BringOut();
        rig.Step(3);
        // The nodes are kept in a list because they have to be asked about their existence after
        // they have left the scene.
        var circles = rig.Game.SceneNodes().Where(n => n.Name == "Tap Ring").ToList();
        Assert.NotEmpty(circles);

        rig.Press();
        rig.Step();
        Assert.All(circles, c => Assert.False(c.Exists()));
        // The press is counted although no watch was started.
        Assert.Equal(1, rig.Controller.click);
        var scales = new List<float>();
        // Records the scale of each frame on which the hand is still shown. The cap of 13 ends the
        // loop if the hand never goes, and the assertions below then fail.
        for (var i = 0; i < 13 && rig.HandShown; i++)
        {
            scales.Add(rig.Hand.LocalScale.X);
            rig.Step();
        }

        Assert.False(rig.HandShown);
        Assert.False(rig.Controller.IsOut);
        Assert.InRange(scales.Count, 11, 13);
        // Equal to its own descending order, so the hand never grows again while it shrinks.
        Assert.Equal(scales.OrderDescending(), scales);
        Assert.Equal(1, hidden);

        rig.Release();
        // A second of further frames shows that the script is really stopped: no new circle
        // appears and the action is not called a second time.
        rig.Step(60);
        Assert.False(rig.HandShown);
        Assert.Equal(0, rig.LiveCircles);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void TheWatchOutlivesAHideAndBringsTheHandBack()
    {
        var rig = new TutorialRig("4");
        rig.StartWatch();
        rig.Step(FiveSeconds);
        Assert.True(rig.HandShown);

        rig.Tap();
        rig.Step(20);
        Assert.False(rig.HandShown);

        // The tap and the 20 frames used 22 of the second period, so this ends on frame 600. The
        // one press that hid the hand stays below the two needed to keep it in.
        rig.Step(FiveSeconds - 22);
        Assert.True(rig.HandShown);
    }
}

/// <summary>
/// Covers what the script's characters do, and how missing, coinciding or moving targets change the
/// show.
/// </summary>
public sealed class HowToPlayScriptTests
{
    [Fact]
    public void ScriptPressesTravelsLiftsAndTapsBetweenTheTargets()
    {
        var rig = new TutorialRig("02134");
        rig.BringOut();

        // 0: already on the first target. 2: press to half of the shown scale (1) over 0.2 s.
        rig.Step(11);
        Assert.Equal(rig.Target1.Position, rig.Hand.Position);
        Assert.InRange(rig.Hand.LocalScale.X, 0.5f, 0.6f);

        // 1: travel to the second target, still pressed.
        rig.StepUntil(() => Vector3.Distance(rig.Hand.Position, rig.Target2.Position) <= 0.1f, 120, "arrival on the second target");
        Assert.InRange(rig.Hand.LocalScale.X, 0.5f, 0.6f);
        Assert.True(rig.Hand.Position.X < rig.Target2.Position.X, "the travel ends without a snap");

        // 3: lift back towards the authored scale (0.8), ending without a snap.
        rig.StepUntil(() => rig.Hand.LocalScale.X > 0.7f, 16, "the lift");
        rig.Step(3);
        // The lift may end up to 0.03 short of 0.8 but must not overshoot it, apart from rounding.
        Assert.InRange(rig.Hand.LocalScale.X, TutorialRig.HandScale.X - 0.03f, TutorialRig.HandScale.X + 1e-5f);

        // 4: two circles, 0.1 s apart, growing from nothing at the hand while they fade.
        rig.StepUntil(() => rig.LiveCircles == 2, 12, "the second circle");
        var circles = rig.Game.SceneNodes().Where(n => n.Name == "Tap Ring").ToList();
        Assert.All(circles, c => Assert.True(Vector3.Distance(c.Position, rig.Hand.Position) < 0.11f));
        // The first circle is 0.1 s older and has therefore grown further.
        Assert.True(circles[0].LocalScale.X > circles[1].LocalScale.X);
        Assert.True(circles[0].SpriteRenderer!.Color.a < 1f);

        rig.Step(25);
        Assert.All(circles, c => Assert.False(c.Exists()));
        Assert.Equal(0, rig.LiveCircles);
        // The controller's own list must be emptied too, not just the scene.
        Assert.Empty(rig.Controller.Circles);

        // The script repeats: back to the first target.
        rig.StepUntil(() => Vector3.Distance(rig.Hand.Position, rig.Target1.Position) <= 0.1f, 120, "the next pass");
        Assert.True(rig.Controller.IsOut);
        Assert.Empty(rig.Host.Errors);
    }

    [Theory]
    [InlineData("56789", 0)]
    [InlineData("5x9- 4", 1)]
    [InlineData("", 0)]
    public void CharactersOutsideTheStepsAreSkippedWithoutDelay(string scenario, int circlesAtOnce)
    {
        // Take "5x9- 4": five characters are passed over within the frame that ends the fade, so
        // the circle of step 4 is already out when BringOut returns.
        var rig = new TutorialRig(scenario);
        rig.BringOut();
        Assert.Equal(circlesAtOnce, rig.LiveCircles);

        // With "56789" or an empty script there is no step to wait for, and two seconds of frames
        // must still pass with the hand at rest.
        rig.Step(120);
        Assert.True(rig.HandShown);
        Assert.Equal(rig.Target1.Position, rig.Hand.Position);
        Assert.Equal(Vector3.One, rig.Hand.LocalScale);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void CoincidingTargetsKeepTheHandOffWhileTheyCoincide()
    {
        var rig = new TutorialRig("01");
        // A distance of 0.3 already counts as coinciding; the positions need not be equal.
        rig.Target2.Position = rig.Target1.Position + new Vector3(0.3f, 0f, 0f);
        rig.BringOut();
        Assert.False(rig.HandShown);
        rig.Step(90);
        Assert.False(rig.HandShown);
        // Being out and being visible are separate states: the show is running although the hand
        // is switched off.
        Assert.True(rig.Controller.IsOut);

        var same = new TutorialRig("01", howtosamePos: true);
        same.Target2.Position = same.Target1.Position + new Vector3(0.3f, 0f, 0f);
        same.BringOut();
        same.Step(90);
        Assert.True(same.HandShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SeparatedTargetsBringTheHandBackOnlyWithHideWhenNull(bool hideWhenNull)
    {
        var rig = new TutorialRig("01", hideWhenNull: hideWhenNull);
        var place = rig.Target2.Position;
        rig.Target2.Position = rig.Target1.Position;
        rig.BringOut();
        Assert.False(rig.HandShown);

        rig.Target2.Position = place;
        rig.Step(5);
        // The expected value is the flag itself: with it the hand is back within five frames,
        // without it the hand stays hidden.
        Assert.Equal(hideWhenNull, rig.HandShown);
    }

    [Fact]
    public void MovingTravelTargetHidesTheHandUnlessTheSamePositionFlagIsSet()
    {
        var rig = new TutorialRig("1");
        rig.BringOut();
        rig.Step(10);
        rig.Target2.Position += new Vector3(0f, 0.5f, 0f);
        // Covers the shrinking, which takes up to 13 frames.
        rig.Step(14);
        Assert.False(rig.HandShown);
        Assert.False(rig.Controller.IsOut);

        var same = new TutorialRig("1", howtosamePos: true);
        same.BringOut();
        same.Step(10);
        same.Target2.Position += new Vector3(0f, 0.5f, 0f);
        // With the flag the hand follows the target, so arrival is measured against the moved
        // position.
        same.StepUntil(() => Vector3.Distance(same.Hand.Position, same.Target2.Position) <= 0.1f, 120, "arrival on the moved target");
        Assert.True(same.HandShown);
    }

    [Fact]
    public void AbsentTargetsEndTheShowOrTheStepAtOnce()
    {
        var noFirst = new TutorialRig("4");
        noFirst.Controller.target1 = null;
        // StartPlay is called directly, so the test does not depend on a fade-in taking place
        // without a first target.
        using (noFirst.Host.Enter()) noFirst.Controller.StartPlay();
        noFirst.Step(60);
        // The controller counts as out even with nothing to show, and it takes a press to end that
        // state.
        Assert.True(noFirst.Controller.IsOut);
        Assert.Equal(0, noFirst.LiveCircles);
        noFirst.Tap();
        noFirst.Step(15);
        Assert.False(noFirst.Controller.IsOut);

        var goneSecond = new TutorialRig("14");
        goneSecond.Target2.Destroy();
        goneSecond.BringOut();
        // Step 1 ends at once without its target, so step 4 puts out its first circle on the very
        // frame the fade ends.
        Assert.Equal(1, goneSecond.LiveCircles);
        Assert.Empty(goneSecond.Host.Errors);
    }
}

/// <summary>
/// Covers the ways to steer a running show: a held pointer, playing on awake, StopWait, Stop and a
/// repeated start.
/// </summary>
public sealed class HowToPlayControlTests
{
    [Fact]
    public void HoldingThePointerRemovesTheCirclesAtOnce()
    {
        // Playing on awake the hand is not "out", so the press does not hide it.
        var rig = new TutorialRig("4", playOnAwake: true, handActive: true);
        rig.Step(3);
        var circles = rig.Game.SceneNodes().Where(n => n.Name == "Tap Ring").ToList();
        Assert.NotEmpty(circles);

        rig.Press();
        rig.Step();
        Assert.All(circles, c => Assert.False(c.Exists()));
        // The script goes on making circles while the pointer is held, so each frame's set is
        // noted and must be gone one frame later.
        for (var i = 0; i < 30; i++)
        {
            var before = rig.Game.SceneNodes().Where(n => n.Name == "Tap Ring").ToList();
            rig.Step();
            Assert.All(before, c => Assert.False(c.Exists()));
        }
        Assert.True(rig.HandShown);
        Assert.False(rig.Controller.IsOut);

        rig.Release();
        rig.Step(3);
        Assert.NotEqual(0, rig.LiveCircles);
    }

    [Fact]
    public void PlayOnAwakeRunsTheScriptFromStartUp()
    {
        var rig = new TutorialRig("1", playOnAwake: true, handActive: true);
        rig.StepUntil(() => Vector3.Distance(rig.Hand.Position, rig.Target2.Position) <= 0.1f, 120, "the travel");
        // Playing on awake leaves the authored scale of 0.8 alone and does not set HasStarted,
        // unlike a show begun by StartPlay.
        Assert.Equal(TutorialRig.HandScale, rig.Hand.LocalScale);
        Assert.False(rig.Controller.HasStarted);
    }

    [Fact]
    public void StopWaitFreezesTheHandButAPressStillHidesIt()
    {
        var rig = new TutorialRig("1");
        rig.BringOut();
        rig.Step(5);
        // Halts the script only; the controller stays enabled and still reacts to the press below.
        using (rig.Host.Enter()) rig.Controller.StopWait();
        var frozen = rig.Hand.Position;
        rig.Step(30);
        Assert.Equal(frozen, rig.Hand.Position);

        rig.Press();
        rig.Step(14);
        Assert.False(rig.HandShown);
        Assert.False(rig.Controller.IsOut);
    }

    [Fact]
    public void StopFreezesTheHandAndIgnoresPressesWhileTheWatchGoesOn()
    {
        var rig = new TutorialRig("1");
        rig.StartWatch();
        // 300 frames of watch and 12 of fade bring the script to its start, and the next five put
        // the hand in mid-travel.
        rig.Step(300 + 12);
        Assert.True(rig.HandShown);
        rig.Step(5);

        using (rig.Host.Enter()) rig.Controller.Stop();
        var frozen = rig.Hand.Position;
        Assert.False(rig.Controller.Enabled);
        rig.Tap();
        rig.Step(30);
        Assert.True(rig.HandShown);
        Assert.Equal(frozen, rig.Hand.Position);
        // The disabled controller does not count the tap, so the hand is not hidden either.
        Assert.Equal(0, rig.Controller.click);

        // Still out, so the next checks bring out nothing new, and nothing fails.
        rig.Step(600);
        // Ten seconds are two more watch periods.
        Assert.True(rig.HandShown);
        Assert.Equal(frozen, rig.Hand.Position);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void StartUpTakesTheFirstChildsSpriteAndTheHandsScale()
    {
        var rig = new TutorialRig("");
        // The rig never assigns this field, so the controller must have found the renderer on its
        // first child.
        Assert.Same(rig.HandSprite, rig.Controller.spriteRenderer);
        rig.BringOut();
        rig.Step();
        using (rig.Host.Enter()) rig.Controller.StartPlay();
        // Already out: a second start changes nothing.
        Assert.Equal(1f, rig.HandSprite.Color.a);
    }
}
