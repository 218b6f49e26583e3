/*
 * Checks how the theme menu picks, stores and restores its place, and how it makes a theme's scene
 * ready before a tap. MenuFixture.Start registers the scenes with builders that refill one fixture
 * object, so the same variable follows the menu through scene changes and revisits. Tests call the
 * controller inside rig.Host.Enter(), then advance time with the rig before they look at the
 * result. AssertShows holds the shared check of row, name picture and arrows, and the private Step
 * helper makes one complete move so that the next press is accepted.
 */
using System.Numerics;
using Birthday.Celebration;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>A theme menu built in code with four themes that load scenes 10 to 13.</summary>
internal sealed class MenuFixture
{
    public const int MenuScene = 1;
    public const int FirstGameScene = 10;
    /// <summary>
    /// Distance between neighbouring tiles: 21.3 × 0.8 = 17.04. With theme 2 on show the row
    /// therefore rests at -34.08, with theme 3 at -51.12.
    /// </summary>
    public const float Pitch = 21.3f * 0.8f;

    /// <summary>
    /// These fields are filled by Build while a menu scene loads, not by the constructor, so they
    /// are usable only after Start. A later load of a menu scene replaces them all.
    /// </summary>
    public MenuController Menu = null!;
    public Node Row = null!;
    public Node Border = null!;
    public SpriteRenderer ThemeName = null!;
    public Node[] Arrows = [];
    public GameTheme[] Themes = [];

    /// <summary>
    /// Build hands these out by theme index, modulo four, so the tests may use a theme's index here
    /// directly.
    /// </summary>
    public static readonly Color[] Colors =
    [
        Color.FromHex("#7BD389"), Color.FromHex("#5EC8F2"), Color.FromHex("#B39CD0"), Color.FromHex("#FF6F91"),
    ];

    /// <summary>
    /// A snapshot taken at each call. A list kept from before a scene change holds the old scene's
    /// tiles.
    /// </summary>
    public List<Node> Tiles => Row.Children.ToList();
    public Color Background => Menu.Game.MainCamera!.BackgroundColor;

    /// <summary>
    /// Registers the menu as scene 1 (and as scene 0, where the party's return goes) and each
    /// theme's game scene, whose party node can send the child back; then loads the menu.
    /// </summary>
    public static MenuFixture Start(ShellRig rig, int themes = 4)
    {
        // The scene builders below capture this one object, which is why a test can go on using it
        // after the menu is loaded a second time.
        var fixture = new MenuFixture();
        rig.Game.Scenes.Register(MenuScene, "Menu", g => fixture.Build(g, themes));
        rig.Game.Scenes.Register(0, "Menu again", g => fixture.Build(g, themes));
        for (var i = 0; i < themes; i++)
        {
            rig.Game.Scenes.Register(FirstGameScene + i, $"Game {i}", g =>
            {
                ShellRig.Camera(g);
                ShellRig.SceneType(g, "Game_0");
                // Lets the return test find a party in the game scene and call its LoadMenu.
                new Node(g, "Party").AddComponent<PartyController>();
            });
        }
        rig.Load(MenuScene);
        return fixture;
    }

    private void Build(Game g, int themes)
    {
        ShellRig.Camera(g).BackgroundColor = Color.White;
        ShellRig.SceneType(g, "Menu_0");
        // A new array on each build, so the checks for the same sprite compare against the themes
        // given to the menu now running.
        Themes = Enumerable.Range(0, themes).Select(i => new GameTheme
        {
            gameSprite = ShellRig.Sprite($"tile_{i}"),
            gameNameSprite = ShellRig.Sprite($"name_{i}"),
            sceneNumber = FirstGameScene + i,
            color = Colors[i % Colors.Length],
        }).ToArray();
        var tile = new Node(g, "Tile");
        tile.AddComponent<SpriteRenderer>();
        g.MakeTemplate(tile);
        Row = new Node(g, "Row");
        Border = new Node(g, "Frame");
        ThemeName = new Node(g, "Theme Name").AddComponent<SpriteRenderer>();
        // The order matters: AssertShows expects index 0 to be the arrow back and index 1 the
        // arrow onward.
        Arrows = [new Node(g, "Previous"), new Node(g, "Next")];
        // The controller is added first and gets its references afterwards, so it can't have them
        // while it is being added. They must all be set before this build ends.
        Menu = new Node(g, "Menu").AddComponent<MenuController>();
        Menu.gameThemes = Themes;
        Menu.gameThemeTemplate = tile;
        Menu.scrollTransform = Row;
        Menu.themesName = ThemeName;
        Menu.borderTr = Border;
        Menu.buttons = Arrows;
    }

