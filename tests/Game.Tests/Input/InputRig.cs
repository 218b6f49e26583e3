using System.Numerics;
using Birthday.Input;
using Platform;

namespace Birthday.Tests.Input;

/// <summary>Calls what the test hands it from its per-frame hook, as the stage controller does.</summary>
public sealed class RigOwner : Component
{
    public readonly List<Action> Ticks = new();

    protected override void Update()
    {
        foreach (var tick in Ticks.ToArray()) tick();
    }
}

/// <summary>
/// A scene built in code: a main camera showing 8 world units of height on a 1024 × 512 screen
/// (64 pixels per unit, so whole-unit offsets convert exactly) and an owner component.
/// </summary>
public sealed class InputRig
{
    public InputRig(RuntimePlatform platform = RuntimePlatform.Android)
    {
        Host = new HeadlessHost(new GameOptions { Platform = platform, ScreenWidth = 1024, ScreenHeight = 512 });
        var cameraNode = new Node(Game, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraNode.LocalPosition = new Vector3(0, 0, -10);
        Camera = cameraNode.AddComponent<Camera>();
        Camera.OrthographicSize = 4f;
        OwnerNode = new Node(Game, "Owner");
        Owner = OwnerNode.AddComponent<RigOwner>();
    }

    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public ScriptedInput Input => Host.Input;
    public Camera Camera { get; }
    public Node OwnerNode { get; }
    public RigOwner Owner { get; }

    /// <summary>A sprite node with a box collider fitted to it (1 × 1 units).</summary>
    public Node Piece(string name, Vector3 position, int sortingOrder = 3, bool collider = true)
    {
        var node = new Node(Game, name);
        node.LocalPosition = position;
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("cake_" + name, 100, 100);
        sprite.SortingOrder = sortingOrder;
        if (collider) node.AddComponent<BoxCollider2D>();
        return node;
    }

    public Node Bare(string name, Vector3 position)
    {
        var node = new Node(Game, name);
        node.LocalPosition = position;
        return node;
    }

    public T Drive<T>(T drag) where T : DragebleObject
    {
        Owner.Ticks.Add(drag.Update);
        return drag;
    }

    public Vector2 Px(Vector3 world) => Host.ToScreen(world);
    public Vector2 Px(float x, float y) => Host.ToScreen(new Vector3(x, y, 0));

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Finger down on the world point; the grab happens in this frame.</summary>
    public void Press(int finger, float x, float y)
    {
        Input.Press(finger, Px(x, y));
        Step();
    }

    public void Move(int finger, float x, float y)
    {
        Input.Move(finger, Px(x, y));
        Step();
    }

    public void Release(int finger)
    {
        Input.Release(finger);
        Step();
    }

    public void MouseDown(float x, float y)
    {
        Input.MouseDown(Px(x, y));
        Step();
    }

    public void MouseUp()
    {
        Input.MouseUp();
        Step();
    }

    /// <summary>Holds a finger on (x0, y0), carries it to (x1, y1) over a few moved frames and lets go.</summary>
    public void Carry(int finger, float x0, float y0, float x1, float y1, int steps = 20)
    {
        Press(finger, x0, y0);
        for (var i = 1; i <= steps; i++)
        {
            var f = i / (float)steps;
            Move(finger, x0 + (x1 - x0) * f, y0 + (y1 - y0) * f);
        }
        Release(finger);
    }

    public static List<IPlaceObject> Places(params Node[] nodes) => nodes.Select(n => (IPlaceObject)new PlaceObject(n)).ToList();
}
