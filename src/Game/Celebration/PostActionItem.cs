using System.Numerics;
using Animation;
using Birthday.Shell;
using Platform;

namespace Birthday.Celebration;

/// <summary>
/// One rising item: it floats up along its tilted up axis, bursts when touched (or, until the
/// child has burst two by touch, by itself after about two seconds) and vanishes above the screen.
/// </summary>
public sealed class PostActionItem : Component
{
    private const float RiseSpeed = 4f;

    public Node? partcleTemplate;
    public Sprite? postSprite;
    public Sprite? startSprite;
    private SpriteRenderer? m_spriteRenderer;
    /// <summary>World height near which the item removes itself.</summary>
    public float bakePoint;
    private bool exploded;
    public Node? posPicking;
    public int sorting = 50;
    public Material? postMaterial;
    public Material? startMaterial;
    /// <summary>World width of the sprite, measured at start-up; the touch radius factor.</summary>
    public float size;
    private float exploadTime = 2f;
    private float time;

    // The game's one counter, looked up once: every rising item asks for it every frame.
    private TouchBursts? bursts;

    /// <summary>Items burst by touch since a spawner last started; one count for the whole game.</summary>
    public int indownFromStart
    {
        get => Bursts.Count;
        set => Bursts.Count = value;
    }

    private TouchBursts Bursts => bursts ??= TouchBursts.Of(Game);

    public bool Exploded => exploded;
    public float ExploadTime => exploadTime;
    public SpriteRenderer? SpriteRenderer => m_spriteRenderer;

    protected override void Start()
    {
        var spriteNode = Node.ChildCount > 0 ? Node.GetChild(0) : null;
        m_spriteRenderer = spriteNode is null ? null : spriteNode.SpriteRenderer;
        if (m_spriteRenderer is not null)
        {
            m_spriteRenderer.Sprite = startSprite;
            m_spriteRenderer.SortingOrder = sorting;
            if (startMaterial is not null) m_spriteRenderer.Material = startMaterial;
            var s = Random.Range(0.8f, 1.2f);
            m_spriteRenderer.Node.LocalScale = new Vector3(s);
            size = m_spriteRenderer.WorldBounds.Size.X;
        }
        else Log.Warning($"flying item '{Node.Name}': its first child carries no sprite, so it cannot be seen or touched");
        exploadTime += Random.Range(-0.5f, 0.5f);
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        if (indownFromStart <= 1 && exploadTime != 0f && time > exploadTime && !exploded) Explod();
        if (MathF.Abs(Node.Position.Y - bakePoint) < 2f)
        {
            Node.Destroy();
            return;
        }
        if (!exploded)
            Node.Position = MathUtil.MoveTowards(Node.Position, Node.Position + Node.Up, RiseSpeed * Time.SmoothDeltaTime);
        if (Input.GetMouseButton(0) && !exploded && Touched())
        {
            indownFromStart++;
            Explod();
        }
    }

    private bool Touched()
    {
        var camera = Game.MainCamera;
        if (!camera.Exists()) return false;
        var p = camera.ScreenToWorldPoint(Input.MousePosition);
        var here = Node.Position;
        return Vector3.Distance(p, new Vector3(here.X, here.Y, p.Z)) < size * Node.LocalScale.X;
    }

    /// <summary>Bursts the item now.</summary>
    public void Explod()
    {
        // A second burst (two fingers on one item in one frame) would start a second removal.
        if (exploded) return;
        exploded = true;
        GameClips.Play(Game, GameClips.BalloonPop, PartySounds.Pop);
        if (partcleTemplate.Exists())
        {
            var particles = Game.Instantiate(partcleTemplate, Node.Position, partcleTemplate.Rotation);
            // The item is gone long before the particles are done, so they time themselves.
            particles.AddComponent(new DestroyAfter { seconds = 5f });
        }
        var sprite = m_spriteRenderer;
        if (!sprite.Exists())
        {
            Node.Destroy();
            return;
        }
        if (posPicking.Exists()) PickingBurst(sprite, posPicking);
        else PlainBurst(sprite);
    }

    private void PlainBurst(SpriteRenderer sprite)
    {
        var anim = new AnimationController();
        var spriteNode = sprite.Node;
        anim.ScaleMoveIE(this, spriteNode, spriteNode.LocalScale * 1.2f, 4f, () =>
        {
            if (!sprite.Exists()) return;
            if (postMaterial is not null) sprite.Material = postMaterial;
            sprite.Sprite = postSprite;
            spriteNode.LocalScale *= 0.8f;
            anim.ScaleMoveIE(this, spriteNode, spriteNode.LocalScale / 1.1f * 4f, 10f, () => { });
        });
        anim.WaitFor(this, () => anim.PropertyAnimation(this,
            () => sprite.Exists() && sprite.Color.a <= 0f,
            f =>
            {
                if (sprite.Exists()) sprite.Color = sprite.Color.WithAlpha(f);
            },
            0f, 1f, 14f, () => Node.Destroy(), 0.01f), 0.1f);
    }

    private void PickingBurst(SpriteRenderer sprite, Node picking)
    {
        var anim = new AnimationController();
        var spriteNode = sprite.Node;
        var group = Game.Instantiate(picking, Node.Position, Quaternion.Identity, spriteNode);
        group.LocalScale = new Vector3(0.9f);
        anim.ScaleMoveIE(this, group, Vector3.One, 5f, () => { });
        group.LocalPosition = Vector3.Zero;
        for (var i = 0; i < picking.ChildCount && i < group.ChildCount; i++)
        {
            var piece = group.GetChild(i);
            // A node holds one sprite; a piece authored with one keeps it and only changes picture.
            var pieceSprite = piece.SpriteRenderer;
            if (pieceSprite is null) pieceSprite = piece.AddComponent<SpriteRenderer>();
            pieceSprite.Sprite = postSprite;
            pieceSprite.SortingOrder = sorting;
            anim.Shake(piece, Random.Range(-90, 90), this, 10f, 1, null, false);
            var speed = Random.Range(0, 2) == 0 ? 2f : 3f;
            anim.ScaleMoveIE(this, piece, Vector3.Zero, speed, () => Node.Destroy());
        }
        anim.ScaleMoveIE(this, spriteNode, new Vector3(1.2f), 5f, () =>
        {
            if (sprite.Exists()) sprite.Sprite = null;
        });
    }
}

/// <summary>Removes its node after a number of seconds of game time.</summary>
public sealed class DestroyAfter : Component
{
    public float seconds;
    private float elapsed;

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        if (elapsed >= seconds) Node.Destroy();
    }
}
