using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Shell;

/// <summary>
/// The theme menu: a row of tiles scrolled one theme at a time with two arrows, the current
/// theme's name and background colour, and the choice that loads the theme's game scene.
/// The row's place survives the game scene through the preferences store.
/// </summary>
public sealed class MenuController : Component
{
    /// <summary>World x of the row when a theme was chosen.</summary>
    public const string PosKey = "ZennuBirthDayPos";
    /// <summary>Index of the chosen theme.</summary>
    public const string CalKey = "ZennuBirthDayCal";
    /// <summary>Pitch between neighbouring tiles.</summary>
    public const string SizeXKey = "ZennuBirthDaysizeX";

    private const float TileY = -2.33f;
    private const float TileScale = 0.8f;
    private const float ScrollSpeed = 30f;

    public GameTheme[] gameThemes = [];
    private readonly List<Node?> gameBacks = new();
    /// <summary>One tile: a node with a sprite component.</summary>
    public Node? gameThemeTemplate;
    /// <summary>The row that holds the tiles; scrolling moves it.</summary>
    public Node? scrollTransform;
    public SpriteRenderer? themesName;
    /// <summary>The frame around the middle tile.</summary>
    public Node? borderTr;
    private RoutineHandle backColorSwitch;
    private readonly float sizeX = 21.3f;
    private bool scrollMenuenable = true;
    private readonly float startX = 0f;
    private int correntGameTheme;
    private float endX;
    /// <summary>Where the row comes to rest: its x now, or the end of the move under way.</summary>
    private float restX;
    /// <summary>0 steps to the previous theme, 1 to the next.</summary>
    public Node[] buttons = [];

    /// <summary>How much the picture on show swells and how long one swell takes, inviting a tap.</summary>
    private const float PulseAmount = 0.035f;
    private const float PulseSeconds = 1.6f;
    private RoutineHandle pulse;
    private Node? pulsing;
    private Vector3 pulsingRest;
    private int squeezing;

    /// <summary>
    /// The scene of the theme on show, read and its pictures made while the tile rests, held back
    /// until the tile is tapped: then it comes in at once instead of after its pictures.
    /// </summary>
    private SceneLoadOperation? upcoming;

    private int Count => gameThemes is null ? 0 : gameThemes.Length;

    protected override void Start()
    {
        GameMenu();
        SetGameName();
        ButtonCalculate(correntGameTheme);
        Pulse();
        // Not in the menu's own first frames: making a theme ready costs frames some time, and
        // the menu's coming in should be smooth.
        new AnimationController().WaitFor(this, PrepareTheme, PrepareAfterSeconds);
    }

    /// <summary>How long the menu is on screen before it makes the theme on show ready.</summary>
    private const float PrepareAfterSeconds = 0.75f;

    /// <summary>The theme whose scene is made ready behind the menu now; null when none is.</summary>
    public SceneLoadOperation? UpcomingLoad => upcoming is { IsDone: false } ? upcoming : null;

    /// <summary>Starts making the scene of the theme on show ready, giving up the one made ready before.</summary>
    private void PrepareTheme()
    {
        // The row moving: the theme it comes to rest on is made ready on arrival.
        if (!scrollMenuenable) return;
        var number = correntGameTheme >= 0 && correntGameTheme < Count ? gameThemes[correntGameTheme]?.sceneNumber : null;
        if (UpcomingLoad is { } same && same.SceneNumber == number) return;
        DropTheme();
        // A theme naming no scene is reported by the tap, as before.
        if (number is not { } n || !Game.Scenes.HasScene(n)) return;
        upcoming = Game.Scenes.LoadAsync(n);
        upcoming.AllowSceneActivation = false;
    }

    /// <summary>Gives up the scene made ready for the theme that was on show, with what was made for it.</summary>
    private void DropTheme()
    {
        if (upcoming is { } load && !load.AllowSceneActivation) Game.Scenes.Drop(load);
        upcoming = null;
    }

    /// <summary>The picture on show swells gently, again and again, until an arrow is pressed.</summary>
    private void Pulse()
    {
        StopPulse();
        if (correntGameTheme < 0 || correntGameTheme >= gameBacks.Count) return;
        var tile = gameBacks[correntGameTheme];
        if (!tile.Exists()) return;
        pulsing = tile;
        pulsingRest = tile.LocalScale;
        pulse = new AnimationController().Breathe(this, tile, PulseAmount, PulseSeconds, squash: false);
    }

    /// <summary>A squeeze has played out; the pulse comes back once the row rests and no squeeze runs.</summary>
    private void SqueezeEnded()
    {
        squeezing--;
        if (squeezing == 0 && scrollMenuenable) Pulse();
    }

    /// <summary>Stops the pulse and puts the picture back to its own size, for the arrows' squeeze.</summary>
    private void StopPulse()
    {
        if (pulse.IsRunning) StopRoutine(pulse);
        pulse = default;
        if (pulsing.Exists()) pulsing.LocalScale = pulsingRest;
        pulsing = null;
    }

    /// <summary>The picture that pulses now; none while an arrow's squeeze plays.</summary>
    public Node? PulsingTile => pulse.IsRunning ? pulsing : null;

