using System.Numerics;
using Animation;
using Birthday.Celebration;
using Platform;

namespace Birthday.Shell;

/// <summary>
/// The title scene: switches the analytics service on, walks the four characters in from beyond
/// the screen edges, pops the game's name up and starts the title-mode spawner. The spawner
/// hands over to the next scene, or a tap once the name has popped up.
/// </summary>
public sealed class TitleScreen : Component
{
    internal float screenAlpha = 1f;
    /// <summary>Authored but unused.</summary>
    public Sprite? texture;
    /// <summary>The title scene's spawner, authored in title mode; switched on when the name shows.</summary>
    public PartyPostAction? partyPostAction;
    public Node? gameName;
    /// <summary>The four characters, 0 to 3.</summary>
    public Node[] charecters = [];
    internal Color color = Color.White;
    private float startPos;
    private float endPos;
    private float buttomPos;
    private float topPos;
    private bool namePopped;

    private const float NameRestScale = 1.5f;
    private const float EntranceDelay = 0.5f;

    /// <summary>True once the name has grown to its full size: from then on a tap moves on.</summary>
    public bool NamePopped => namePopped;

    protected override void Start()
    {
        AnalyticsStart();

        var camera = Game.MainCamera;
        if (camera is null)
        {
            Log.Error($"title screen on '{Node.Name}': the scene has no camera, so the characters cannot be placed");
            return;
        }
        var screen = Game.Screen;
        startPos = camera.ScreenToWorldPoint(new Vector3(screen.Width, 0f, 0f)).X;
        endPos = camera.ScreenToWorldPoint(Vector3.Zero).X;
        buttomPos = camera.ScreenToWorldPoint(Vector3.Zero).Y;
        topPos = camera.ScreenToWorldPoint(new Vector3(0f, screen.Height, 0f)).Y;

        // The name is on screen from the first frame and bounces at once; an empty backdrop
        // for seconds only tells a child that nothing is happening.
        if (gameName.Exists()) gameName.LocalScale = new Vector3(NameRestScale);
        NameShow();

        for (var i = 0; i < 4; i++) Place(i, StartOf(i));

        var manager = AudioManager.Instance(Game);
        if (manager is not null) manager.PlayByIndex(1, 1f);
        new AnimationController().WaitFor(this, Entrance, EntranceDelay);
    }

    /// <summary>Once the name has popped up, a tap lets the scene loaded behind the title in at once.</summary>
    protected override void Update()
    {
        if (!namePopped || !Input.AnyPress) return;
        var load = partyPostAction.Exists() ? partyPostAction.PendingLoad : null;
        if (load is not null) load.AllowSceneActivation = true;
    }

    // Starting places lie beyond the edges of whatever screen this is, ending places just inside.
    private Vector3 StartOf(int i) => i switch
    {
        0 => new Vector3(endPos - 7f, topPos - 4f, 0f),
        1 => new Vector3(endPos + 2f, buttomPos - 4f, 0f),
        2 => new Vector3(startPos - 2f, buttomPos - 4f, 0f),
        _ => new Vector3(startPos + 2f, topPos - 3f, 0f),
    };

    private Vector3 EndOf(int i) => i switch
    {
        0 => new Vector3(endPos - 1f, topPos - 4f, 0f),
        1 => new Vector3(endPos + 2f, buttomPos + 1f, 0f),
        2 => new Vector3(startPos - 2f, buttomPos + 1f, 0f),
        _ => new Vector3(startPos - 1f, topPos - 3f, 0f),
    };

    private Node? Character(int i)
    {
        var list = charecters;
        if (list is null || i >= list.Length) return null;
        var node = list[i];
        return node.Exists() ? node : null;
    }

    private void Place(int i, Vector3 position)
    {
        var node = Character(i);
        if (node is not null) node.Position = position;
    }

    private void Entrance()
    {
        var anim = new AnimationController();
        anim.WaitFor(this, () => WalkIn(0, 10f), 1f);
        anim.WaitFor(this, () => WalkIn(1, 15f), 0.5f);
        WalkIn(2, 10f);
        WalkIn(3, 10f);
    }

    private void WalkIn(int i, float speed)
    {
        var node = Character(i);
        if (node is null) return;
        new AnimationController().MoveTo(this, node, EndOf(i), speed, ArrivalSound, false, 0f, false);
    }

    private void ArrivalSound()
    {
        var manager = AudioManager.Instance(Game);
        if (manager is null) return;
        manager.PlayByIndex(0, 1f);
        // The one source plays everything, so every later sound takes this pitch too.
        if (manager.audioSource.Exists()) manager.audioSource.Pitch = Random.Range(1f, 3f);
    }

    private void NameShow()
    {
        if (partyPostAction.Exists()) partyPostAction.simulate = true;
        var name = gameName;
        if (!name.Exists()) return;
        var anim = new AnimationController();
        anim.ScaleMove(this, name, new Vector3(2f), 5f, () =>
        {
            namePopped = true;
            anim.ScaleMove(this, name, new Vector3(1.5f), 2f, () =>
                anim.ScaleMove(this, name, new Vector3(2f), 2f, () =>
                    anim.ScaleMove(this, name, new Vector3(1.5f), 3f, () => { }, 0f, -1, false),
                    0f, -1, false),
                0f, -1, false);
        }, 0f, -1, false);
    }

    /// <summary>
    /// The check completes on a worker thread, which only hands the result to the game thread;
    /// the result is applied there at the start of a frame, also when this scene has left by then.
    /// </summary>
    private void AnalyticsStart()
    {
        var game = Game;
        var analytics = game.Analytics;
        var log = Log;
        var userId = game.DeviceId;
        Task<DependencyStatus> check;
        try
        {
            check = analytics.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            log.Error($"Could not resolve all analytics dependencies: {ex.Message}");
            return;
        }
        check.ContinueWith(task => game.Post(() =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                log.Error($"Could not resolve all analytics dependencies: {task.Exception?.GetBaseException().Message ?? "the check was cancelled"}");
                return;
            }
            var status = task.Result;
            if (status == DependencyStatus.Available)
            {
                analytics.SetAnalyticsCollectionEnabled(true);
                analytics.SetUserId(userId);
                log.Info("Init...");
            }
            else
            {
                log.Error($"Could not resolve all analytics dependencies: {(int)status}");
            }
        }), TaskScheduler.Default);
    }
}