    /// <summary>The menu of the scene now running (after a scene change the fixture's fields are the new scene's).</summary>
    public void AssertShows(int theme, float rowX)
    {
        // Moves sum up float steps, so the row may be off by up to 0.002.
        Assert.True(MathF.Abs(rowX - Row.Position.X) < 2e-3f, $"row at {Row.Position.X}, expected {rowX}");
        Assert.Same(Themes[theme].gameNameSprite, ThemeName.Sprite);
        // The arrow back is hidden only on the first theme and the arrow onward only on the last.
        // With four themes, theme 3 gives 3 + 1 = 4, the array's length, so the second arrow must
        // be off.
        Assert.Equal(theme != 0, Arrows[0].ActiveSelf);
        Assert.Equal(theme + 1 != Themes.Length, Arrows[1].ActiveSelf);
    }
}

public sealed class MenuControllerTests
{
    /// <summary>
    /// The three values that together make up a stored place. The menu is expected to remove all of
    /// them once it has read them.
    /// </summary>
    private static readonly string[] Keys = [MenuController.PosKey, MenuController.CalKey, MenuController.SizeXKey];

    [Fact]
    public void FreshStartShowsTheFirstThemeAndFadesToItsColour()
    {
        using var rig = new ShellRig();
        var menu = MenuFixture.Start(rig);

        var tiles = menu.Tiles;
        Assert.Equal(4, tiles.Count);
        for (var i = 0; i < tiles.Count; i++)
        {
            // The row stands at 0 on a fresh start, so world positions equal the offsets in the
            // row: 0, 17.04, 34.08 and 51.12.
            Assert.True(Vector3.Distance(new Vector3(MenuFixture.Pitch * i, -2.33f, 0f), tiles[i].Position) < 1e-3f, $"tile {i} at {tiles[i].Position}");
            Assert.Equal(new Vector3(0.8f), tiles[i].LocalScale);
            Assert.Same(menu.Themes[i].gameSprite, tiles[i].SpriteRenderer!.Sprite);
        }
        menu.AssertShows(0, 0f);

        // The fade takes one second, starting from the camera's own colour.
        rig.Host.StepSeconds(0.5f);
        Assert.NotEqual(Color.White, menu.Background);
        Assert.NotEqual(MenuFixture.Colors[0], menu.Background);
        // 0.5 + 0.6 = 1.1 seconds, just past the end of the fade, so the colour can be compared
        // exactly.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(MenuFixture.Colors[0], menu.Background);
        Assert.Empty(rig.Host.Errors);
    }

    /// <summary>
    /// Each case stores the same row position, -34.08, and differs only in the index. An index
    /// outside 0 to 3 discards the position too, whereas a missing index still moves the row but
    /// shows theme 0.
    /// </summary>
    public static TheoryData<int?, int, float> StoredPlaces => new()
    {
        // stored index (null: the index key is missing), theme shown, row x
        { 2, 2, -2 * MenuFixture.Pitch },
        { 3, 3, -2 * MenuFixture.Pitch },  // the row goes where it was stored
        { null, 0, -2 * MenuFixture.Pitch },
        { 4, 0, 0f },   // one past the last theme: the party of the last theme sent us back
        { 9, 0, 0f },
        { -1, 0, 0f },  // a damaged store restores nothing either
    };

    [Theory]
    [MemberData(nameof(StoredPlaces))]
    public void StoredPlaceIsRestoredOnceAndThenForgotten(int? storedIndex, int theme, float rowX)
    {
        using var rig = new ShellRig();
        rig.Prefs.SetFloat(MenuController.PosKey, -2 * MenuFixture.Pitch);
        // Null skips the write, so the key is truly absent while the other two exist.
        if (storedIndex is int cal) rig.Prefs.SetInt(MenuController.CalKey, cal);
        rig.Prefs.SetFloat(MenuController.SizeXKey, MenuFixture.Pitch);

        // The preferences must be filled before this call, because the menu reads them as it
        // loads.
        var menu = MenuFixture.Start(rig);

        menu.AssertShows(theme, rowX);
        // The keys go even when the stored index was rejected, so a bad value can't come back on
        // the next visit.
        Assert.All(Keys, k => Assert.False(rig.Prefs.HasKey(k), k));
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(MenuFixture.Colors[theme], menu.Background);

        // Keys gone: the next visit starts afresh.
        rig.Load(MenuFixture.MenuScene);
        menu.AssertShows(0, 0f);
    }