    /// <summary>Builds the row of tiles and, when a theme was chosen before, scrolls straight back to it.</summary>
    public void GameMenu()
    {
        var n = Count;
        for (var i = 0; i < n; i++)
        {
            var tile = MakeTile(i);
            gameBacks.Add(tile);
            endX = -sizeX * i;
        }

        if (scrollTransform.Exists()) restX = scrollTransform.Position.X;
        var prefs = Game.Prefs;
        if (!prefs.HasKey(PosKey)) return;
        var cal = prefs.GetInt(CalKey, 0);
        var pos = prefs.GetFloat(PosKey);
        // A damaged store can hold a negative index or a place that is no number; that restores
        // nothing, like an index one past the end.
        if (cal >= 0 && cal < n && float.IsFinite(pos))
        {
            if (scrollTransform.Exists())
            {
                var p = scrollTransform.Position;
                scrollTransform.Position = new Vector3(pos, p.Y, p.Z);
                restX = pos;
            }
            correntGameTheme = cal;
            ButtonCalculate(cal);
        }
        prefs.DeleteKey(PosKey);
        prefs.DeleteKey(CalKey);
        prefs.DeleteKey(SizeXKey);
    }

    private Node? MakeTile(int i)
    {
        if (!gameThemeTemplate.Exists())
        {
            Log.Error($"menu on '{Node.Name}': gameThemeTemplate is missing, so theme {i} gets no tile");
            return null;
        }
        var position = new Vector3(sizeX * i * TileScale, TileY, 0f);
        var tile = Game.Instantiate(gameThemeTemplate, position, Quaternion.Identity, scrollTransform.Exists() ? scrollTransform : null);
        tile.LocalScale = new Vector3(TileScale);
        var sprite = tile.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.Sprite = gameThemes[i]?.gameSprite;
        return tile;
    }

    /// <summary>Shows the current theme's name and fades the camera background to its colour.</summary>
    public void SetGameName()
    {
        if (correntGameTheme >= Count) return;
        var theme = gameThemes[correntGameTheme];
        if (theme is null) return;
        if (themesName.Exists()) themesName.Sprite = theme.gameNameSprite;
        if (backColorSwitch.IsRunning) StopRoutine(backColorSwitch);
        var camera = Game.MainCamera;
        if (camera is null) return;
        backColorSwitch = StartRoutine(new AnimationController().IEColorSwitch(1f, camera.BackgroundColor, theme.color, SetBackground));
    }

    private void SetBackground(Color c)
    {
        var camera = Game.MainCamera;
        if (camera is not null) camera.BackgroundColor = c;
    }

    /// <summary>Shows the arrows that lead somewhere from theme <paramref name="cal"/>.</summary>
    public void ButtonCalculate(int cal)
    {
        var list = buttons;
        if (list is null) return;
        if (list.Length > 0 && list[0].Exists()) list[0].SetActive(cal != 0);
        if (list.Length > 1 && list[1].Exists()) list[1].SetActive(cal + 1 != Count);
    }

    /// <summary>An arrow's press: true steps to the previous theme (the row moves right), false to the next.</summary>
    public void ScrollMenu(bool direction)
    {
        if (!scrollMenuenable) return;
        var anim = new AnimationController();

        StopPulse();
        if (correntGameTheme < gameBacks.Count)
        {
            var f = gameBacks[correntGameTheme];
            if (f.Exists())
            {
                squeezing++;
                anim.ScaleMove(this, f, f.LocalScale / 1.5f, 2f, () =>
                {
                    if (f.Exists()) anim.ScaleMove(this, f, f.LocalScale * 1.5f, 3f, SqueezeEnded);
                    else SqueezeEnded();
                });
            }
        }
        var border = borderTr;
        if (border.Exists())
            anim.ScaleMove(this, border, border.LocalScale * 1.02f, 2f, () =>
            {
                if (border.Exists()) anim.ScaleMove(this, border, border.LocalScale / 1.02f, 2.5f);
            });

        var row = scrollTransform;
        if (!row.Exists()) return;
        var c = direction ? 1 : -1;
        var x = row.Position.X;
        if (x + c > startX || x + c < endX) return;

        scrollMenuenable = false;
        correntGameTheme -= c;
        // Only the theme the row comes to rest on is made ready: a child browsing on starts nothing.
        DropTheme();
        var rest = row.Position + row.Right * (c * sizeX * TileScale);
        restX = rest.X;
        anim.MoveTo(this, row, rest, ScrollSpeed, () =>
        {
            scrollMenuenable = true;
            SetGameName();
            ButtonCalculate(correntGameTheme);
            if (squeezing == 0) Pulse();
            PrepareTheme();
        });
    }

    /// <summary>
    /// Remembers the theme on show, so that the menu opens on it again when it comes back from
    /// wherever it is left for (a theme, or the grown-ups' scene). A row still moving is
    /// remembered where it will rest.
    /// </summary>
    public void KeepPlace()
    {
        if (correntGameTheme < 0 || correntGameTheme >= Count) return;
        var prefs = Game.Prefs;
        prefs.SetFloat(PosKey, scrollTransform.Exists() ? restX : 0f);
        prefs.SetInt(CalKey, correntGameTheme);
        prefs.SetFloat(SizeXKey, sizeX * TileScale);
    }

    /// <summary>
    /// Chooses the current theme: remembers the row's place and loads the theme's scene, letting in
    /// the one made ready while its tile was on show when there is one.
    /// </summary>
    public void Click()
    {
        if (correntGameTheme < 0 || correntGameTheme >= Count) return;
        var theme = gameThemes[correntGameTheme];
        if (theme is null) return;
        KeepPlace();
        if (UpcomingLoad is { } ready && ready.SceneNumber == theme.sceneNumber)
        {
            ready.AllowSceneActivation = true;
            return;
        }
        DropTheme();
        try
        {
            Game.Scenes.Load(theme.sceneNumber);
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException)
        {
            Log.Error($"menu: theme {correntGameTheme} names scene {theme.sceneNumber}, which cannot be loaded: {ex.Message}");
        }
    }
}
