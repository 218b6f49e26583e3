using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Celebration;

/// <summary>
/// Fireworks: while switched on, a firework sprite swells at a random place in the sky every fifth
/// of a second (above the heads of the party, wholly on screen) and is removed when its swell ends.
/// </summary>
public sealed class SalutAction : Component
{
    private float startPos;
    private float endPos;
    private float buttomPos;
    private float topPos;
    public Sprite[]? salutSprites;
    /// <summary>One firework: a node with a sprite, cloned for each.</summary>
    public SpriteRenderer? salutTemplate;
    private float timeLaps = 0.2f;
    public bool simulate;
    /// <summary>Called right after each firework is made (the party plays its pop here).</summary>
    public Action? salutAfter;
    private float t;

    /// <summary>The names of the party's people, whose heads the fireworks keep above.</summary>
    private const string MainName = "Main";
    private const string CharName = "Char";

    /// <summary>A random point between two bounds; the middle when they cross.</summary>
    private float Spread(float from, float to) => from <= to ? Random.Range(from, to) : (from + to) * 0.5f;

    /// <summary>
    /// World y of the highest head at the party: the tops of the pictures of the people beside
    /// the fireworks (the table's "Main" and "Char" nodes that show someone). Without them, the
    /// screen's bottom.
    /// </summary>
    public float SkyLine()
    {
        var line = buttomPos;
        var stage = Node.Parent;
        if (stage is null) return line;
        for (var i = 0; i < stage.ChildCount; i++)
        {
            var child = stage.GetChild(i);
            if (!child.ActiveInScene || (child.Name != MainName && child.Name != CharName)) continue;
            var picture = child.SpriteRenderer;
            if (picture is null || !picture.Enabled || picture.Sprite is null) continue;
            line = MathF.Max(line, picture.WorldBounds.Max.Y);
        }
        return line;
    }

    protected override void Start()
    {
        var edges = ScreenEdges.Of(Game, $"fireworks on '{Node.Name}'");
        startPos = edges.Right;
        endPos = edges.Left;
        buttomPos = edges.Bottom;
        topPos = edges.Top;
    }

    protected override void Update()
    {
        if (!simulate) return;
        if (t > timeLaps / Calm.Pace(Game))
        {
            t = 0f;
            CreateSalut();
        }
        t += Time.DeltaTime;
    }

    /// <summary>Makes one firework now, in the sky above the party's heads and wholly on screen.</summary>
    public void CreateSalut()
    {
        if (salutTemplate.Exists())
        {
            var firework = Game.Instantiate(salutTemplate.Node, Vector3.Zero, Quaternion.Identity);
            firework.LocalScale = new Vector3(0.3f);
            var sprite = firework.SpriteRenderer;
            if (sprite is not null)
            {
                sprite.SortingOrder = 10;
                var sprites = salutSprites;
                if (sprites is { Length: > 0 }) sprite.Sprite = sprites[Random.Range(0, sprites.Length)];
                // Calm fireworks bloom softly instead of bursting out bright.
                if (Calm.Pace(Game) < 1f) sprite.Color = sprite.Color with { a = sprite.Color.a * 0.7f };
            }
            var s = Random.Range(1.2f, 2f);
            var half = sprite is null ? Vector3.Zero : sprite.LocalBounds.Extents;
            var (left, right) = (MathF.Min(startPos, endPos), MathF.Max(startPos, endPos));
            var low = MathF.Max(SkyLine(), buttomPos);
            // A burst that cannot swell to its full size between the heads and the top of the
            // screen swells less, rather than over the faces or off the screen.
            if (half.Y > 0f) s = MathF.Max(MathF.Min(s, (topPos - low) / (2f * half.Y)), 0.3f);
            var reach = half * s;
            var x = Spread(left + reach.X, right - reach.X);
            var y = Spread(low + reach.Y, topPos - reach.Y);
            firework.Position = new Vector3(x, y, 0f);
            new AnimationController().ScaleMove(this, firework, new Vector3(s), 4f * Calm.Pace(Game), () =>
            {
                if (firework.Exists()) firework.Destroy();
            });
        }
        salutAfter?.Invoke();
    }
}