    [Fact]
    public void ChoosingAThemeStoresThePlaceAndLoadsItsSceneAndComingBackRestoresIt()
    {
        using var rig = new ShellRig();
        var menu = MenuFixture.Start(rig);
        Step(rig, menu, false);
        Step(rig, menu, false);
        menu.AssertShows(2, -2 * MenuFixture.Pitch);

        using (rig.Host.Enter()) menu.Menu.Click();
        // The tap only asks for the scene; the change shows after the next step.
        rig.Step();

        Assert.Equal(MenuFixture.FirstGameScene + 2, rig.Game.Scenes.ActiveSceneNumber);
        Assert.Equal(-2 * MenuFixture.Pitch, rig.Prefs.GetFloat(MenuController.PosKey), 3);
        Assert.Equal(2, rig.Prefs.GetInt(MenuController.CalKey));
        Assert.Equal(MenuFixture.Pitch, rig.Prefs.GetFloat(MenuController.SizeXKey), 4);

        rig.Load(MenuFixture.MenuScene);
        menu.AssertShows(2, -2 * MenuFixture.Pitch);
        Assert.All(Keys, k => Assert.False(rig.Prefs.HasKey(k), k));
    }

    [Fact]
    public void OnlyTheThemeOnShowIsMadeReadyBehindTheMenuAndATapLetsItInAtOnce()
    {
        using var rig = new ShellRig();
        var menu = MenuFixture.Start(rig);
        var scenes = rig.Game.Scenes;
        // Not in the menu's first frames, which are its own.
        Assert.Null(menu.Menu.UpcomingLoad);
        // Long enough for the menu to begin loading the theme on show.
        rig.Host.StepSeconds(0.8f);
        var first = menu.Menu.UpcomingLoad;
        Assert.NotNull(first);
        Assert.Equal(MenuFixture.FirstGameScene, first.SceneNumber);
        // The load is held: the scene is prepared but can't replace the menu until a tap allows
        // it.
        Assert.False(first.AllowSceneActivation);

        // Browsing gives the held scene up at once; the theme the row rests on is made ready instead.
        using (rig.Host.Enter()) menu.Menu.ScrollMenu(false);
        // Done here means given up, not entered; the menu is still the active scene.
        Assert.True(first.IsDone);
        Assert.Null(menu.Menu.UpcomingLoad);
        Assert.Equal(0, scenes.PendingLoads);
        rig.Host.StepSeconds(0.8f);
        Assert.Equal(MenuFixture.FirstGameScene + 1, menu.Menu.UpcomingLoad?.SceneNumber);

        // Back and forth, never more than the one load waiting.
        for (var i = 0; i < 6; i++)
        {
            using (rig.Host.Enter()) menu.Menu.ScrollMenu(i % 2 == 0);
            // After 0.3 seconds the row is still moving and nothing may be loading. The 0.5
            // seconds below bring it to rest, and one load is waiting again.
            rig.Host.StepSeconds(0.3f);
            Assert.Equal(0, scenes.PendingLoads);
            rig.Host.StepSeconds(0.5f);
            Assert.Equal(1, scenes.PendingLoads);
        }
        // The six presses alternate back and onward from theme 1 and so end on theme 1. This step
        // leads to theme 2.
        Step(rig, menu, false);
        menu.AssertShows(2, -2 * MenuFixture.Pitch);
        var held = menu.Menu.UpcomingLoad!;
        Assert.Equal(1, scenes.PendingLoads);

        using (rig.Host.Enter()) menu.Menu.Click();
        rig.Step();
        // The tap must let in the very load that was waiting, not start a second one for the same
        // scene.
        Assert.True(held.Succeeded);
        Assert.Equal(MenuFixture.FirstGameScene + 2, scenes.ActiveSceneNumber);
        Assert.Equal(2, rig.Prefs.GetInt(MenuController.CalKey));
        Assert.Equal(0, scenes.PendingLoads);
        Assert.DoesNotContain(rig.Messages, m => m.Contains("fail", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void ATapWhileTheRowMovesOpensTheThemeItMovesTo()
    {
        using var rig = new ShellRig();
        var menu = MenuFixture.Start(rig);
        using (rig.Host.Enter()) menu.Menu.ScrollMenu(false);
        // Well inside the move of about half a second, so the tap comes before the row has
        // arrived.
        rig.Host.StepSeconds(0.2f);

        using (rig.Host.Enter()) menu.Menu.Click();
        rig.Step();
        Assert.Equal(MenuFixture.FirstGameScene + 1, rig.Game.Scenes.ActiveSceneNumber);
    }

    /// <summary>
    /// Choosing theme 2 brings the menu back on theme 3 with the row at -51.12. Choosing theme 3
    /// leads to index 4, which is out of range, so the menu starts again at theme 0 and position 0.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 0)] // the last theme's party: index n restores nothing
    public void ThePartysReturnOpensTheMenuOnTheNextTheme(int chosen, int shownAfter)
    {
        using var rig = new ShellRig();
        var menu = MenuFixture.Start(rig);
        for (var i = 0; i < chosen; i++) Step(rig, menu, false);
        using (rig.Host.Enter()) menu.Menu.Click();
        rig.Step(2);

        var party = rig.Game.FindComponent<PartyController>()!;
        using (rig.Host.Enter()) party.LoadMenu();
        // The way back takes a while, so this waits for the scene change, with a limit that makes
        // a stuck return fail the test.
        Assert.True(rig.Host.StepUntil(() => rig.Game.Scenes.ActiveSceneNumber == 0, 400));
        rig.Step();

        menu.AssertShows(shownAfter, -shownAfter * MenuFixture.Pitch);
        Assert.All(Keys, k => Assert.False(rig.Prefs.HasKey(k), k));
    }

    [Fact]
    public void AtTheEndsTheArrowSqueezesAndPulsesButTheRowStays()
    {
        using var rig = new ShellRig();
        var menu = MenuFixture.Start(rig);
        var first = menu.Tiles[0];

        using (rig.Host.Enter()) menu.Menu.ScrollMenu(true);
        // Caught in the middle of the squeeze; after the further second below both scales are
        // back.
        rig.Host.StepSeconds(0.15f);
        Assert.True(first.LocalScale.X < 0.8f, "the tile is squeezed");
        Assert.True(menu.Border.LocalScale.X > 1f, "the frame pulses");
        rig.Host.StepSeconds(1f);

        // Back to its size, where it pulses again to invite a tap.
        Assert.Same(first, menu.Menu.PulsingTile);
        // The resting pulse stays within 4% of the tile's size: 0.768 to 0.832.
        Assert.InRange(first.LocalScale.X, 0.8f * 0.96f, 0.8f * 1.04f);
        Assert.Equal(1f, menu.Border.LocalScale.X, 4);
        menu.AssertShows(0, 0f);

        // Up to the last theme, where the next arrow is hidden.
        for (var i = 0; i < 3; i++) Step(rig, menu, false);
        menu.AssertShows(3, -3 * MenuFixture.Pitch);
        Assert.False(menu.Arrows[1].ActiveSelf);
    }

    [Fact]
    public void PressesDuringAMoveAreIgnoredWithoutSqueezeOrPulse()
    {
        using var rig = new ShellRig();
        var menu = MenuFixture.Start(rig);
        var second = menu.Tiles[1];

        using (rig.Host.Enter()) menu.Menu.ScrollMenu(false);
        rig.Host.StepSeconds(0.2f);
        // One press each way, because neither direction may be accepted while the row moves.
        using (rig.Host.Enter())
        {
            menu.Menu.ScrollMenu(false);
            menu.Menu.ScrollMenu(true);
        }

        // An accepted press would squeeze the tile that is now current and pulse the frame past 1.02.
        var largestFrame = 0f;
        for (var i = 0; i < 90; i++)
        {
            rig.Step();
            // Never squeezed; once the row rests, only the gentle pulse of the picture on show.
            Assert.InRange(second.LocalScale.X, 0.8f * 0.96f, 0.8f * 1.04f);
            largestFrame = MathF.Max(largestFrame, menu.Border.LocalScale.X);
        }
        Assert.InRange(largestFrame, 1f, 1.0201f);
        menu.AssertShows(1, -MenuFixture.Pitch);
        Assert.Equal(1f, menu.Border.LocalScale.X, 4);
    }

    [Fact]
    public void ARowMoveTakesAboutHalfASecondAndEndsOnTheNextPitch()
    {
        using var rig = new ShellRig();
        var menu = MenuFixture.Start(rig);

        using (rig.Host.Enter()) menu.Menu.ScrollMenu(false);
        rig.Host.StepSeconds(0.4f);
        // Between -16.04 and -5: well under way but not there yet. The name picture still belongs
        // to the old theme, as it changes only later in the move.
        Assert.InRange(menu.Row.Position.X, -MenuFixture.Pitch + 1f, -5f);
        Assert.Same(menu.Themes[0].gameNameSprite, menu.ThemeName.Sprite);
        rig.Host.StepSeconds(0.25f);

        menu.AssertShows(1, -MenuFixture.Pitch);
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(MenuFixture.Colors[1], menu.Background);
    }

    /// <summary>One accepted arrow press and the whole move.</summary>
    private static void Step(ShellRig rig, MenuFixture menu, bool direction)
    {
        using (rig.Host.Enter()) menu.Menu.ScrollMenu(direction);
        // Longer than a move, so the row has come to rest and the next press counts.
        rig.Host.StepSeconds(0.8f);
    }
}
