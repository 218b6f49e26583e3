using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Celebration;

/// <summary>
/// Fireworks: while switched on, a firework sprite swells at a random place on the screen every
/// fifth of a second and is removed when its swell ends.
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

    /// <summary>Makes one firework now.</summary>
    public void CreateSalut()
    {
        var x = Random.Range(startPos, endPos);
        var y = Random.Range(buttomPos, topPos);
        if (salutTemplate.Exists())
        {
            var firework = Game.Instantiate(salutTemplate.Node, new Vector3(x, y, 0f), Quaternion.Identity);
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
            new AnimationController().ScaleMove(this, firework, new Vector3(s), 4f * Calm.Pace(Game), () =>
            {
                if (firework.Exists()) firework.Destroy();
            });
        }
        salutAfter?.Invoke();
    }
}
