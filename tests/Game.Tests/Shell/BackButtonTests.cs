/*
 * Tests the back button: which scenes show it, where a click leads, what it stores in the
 * preferences and how it is laid out. BackScenes registers a set of scenes, each with its own
 * controller and with nodes named like Menu_1; StartIn makes a rig with those scenes and loads the
 * first. After a later rig.Load the one remaining controller sets up a fresh button for that
 * scene. Controller and Face must therefore be looked up again after a load, not held from before
 * it.
 */
using System.Numerics;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>Scenes built in code, each with its own back-button controller and a scene-type node.</summary>
internal static class BackScenes
{
    public const int Plain = 5;
    public const int NoSceneType = 6;
    public const int BadSceneType = 7;

    /// <summary>Scene number and the names of its scene-type nodes, in scene order.</summary>
    public static readonly (int number, string[] types)[] All =
    [
        (1, ["Menu_0"]),
        (2, ["Game_0"]),
        (3, ["Menu_1"]),
        (4, ["Early_7", "Late_4"]),
        (Plain, ["Plain_9"]),
        (NoSceneType, []),
        (BadSceneType, ["Broken_x"]),
        (8, ["Game_0_extra"]),
        (BackButtonController.ParentsScene, ["Parents_5"]),
    ];

    public static void RegisterAll(ShellRig rig)
    {
        // The builder runs on each load, so a second visit to a scene gets new nodes and one more
        // controller, of which only one may be left in the game.
        foreach (var (number, types) in All)
            rig.Game.Scenes.Register(number, $"Scene {number}", g => Build(g, types));
    }

    private static void Build(Game g, string[] types)
    {
        ShellRig.Camera(g);
        foreach (var t in types) ShellRig.SceneType(g, t);
        AddController(g);
    }

    /// <summary>A controller whose template is a canvas with the button as its first child, anchored top-left.</summary>
    public static BackButtonController AddController(Game g)
    {
        var template = new Node(g, "Back Button");
        template.AddComponent<Canvas>();
        // Face() takes child 0 of the button, so the node with the Button component has to stay
        // the template's first child.
        var face = new Node(g, "Button", template);
        var rect = face.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        face.AddComponent<Image>();
        face.AddComponent<Button>();
        // As a template the node doesn't count among the scene's nodes, which is why a test can
        // expect just one node named Back Button there.
        g.MakeTemplate(template);
        var controller = new Node(g, "Back Button Controller").AddComponent<BackButtonController>();
        controller.buttonTemplate = template;
        return controller;
    }

    public static BackButtonController Controller(ShellRig rig) => BackButtonController.Instance(rig.Game)!;

    public static Node Face(ShellRig rig) => Controller(rig).backButton!.GetChild(0);
}

public sealed class BackButtonTests
{
    private static ShellRig StartIn(int scene, int w = 1280, int h = 720)
    {
        var rig = new ShellRig(w, h);
        BackScenes.RegisterAll(rig);
        rig.Load(scene);
        return rig;
    }

    [Fact]
    public void HiddenInTheFirstSceneAndInTheMenuShownEverywhereElse()
    {
        using var rig = StartIn(2);
        Assert.False(BackScenes.Face(rig).ActiveSelf); // start-up passes 1, whatever the scene
        Assert.Contains("i:1, oldI0", rig.Messages);

        rig.Load(2);
        Assert.True(BackScenes.Face(rig).ActiveSelf);
        rig.Load(1);
        Assert.False(BackScenes.Face(rig).ActiveSelf);
        rig.Load(BackButtonController.ParentsScene);
        Assert.True(BackScenes.Face(rig).ActiveSelf);

        // One controller for the whole game, and one button in each scene.
        Assert.Single(rig.Game.FindComponents<BackButtonController>(includeInactive: true));
        Assert.Single(rig.Game.SceneNodes(), n => n.Name == "Back Button");
        Assert.True(rig.Game.IsKeptAcrossScenes(BackScenes.Controller(rig).Node));
        Assert.Empty(rig.Host.Errors);
    }

