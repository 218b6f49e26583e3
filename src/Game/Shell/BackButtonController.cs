using System.Globalization;
using System.Numerics;
using Platform;

namespace Birthday.Shell;

/// <summary>
/// The one back button of the game. The first controller lives for the whole game, re-creates
/// its button in each scene, hides it in the menu (scene 1) and in the scene the game starts in,
/// sizes it to the screen's shape every frame and, when clicked, loads the scene that the current
/// scene names as its parent.
/// </summary>
public sealed class BackButtonController : Component
{
    /// <summary>Tag of the node whose name ("Word_n") names the scene's parent n + 1.</summary>
    public const string SceneTypeTag = "SceneType";
    public const string MenuPosKey = "Menu_Pos";
    public const string MenuNextKey = "Menu_next";
    /// <summary>The scene in which the button is hidden.</summary>
    public const int MenuScene = 1;
    /// <summary>The grown-ups' scene, which always leads back to the menu.</summary>
    public const int ParentsScene = 18;

    private static readonly Vector2 TallPosition = new(68.6f, -50.9f);
    private static readonly Vector2 WidePosition = new(43.6f, -30f);
    private static readonly Vector2 TallSize = new(50f, 50f);
    private static readonly Vector2 WideSize = new(40f, 40f);

    /// <summary>The button; its first child carries the visible UI button.</summary>
    public Node? buttonTemplate;
    /// <summary>The clone of <see cref="buttonTemplate"/> in the running scene.</summary>
    public Node? backButton;
    /// <summary>The rectangle of <see cref="backButton"/>'s first child.</summary>
    public RectTransform? buttonRect;

    private bool hooked;

    /// <summary>What one set-up hands its click: the scene-type nodes and the parent's number.</summary>
    private sealed class ClickRecord(int oldI)
    {
        public Node[] gamType = [];
        public int oldI = oldI;
    }

    /// <summary>The controller registered in <paramref name="game"/>; null when none is, or it has gone.</summary>
    public static BackButtonController? Instance(Game game)
    {
        var registered = game.Services.Get<BackButtonController>();
        return registered.Exists() ? registered : null;
    }

    /// <summary>The controller registered in this controller's game.</summary>
    public BackButtonController? instance => Instance(Game);

    protected override void Start()
    {
        var registered = Instance(Game);
        if (registered is not null && !ReferenceEquals(registered, this))
        {
            // The first controller wins; a scene's own copy only stands in when there is none.
            Node.Destroy();
            return;
        }
        Game.Services.Set(this);
        Game.KeepAcrossScenes(Node);
        Game.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
        hooked = true;
        // Start-up passes the menu's number: the scene the game starts in has no back button,
        // whatever its number, so a first launch cannot skip the menu from the title.
        Init(1, 0);
    }

    protected override void Update() => RectSizeing();

    protected override void OnDestroy()
    {
        if (hooked) Game.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
        hooked = false;
        if (ReferenceEquals(Game.Services.Get<BackButtonController>(), this)) Game.Services.Set<BackButtonController>(null);
    }

    private void OnActiveSceneChanged(SceneInfo previous, SceneInfo next) => Init(next.Number, previous.Number);

    /// <summary>Sets the button up for the scene now active (<paramref name="i"/>), coming from <paramref name="oldI"/>.</summary>
    public void Init(int i = 1, int oldI = 0)
    {
        var record = new ClickRecord(oldI);
        Log.Info("i:" + i.ToString(CultureInfo.InvariantCulture) + ", oldI" + oldI.ToString(CultureInfo.InvariantCulture));

        var registered = Instance(Game);
        if (registered is not null && !ReferenceEquals(registered, this))
        {
            registered.Node.Destroy();
            Game.Services.Set(this);
        }

        if (!backButton.Exists())
        {
            backButton = buttonTemplate.Exists()
                ? Game.Instantiate(buttonTemplate, Vector3.Zero, Quaternion.Identity)
                : null;
        }
        var face = backButton.Exists() && backButton.ChildCount > 0 ? backButton.GetChild(0) : null;
        buttonRect = face is null ? null : face.GetComponent<RectTransform>();
        RectSizeing();
        if (face is not null) face.SetActive(i != MenuScene);
        Log.Info("Cool");

        record.gamType = Game.FindAllWithTag(SceneTypeTag).ToArray();
        if (!TryParentNumber(record.gamType, out var parent)) return;
        record.oldI = parent;
        if (record.oldI == 1) Game.Prefs.DeleteKey(MenuPosKey);

        var button = face is null ? null : face.GetComponent<Button>();
        if (button is not null) button.onClick.AddListener(() => Click(record));
    }

    /// <summary>The number in the last scene-type node's name ("Game_0" gives 0); false when there is none.</summary>
    internal static bool TryParentNumber(Node[] sceneTypes, out int number)
    {
        number = 0;
        if (sceneTypes.Length == 0) return false;
        var pieces = sceneTypes[^1].Name.Split('_');
        return pieces.Length >= 2 && int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
    }

    private void Click(ClickRecord record)
    {
        Game.Prefs.SetInt(MenuNextKey, 1);
        Log.Info(record.oldI.ToString(CultureInfo.InvariantCulture));
        if (Game.Scenes.ActiveSceneNumber == ParentsScene) record.oldI = 0;
        var target = record.oldI == int.MaxValue ? -1 : record.oldI + 1;
        try
        {
            Game.Scenes.Load(target);
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException)
        {
            Log.Error($"back button: the parent scene {target} cannot be loaded: {ex.Message}");
        }
    }

    /// <summary>Places and sizes the button for the screen's shape: taller screens get a larger button further in.</summary>
    public void RectSizeing()
    {
        var rect = buttonRect;
        if (!rect.Exists()) return;
        var screen = Game.Screen;
        var q = screen.Height / screen.Width;
        var f = 1f / q;
        rect.AnchoredPosition = Lerp(TallPosition, WidePosition, f);
        rect.SizeDelta = Lerp(TallSize, WideSize, f);
    }

    private static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
