/*
 * Plays the authored scenes from the real content through a headless rig, with simulated mouse
 * clicks. A test calls Start for a scene number, finds nodes and components by name or type, then
 * clicks and steps frames until the scene or state it expects is there. Nothing is shared between
 * tests, since each one makes and disposes its own rig. The node names, child order and scene
 * numbers used here (0 title, 1 menu, 18 grown-ups) have to agree with the content. All but the
 * test that only inspects the gate's forms end with AssertNoErrors, so an error logged along the
 * way fails them too.
 */
using System.Numerics;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>The authored title, menu and grown-ups' scenes, played headless with the mouse.</summary>
public sealed class ShellSceneTests
{
    /// <summary>
    /// Content and component types are registered before the load, which needs both. The result is
    /// read only after two frames, so a test never begins at time zero and has to measure spans
    /// from a start of its own.
    /// </summary>
    private static ShellRig Start(int scene, int seed = 7, int width = 1280, int height = 720)
    {
        var rig = new ShellRig(width, height, seed);
        rig.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(TitleScreen).Assembly);
        var load = rig.Game.Scenes.Load(scene);
        rig.Step(2);
        Assert.True(load.Succeeded, load.Error?.Message);
        return rig;
    }

    /// <summary>
    /// Clicks a node placed in the world by projecting its Position to the screen, so that point
    /// must be on screen and inside whatever takes the tap. A missing name throws with the name in
    /// the message instead of a bare null error.
    /// </summary>
    private static void ClickWorld(ShellRig rig, string node)
    {
        var target = rig.Game.FindNode(node) ?? throw new InvalidOperationException($"no node '{node}'");
        rig.Host.Click(rig.Host.ToScreen(target.Position));
    }

    /// <summary>
    /// Counterpart of ClickWorld for canvas nodes: the node itself goes to the rig and no
    /// world-to-screen step is made here.
    /// </summary>
    private static void ClickUi(ShellRig rig, string node)
    {
        var target = rig.Game.FindNode(node) ?? throw new InvalidOperationException($"no node '{node}'");
        rig.Click(target);
    }

    /// <summary>
    /// Joins the messages of all the logged errors, so a failing run shows what went wrong and not
    /// just that something did.
    /// </summary>
    private static void AssertNoErrors(ShellRig rig)
        => Assert.True(!rig.Host.Errors.Any(), string.Join("\n", rig.Host.Errors.Select(e => e.Message)));

    [Fact]
    public void TitleHandsOverToTheMenuWhoseTileStartsTheFirstTheme()
    {
        using var rig = Start(0);
        var start = rig.Game.Time.TimeAsDouble;
        Assert.NotNull(rig.Game.FindComponent<TitleScreen>());

        // The limit of 900 only ends the wait for a title that never hands over; the range below
        // judges the time. That range is measured from after the two frames of Start.
        Assert.True(rig.Host.StepUntil(() => rig.Game.Scenes.ActiveSceneNumber == 1, 900), "the menu did not take over");
        Assert.InRange(rig.Game.Time.TimeAsDouble - start, 7.8, 8.3);
        rig.Step(2);
        var menu = rig.Game.FindComponent<MenuController>()!;
        var back = BackButtonController.Instance(rig.Game)!;
        // The controller is present on the menu too; what is switched off is child 0 of its
        // button, so that child is what the tests look at.
        Assert.False(back.backButton!.GetChild(0).ActiveSelf);

        // The colour is compared exactly, so the menu first gets time to settle on that of theme
        // 0.
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(menu.gameThemes[0].color, rig.Game.MainCamera!.BackgroundColor);

        ClickWorld(rig, "Frame");
        Assert.True(rig.Host.StepUntil(() => rig.Game.Scenes.ActiveSceneNumber == menu.gameThemes[0].sceneNumber, 5));
        // The wait above takes the number from the menu's own theme list; this pins the first
        // theme to scene 2.
        Assert.Equal(2, rig.Game.Scenes.ActiveSceneNumber);
        // The place is stored on leaving for a theme and removed again once the menu has taken it
        // up, as checked further down.
        Assert.True(rig.Prefs.HasKey(MenuController.PosKey));
        rig.Step(2);
        Assert.True(back.backButton!.GetChild(0).ActiveSelf);

        // The back button leads from the game scene to the menu, which takes up its stored place.
        rig.Click(back.backButton!.GetChild(0));
        // No frame is stepped after the click, so the scene change must be complete when rig.Click
        // returns.
        Assert.Equal(1, rig.Game.Scenes.ActiveSceneNumber);
        rig.Step(2);
        Assert.False(rig.Prefs.HasKey(MenuController.PosKey));
        Assert.NotNull(rig.Game.FindComponent<MenuController>());
        AssertNoErrors(rig);
    }

    [Fact]
    public void TheTitleShowsItsNameFromTheFirstFrameAndATapThenGoesToTheMenu()
    {
        using var rig = Start(0);
        var title = rig.Game.FindComponent<TitleScreen>()!;
        Assert.True(rig.Game.FindNode("Name")!.LocalScale.X >= 1.5f);
        // A tap before NamePopped is ignored, so the click has to wait for it.
        Assert.True(rig.Host.StepUntil(() => title.NamePopped, 60));
        rig.Host.Click(new Vector2(640f, 360f));
        Assert.True(rig.Host.StepUntil(() => rig.Game.Scenes.ActiveSceneNumber == 1, 3), "the tap did not lead to the menu");
        // This is time since the rig began, not since the tap. The untouched title takes about
        // eight seconds, so less than one can only come from the tap.
        Assert.True(rig.Game.Time.TimeAsDouble < 1.0);
        AssertNoErrors(rig);
    }

    [Fact]
    public void TheMenuPictureInvitesATapWithAPulseAndAfterFiveQuietSecondsTheHand()
    {
        using var rig = Start(1);
        var menu = rig.Game.FindComponent<MenuController>()!;
        var tile = menu.scrollTransform!.GetChild(0);
        var hand = rig.Game.FindNode("Tutorial")!.Find("Hand")!;
        var low = tile.LocalScale.X;
        var high = low;
        // Stays at -1 until the hand is first seen, which the range below rejects, so a hand that
        // never comes fails as well.
        var handAt = -1.0;
        var start = rig.Game.Time.TimeAsDouble;
        // Runs past the upper bound of 6.0, so a late hand is still noted with its real time.
        while (rig.Game.Time.TimeAsDouble - start < 6.5)
        {
            rig.Step();
            low = MathF.Min(low, tile.LocalScale.X);
            high = MathF.Max(high, tile.LocalScale.X);
            if (handAt < 0 && hand.ActiveInScene) handAt = rig.Game.Time.TimeAsDouble - start;
        }
        // A ratio holds whatever size the tile was authored at: a swing from 1.00 to 1.06 passes,
        // one from 1.00 to 1.04 does not.
        Assert.True(high / low > 1.05f, $"the picture pulses between {low:0.000} and {high:0.000}");
        Assert.InRange(handAt, 4.5, 6.0);
        Assert.True(Vector2.Distance(new Vector2(hand.Position.X, hand.Position.Y), new Vector2(0f, -2.33f)) < 1f, $"the hand is at {hand.Position}, not on the picture");

        // A tap sends the hand away and opens the theme as before.
        rig.Host.Click(rig.Host.ToScreen(rig.Game.FindNode("Frame")!.Position));
        Assert.True(rig.Host.StepUntil(() => rig.Game.Scenes.ActiveSceneNumber == 2, 5));
        AssertNoErrors(rig);
    }

    [Fact]
    public void GrownUpsButtonLeadsToTheGrownUpsSceneAndBackToTheMenuOnTheThemeThatWasOnShow()
    {
        using var rig = Start(1);
        var menu = rig.Game.FindComponent<MenuController>()!;
        // Two themes on, and away while the row is still moving to the second.
        ClickWorld(rig, "Next");
        rig.Host.StepSeconds(1f);
        ClickWorld(rig, "Next");
        rig.Step(3);
        ClickUi(rig, "Grown-ups");
        Assert.Equal(18, rig.Game.Scenes.ActiveSceneNumber);
        rig.Step(2);

        var back = BackButtonController.Instance(rig.Game)!;
        var face = back.backButton!.GetChild(0);
        Assert.True(face.ActiveSelf);
        rig.Click(face);

        Assert.Equal(1, rig.Game.Scenes.ActiveSceneNumber);
        rig.Step(2);
        // The menu opens on the theme left on show, at rest on its tile.
        var name = rig.Game.FindNode("Theme Name")!.SpriteRenderer!.Sprite!.Name;
        // The variable still refers to the controller of the first visit; only its theme list is
        // read. Two clicks on from theme 0 give index 2.
        Assert.Equal(menu.gameThemes[2].gameNameSprite!.Name, name);
        // Tiles are 17.04 units apart and the row moves left, so theme 2 rests at -34.08. The
        // small tolerance also rules out a row that is still sliding.
        Assert.Equal(-2 * 17.04f, rig.Game.FindNode("Themes")!.Position.X, 0.01f);
        Assert.False(rig.Prefs.HasKey(MenuController.PosKey));
        Assert.False(BackButtonController.Instance(rig.Game)!.backButton!.GetChild(0).ActiveSelf);
        // Several scenes have been loaded by now; counting inactive components too reveals a
        // second copy that was merely switched off.
        Assert.Single(rig.Game.FindComponents<BackButtonController>(includeInactive: true));
        Assert.Single(rig.Game.FindComponents<AudioManager>(includeInactive: true));
        AssertNoErrors(rig);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, BackButtonController.ParentsScene)]
    [InlineData(BackButtonController.ParentsScene, 2)]
    public void TheSceneTheGameStartsInHidesTheBackButtonAndATapThereDoesNothing(int scene, int next)
    {
        using var rig = Start(scene);
        var face = BackButtonController.Instance(rig.Game)!.backButton!.GetChild(0);
        Assert.False(face.ActiveInScene);

        rig.Click(face);
        rig.Step(2);
        Assert.Equal(scene, rig.Game.Scenes.ActiveSceneNumber);

        // Any later scene but the menu shows it.
        rig.Game.Scenes.Load(next);
        rig.Step(2);
        // The row (0, 1) ends on the menu and expects a hidden button; the rows ending on scene 2
        // or ParentsScene expect a visible one.
        Assert.Equal(next != 1, BackButtonController.Instance(rig.Game)!.backButton!.GetChild(0).ActiveInScene);
        Assert.Single(rig.Game.FindComponents<BackButtonController>(includeInactive: true));
        AssertNoErrors(rig);
    }

    public static TheoryData<int, int> ScreenShapes => new()
    {
        { 2560, 1080 }, // 21 : 9
        { 1920, 1080 },
        { 1280, 720 },
        { 1024, 768 },
        { 1080, 1080 },
        { 720, 1280 },
        { 1080, 2340 }, // 9 : 19.5
    };

    /// <summary>Every picture and text under <paramref name="root"/> lies inside the screen.</summary>
    private static void AssertOnScreen(ShellRig rig, Node root, string what)
    {
        // Rectangles are compared as last laid out, so callers run Ui.Layout first. Half a pixel
        // of slack absorbs rounding: on a 1280 wide screen a right edge at 1280.4 passes and one
        // at 1281 fails.
        var screen = rig.Game.Screen;
        foreach (var graphic in root.GetComponentsInChildren<Graphic>())
        {
            var r = graphic.Node.GetComponent<RectTransform>()!.WorldRect;
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= screen.Width + 0.5f && r.YMax <= screen.Height + 0.5f,
                $"{what}: '{graphic.Node.Name}' at {r} runs off a {screen.Width}x{screen.Height} screen");
        }
    }

    /// <summary>
    /// Checks the page, then the open gate, then both with width and height swapped, so 1280x720
    /// ends as 720x1280. The scale condition cross-multiplies to stay in whole numbers: 1280x720
    /// gives 11520 against 11520 and must keep scale 1, while 1024x768 gives 9216 against 12288 and
    /// may scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenShapes))]
    public void TheGrownUpsSceneAndItsGateFitEveryScreenShape(int width, int height)
    {
        using var rig = Start(18, width: width, height: height);
        var ui = rig.Game.FindNode("Grown-ups UI")!;
        rig.Game.Ui.Layout();
        AssertOnScreen(rig, ui, "the grown-ups' page");
        // Landscape screens from 16 : 9 to 21 : 9 keep the authored size.
        if (width * 9 >= height * 16) Assert.Equal(1f, ui.GetComponent<Canvas>()!.ScaleFactor);

        // The gate's form fits from the first frame it is drawn.
        rig.Click(rig.Game.FindNode("Link")!);
        // ParentControl sits one level below the form's root, so the parent is taken to cover the
        // whole form. Assert.Single also proves that one click opens one form.
        var form = Assert.Single(rig.Game.FindComponents<ParentControl>()).Node.Parent!;
        rig.Game.Ui.Layout();
        AssertOnScreen(rig, form, $"the gate form {form.Name}");

        // A screen turned while the scene runs is followed.
        rig.Game.Screen.SetSize(height, width);
        // The scene gets a frame to react to the new size before the layout is measured.
        rig.Step();
        rig.Game.Ui.Layout();
        AssertOnScreen(rig, ui, "the grown-ups' page, turned");
        AssertOnScreen(rig, form, $"the gate form {form.Name}, turned");
        AssertNoErrors(rig);
    }

    [Fact]
    public void EveryFormHasSixOrMoreAnswersAndOneRightOneEachPlacedElsewhere()
    {
        using var rig = Start(18);
        var gate = rig.Game.FindComponent<ParentControlManager>()!;
        var forms = gate.ParentsControllFormTemplate;
        Assert.True(forms.Length >= 3);

        // Collects the place of each form's right answer; a set drops repeats, so its count equals
        // the number of forms only if no two places coincide.
        var rightPlaces = new HashSet<Vector2>();
        foreach (var form in forms)
        {
            var control = form.GetChild(0);
            Assert.NotNull(control.GetComponent<ParentControl>());
            var answers = control.Children.Where(c => c.GetComponent<Button>() is not null).ToList();
            Assert.True(answers.Count >= 6, $"{form.Name} has {answers.Count} answers");
            // Fails on no right answer as well as on two; the name alone marks it.
            var right = Assert.Single(answers, a => a.Name == ParentControl.RightAnswerName);
            // Equal sizes keep a random tap from favouring any answer, which the one-in-six rate
            // of the next test rests on.
            Assert.All(answers, a => Assert.Equal(right.GetComponent<RectTransform>()!.SizeDelta, a.GetComponent<RectTransform>()!.SizeDelta));
            rightPlaces.Add(right.GetComponent<RectTransform>()!.AnchoredPosition);
        }
        Assert.Equal(forms.Length, rightPlaces.Count);
    }

    [Fact]
    public void RandomTappingPassesTheGateAtMostOneTimeInSix()
    {
        // The rig and the taps have separate fixed seeds, so the measured rates come from a
        // repeatable run and not from fresh chance each time.
        using var rig = Start(18, seed: 2024);
        var gate = rig.Game.FindComponent<ParentControlManager>()!;
        var link = rig.Game.FindNode("Link")!;
        var back = BackButtonController.Instance(rig.Game)!.buttonRect!;
        var taps = new Random(99);
        var shown = new Dictionary<string, (int forms, int passed)>();
        var screen = rig.Game.Screen;

        const int Forms = 3000;
        for (var i = 0; i < Forms; i++)
        {
            // The count before the form opens; the difference afterwards is 1 if this form was
            // passed and 0 if it was answered wrongly.
            var opened = rig.Urls.Launched.Count;
            rig.Click(link);
            rig.Step();
            var form = Assert.Single(rig.Game.FindComponents<ParentControl>());
            var root = form.Node.Parent!;
            var name = root.Name;
            // A tap that hits no answer leaves the gate asking, so tapping goes on until one is
            // hit. The cap of 500 turns a gate that cannot be answered into a failure instead of
            // an endless loop.
            for (var tries = 0; gate.IsAsking && tries < 500; tries++)
            {
                var at = new Vector2((float)taps.NextDouble() * screen.Width, (float)taps.NextDouble() * screen.Height);
                // The back button would leave the scene; only the form's own answers count here.
                if (!back.WorldRect.Contains(at)) rig.Host.Click(at);
            }
            Assert.False(gate.IsAsking, "random taps never hit an answer");
            var passed = rig.Urls.Launched.Count - opened;
            Assert.InRange(passed, 0, 1);
            // A name not met before yields (0, 0), so a first form that is passed stores (1, 1).
            var (f, p) = shown.GetValueOrDefault(name);
            shown[name] = (f + 1, p + passed);
            // An answered form leaves its empty root behind; thousands of them would only slow the run.
            root.Destroy();
        }

        // Each template must have come up at least once, or its rate would go unjudged. Forms are
        // told apart by root name, so templates need distinct names.
        Assert.Equal(gate.ParentsControllFormTemplate.Length, shown.Count);
        // Exactly one of six equal answers is right, so the rate is 1/6 give or take sampling
        // noise (about 0.012 for a thousand forms of a kind).
        foreach (var (name, (forms, passed)) in shown)
            Assert.True((double)passed / forms <= 1.0 / 6 + 0.04, $"{name}: {passed} of {forms} random forms passed");
        // Over all 3000 forms the noise is smaller, so the margin is tighter: about 560 passes are
        // allowed where 500 are expected.
        Assert.True((double)rig.Urls.Launched.Count / Forms <= 1.0 / 6 + 0.02);
        Assert.All(rig.Urls.Launched, url => Assert.StartsWith("https://", url));
        AssertNoErrors(rig);
    }
}
