using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Input;

/// <summary>How the fallback tap radius of a <see cref="SceneButton"/> is taken from its sprite.</summary>
public enum SceneButtonSize : int
{
    Only_X = 0,
    Only_Y = 1,
    Max = 2,
}

/// <summary>
/// Makes its own sprite node a button: a press on it raises <see cref="myEvent"/> and, with
/// <see cref="button"/>, plays a press feedback (sprite swap and a small scale dip).
/// </summary>
public class SceneButton : Component
{
    private const float DipFactor = 0.9f;
    private const float DipSpeed = 1f;
    private const float RestoreSpeed = 0.5f;

    public GameEvent? myEvent;
    public bool button;
    public Sprite? spriteClick;
    private Sprite? startClick;
    public SceneButtonSize sceneButtonSize = SceneButtonSize.Only_X;
    public float size = 1f;
    public bool touch;
    public SpriteRenderer? spriteRenderer;
    private Collider2D? colliderthis;

    protected override void Start()
    {
        colliderthis = Node.GetComponent<Collider2D>();
        spriteRenderer = Node.GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null)
        {
            startClick = spriteRenderer.Sprite;
            // Taken once: a mode set after start-up does not change the radius.
            var bounds = spriteRenderer.WorldBounds.Size;
            size = sceneButtonSize switch
            {
                SceneButtonSize.Only_X => bounds.X * 0.5f,
                SceneButtonSize.Only_Y => bounds.Y * 0.5f,
                _ => MathF.Max(bounds.X, bounds.Y) * 0.5f,
            };
        }
        else
        {
            Log.Warning($"SceneButton on '{Node.Name}' has no sprite: its tap radius stays {size}");
        }
        myEvent ??= new GameEvent();
    }

    protected override void Update()
    {
        Vector3 point;
        if (touch)
        {
            // Every frame a finger rests on the button counts, not only the first.
            var touches = Input.Touches;
            if (touches.Count == 0) return;
            point = touches[^1].Position3;
        }
        else
        {
            if (!Input.GetMouseButtonDown(0)) return;
            point = Input.MousePosition;
            point.Z = 0f;
        }

        var camera = Game.MainCamera;
        if (camera is null) return;
        var world = camera.ScreenToWorldPoint(point);

        if (colliderthis.Exists())
        {
            // All colliders at the point: another object lying over the button does not hide it.
            foreach (var hit in Game.Physics.OverlapPointAll(new Vector2(world.X, world.Y)))
            {
                if (!ReferenceEquals(hit, colliderthis)) continue;
                Click();
                return;
            }
            return;
        }

        var own = Node.Position;
        if (Vector2.Distance(new Vector2(own.X, own.Y), new Vector2(world.X, world.Y)) < size) Click();
    }

    /// <summary>The tap reaction: raise the event, then the press feedback when enabled.</summary>
    public void Click()
    {
        myEvent?.Invoke();
        if (!button || IsDestroyed || !Node.Exists()) return;

        if (spriteRenderer.Exists() && spriteClick is not null) spriteRenderer.Sprite = spriteClick;
        var node = Node;
        var anim = new AnimationController();
        anim.ScaleMove(this, node, node.LocalScale * DipFactor, DipSpeed, () =>
        {
            anim.ScaleMove(this, node, Vector3.One, RestoreSpeed, () =>
            {
                if (spriteRenderer.Exists() && spriteClick is not null) spriteRenderer.Sprite = startClick;
            }, 0f, -1, false);
        }, 0f, -1, false);
    }

    /// <summary>
    /// Editor aid: a translucent green box of side <see cref="size"/> at the node. This engine has
    /// no authoring editor, so outside one there is nothing to draw.
    /// </summary>
    public void OnDrawGizmos()
    {
    }
}
