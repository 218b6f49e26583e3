using System.Globalization;
using System.Numerics;
using Platform;

namespace Birthday.Celebration;

/// <summary>
/// Spawns items that rise from below the screen and burst (<see cref="PostActionItem"/>). In
/// title mode it also loads the scene named by the scene-type node in the background and lets
/// it take over after 8 seconds of spawning.
/// </summary>
public sealed class PartyPostAction : Component
{
    public const string SceneTypeTag = "SceneType";
    private const float SpawnSeconds = 5f;
    private const float SwitchSeconds = 8f;

    /// <summary>A flying sprite, the sprite it bursts into, and an optional fixed tilt.</summary>
    [Serializable]
    public sealed class ActionSprite
    {
        public Sprite? postSprite;
        public Sprite? startSprite;
        /// <summary>Degrees about the view axis; 0 means no fixed tilt.</summary>
        public float rot;
    }

    public Node? partcleTemplate;
    public ActionSprite[] actionSprite = [];
    public Sprite? postSprite;
    public Sprite? startSprite;
    public PostActionItem? PostActionItemTemplate;
    public Node? pospicking;
    public float interval = 0.1f;
    public float rand;
    private float startPos;
    private float endPos;
    private float buttomPos;
    private float topPos;
    public int sortingLayer = 50;
    public Material? postMaterial;
    public Material? startMaterial;
    private float t;
    private float loadSceneTime;
    /// <summary>Title mode.</summary>
    public bool loadMenu;
    public bool rotating;
    private SceneLoadOperation? @async;
    public bool randomize;
    public bool simulate;

    /// <summary>Items burst by touch since a spawner last started; one count for the whole game.</summary>
    public int indownFromStart
    {
        get => TouchBursts.Of(Game).Count;
        set => TouchBursts.Of(Game).Count = value;
    }

    /// <summary>The game's count of touch bursts, for code that holds no spawner or item.</summary>
    public static int TouchBurstCount(Game game) => TouchBursts.Of(game).Count;

    /// <summary>The background load of title mode; null when none was started.</summary>
    public SceneLoadOperation? PendingLoad => @async;

    /// <summary>Seconds of spawning counted in title mode.</summary>
    public float LoadSceneTime => loadSceneTime;

    protected override void Start()
    {
        indownFromStart = 0;
        var edges = ScreenEdges.Of(Game, $"flying items on '{Node.Name}'");
        startPos = edges.Right;
        endPos = edges.Left;
        buttomPos = edges.Bottom;
        topPos = edges.Top;
        if (loadMenu) Preload();
    }

    private void Preload()
    {
        var markers = Game.FindAllWithTag(SceneTypeTag);
        if (markers.Count == 0)
        {
            Log.Warning($"flying items on '{Node.Name}': title mode, but the scene has no node tagged \"{SceneTypeTag}\"; spawning without loading a next scene");
            return;
        }
        var name = markers[^1].Name;
        var parts = name.Split('_');
        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            Log.Warning($"flying items on '{Node.Name}': title mode, but the \"{SceneTypeTag}\" node '{name}' names no scene number after '_'; spawning without loading a next scene");
            return;
        }
        var load = Game.Scenes.LoadAsync(number);
        load.AllowSceneActivation = false;
        @async = load;
    }

    protected override void Update()
    {
        if (!simulate) return;
        if (loadMenu && loadSceneTime > SwitchSeconds && @async is not null) @async.AllowSceneActivation = true;
        if (loadSceneTime < SpawnSeconds || !loadMenu)
        {
            t += Time.DeltaTime;
            if (t >= (interval + rand) / Calm.Pace(Game))
            {
                if (randomize) rand = Random.Range(0f, interval * 10f);
                CreateObject();
                t = 0f;
            }
        }
        if (loadMenu) loadSceneTime += Time.DeltaTime;
    }

    /// <summary>Spawns one item now, below the bottom edge.</summary>
    public void CreateObject()
    {
        var template = PostActionItemTemplate;
        if (!template.Exists()) return;
        var x = Random.Range(startPos - 1f, endPos + 1f);
        var spawn = new Vector3(x, buttomPos - 1.5f, 0f);
        var node = Game.Instantiate(template.Node, spawn, Quaternion.Identity);
        var item = node.GetComponent<PostActionItem>();
        if (item is null) return;

        var pairs = actionSprite;
        if (pairs is { Length: > 0 })
        {
            var pair = pairs[Random.Range(0, pairs.Length)];
            var rot = pair is null ? 0f : pair.rot;
            if (rot != 0f) node.EulerAngles = new Vector3(0f, 0f, rot);
            else if (rotating)
            {
                var d1 = MathF.Abs(Node.Position.X - startPos);
                var d2 = MathF.Abs(Node.Position.X - endPos);
                // Items lean towards the middle of the screen.
                var tilt = d1 > d2 ? Random.Range(-5f, 0f) : Random.Range(0f, 5f);
                node.EulerAngles = new Vector3(0f, 0f, tilt);
            }
            item.startSprite = pair?.startSprite;
            item.postSprite = pair?.postSprite;
        }
        else
        {
            if (rotating) node.EulerAngles = new Vector3(0f, 0f, Random.Range(-20f, 20f));
            item.startSprite = startSprite;
            item.postSprite = postSprite;
        }

        item.partcleTemplate = partcleTemplate;
        item.bakePoint = topPos + 5f;
        item.posPicking = pospicking;
        item.sorting = sortingLayer;
        item.postMaterial = postMaterial;
        item.startMaterial = startMaterial;
    }
}

/// <summary>The game's one count of items burst by touch.</summary>
internal sealed class TouchBursts
{
    public int Count;

    public static TouchBursts Of(Game game)
    {
        var counter = game.Services.Get<TouchBursts>();
        if (counter is null)
        {
            counter = new TouchBursts();
            game.Services.Set(counter);
        }
        return counter;
    }
}