    /// <summary>
    /// The parent is the number after the first underscore plus one: Menu_1 leads to 2, and Late_4
    /// to 5 because it comes after Early_7. Parents_5 would give 6, a registered scene, so a
    /// missing exception for scene 18 would show up as a wrong number.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]          // Game_0
    [InlineData(3, 2)]          // Menu_1
    [InlineData(4, 5)]          // two scene-type nodes: the last found decides
    [InlineData(8, 1)]          // pieces after the number are ignored
    [InlineData(18, 1)]         // the grown-ups' scene leads to the menu whatever it names
    public void ClickLoadsTheParentSceneNamedByTheSceneType(int scene, int parent)
    {
        // The button is hidden in the start-up scene, so the scene under test is loaded second.
        using var rig = StartIn(1);
        rig.Load(scene);

        rig.Click(BackScenes.Face(rig));

        Assert.Equal(parent, rig.Game.Scenes.ActiveSceneNumber);
        Assert.Equal(1, rig.Prefs.GetInt(BackButtonController.MenuNextKey));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void SetUpLogsItsLinesAndMenuOneDeletesMenuPos()
    {
        using var rig = StartIn(1);
        Assert.Contains("i:1, oldI0", rig.Messages);
        // This entry outlives scene 2, typed Game_0, and is gone once scene 3, typed Menu_1, has
        // been set up.
        rig.Prefs.SetInt(BackButtonController.MenuPosKey, 4);

        rig.Load(2);
        Assert.True(rig.Prefs.HasKey(BackButtonController.MenuPosKey));
        rig.Load(1);
        rig.Load(3);

        var lines = rig.Messages.ToList();
        // The set-up line gives the new scene number and the previous one. Later lines are checked
        // relative to it: Cool comes straight after, and the click's own line, the 1 from Menu_1,
        // somewhere behind.
        var setUp = lines.LastIndexOf("i:3, oldI1");
        Assert.True(setUp >= 0, "the set-up line for scene 3 coming from scene 1");
        Assert.Equal("Cool", lines[setUp + 1]);
        Assert.False(rig.Prefs.HasKey(BackButtonController.MenuPosKey));

        rig.Click(BackScenes.Face(rig));
        Assert.Contains("1", rig.Messages.Skip(setUp));
        Assert.Equal(2, rig.Game.Scenes.ActiveSceneNumber);
    }

    /// <summary>
    /// With no scene-type node, or with x where the number belongs, there is no parent to go to.
    /// The click then leaves the scene and both stored keys as they were, while a working click
    /// writes 1 under MenuNextKey.
    /// </summary>
    [Theory]
    [InlineData(BackScenes.NoSceneType)]
    [InlineData(BackScenes.BadSceneType)]
    public void WithoutAReadableSceneTypeTheButtonShowsButDoesNothing(int scene)
    {
        using var rig = StartIn(1);
        rig.Prefs.SetInt(BackButtonController.MenuPosKey, 4);
        rig.Load(scene);

        Assert.True(BackScenes.Face(rig).ActiveSelf);
        rig.Click(BackScenes.Face(rig));

        Assert.Equal(scene, rig.Game.Scenes.ActiveSceneNumber);
        Assert.True(rig.Prefs.HasKey(BackButtonController.MenuPosKey));
        Assert.False(rig.Prefs.HasKey(BackButtonController.MenuNextKey));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void EveryVisitGetsItsOwnButtonWithOneListener()
    {
        using var rig = StartIn(1);
        rig.Load(2);
        rig.Load(3);
        rig.Load(2);
        var button = BackScenes.Face(rig).GetComponent<Button>()!;
        Assert.Equal(1, button.onClick.ListenerCount);

        rig.Click(BackScenes.Face(rig));
        Assert.Equal(1, rig.Game.Scenes.ActiveSceneNumber);
        Assert.Single(rig.Messages, m => m == "i:1, oldI2");
    }

    /// <summary>
    /// The rows fit one rule. Let n be height / width in whole numbers, but at least 1; then the
    /// size is 50 - 10/n, x is 68.6 - 25/n and y is -50.9 + 20.9/n. For 1080 by 2400, n is 2,
    /// giving 45, 56.1 and -40.45; 1080 by 2000 still has n = 1 and so the same values as a
    /// landscape screen.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        // width, height, anchored x, anchored y, size
        { 1920, 1080, 43.6f, -30f, 40f },
        { 1000, 1000, 43.6f, -30f, 40f },
        { 1080, 2000, 43.6f, -30f, 40f },
        { 1080, 2400, 56.1f, -40.45f, 45f },
        { 1080, 3240, 60.2667f, -43.9333f, 46.6667f },
        { 100, 3000, 67.7667f, -50.2033f, 49.6667f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void ButtonIsPlacedAndSizedForTheScreensShape(int w, int h, float x, float y, float size)
    {
        using var rig = StartIn(1, w, h);
        rig.Load(2);

        var rect = BackScenes.Controller(rig).buttonRect!;
        Assert.Equal(x, rect.AnchoredPosition.X, 3);
        Assert.Equal(y, rect.AnchoredPosition.Y, 3);
        Assert.Equal(size, rect.SizeDelta.X, 3);
        Assert.Equal(size, rect.SizeDelta.Y, 3);
    }

    [Fact]
    public void ButtonFollowsAScreenTurnedWhileTheSceneRuns()
    {
        using var rig = StartIn(1, 1920, 1080);
        rig.Load(2);
        // The size changes while the scene is already running, so the button has to be laid out
        // again in the next frame and not just at set-up.
        rig.Game.Screen.SetSize(1080, 2400);
        rig.Step();

        var rect = BackScenes.Controller(rig).buttonRect!;
        Assert.True(Vector2.Distance(new Vector2(56.1f, -40.45f), rect.AnchoredPosition) < 1e-3f, $"{rect.AnchoredPosition}");
        Assert.True(Vector2.Distance(new Vector2(45f, 45f), rect.SizeDelta) < 1e-3f, $"{rect.SizeDelta}");
    }

    [Fact]
    public void SceneSwitchVariableKeepsItsSpritesThroughSceneLoads()
    {
        using var rig = StartIn(1);
        SceneSwitchVariable kept;
        using (rig.Host.Enter())
        {
            kept = new Node("Kept").AddComponent<SceneSwitchVariable>();
            kept.cacke = ShellRig.Sprite("cake");
            kept.sprites.Add(ShellRig.Sprite("candle"));
        }
        rig.Step();
        rig.Load(2);
        rig.Load(3);

        Assert.True(kept.Node.Exists());
        Assert.Equal("cake", kept.cacke!.Name);
        Assert.Equal("candle", Assert.Single(kept.sprites).Name);
    }
}
