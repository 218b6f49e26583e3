using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Celebration;

/// <summary>
/// A small sprite emitter: bursts of sprites pop in an upward fan around it, fly outwards and
/// are removed a second later; while switched on it repeats about ten times a second.
/// </summary>
public sealed class ObjectParticle : Component
{
    private const float LifeSeconds = 1f;
    private const float BurstPeriod = 0.1f;
    private const float FlySpeed = 8f;

    public Sprite[]? sprites;
    public int Objcount = 5;
    /// <summary>Kept for the scene editor; every particle lives one second.</summary>
    public float liveTime = 1f;
    public int allcount = 100;
    public bool simulate = true;
    private readonly List<Node> particles = new();
    private float m_t;

    /// <summary>The particles alive now, oldest first.</summary>
    public IReadOnlyList<Node> Particles => particles;

    protected override void Start() => CreateParticles();

    protected override void Update()
    {
        var centre = Node.Position;
        var step = Time.DeltaTime * FlySpeed;
        foreach (var particle in particles)
        {
            if (!particle.Exists()) continue;
            var away = particle.Position - centre;
            var length = away.Length();
            if (length > 0f) particle.Position += away / length * step;
        }
        if (!simulate) return;
        if (m_t > BurstPeriod / Calm.Pace(Game) && particles.Count < allcount)
        {
            CreateParticles();
            m_t = 0f;
        }
        else m_t += Time.DeltaTime;
    }

    /// <summary>One burst in an upward fan within a unit of the emitter.</summary>
    public void CreateParticles() => Burst(line: false);

    /// <summary>One burst along a horizontal line ten units wide.</summary>
    public void LineCreateParticles() => Burst(line: true);

    private void Burst(bool line)
    {
        if (Objcount <= 0) return;
        var anim = new AnimationController();
        var burst = new Node[Calm.Count(Game, Objcount)];
        for (var i = 0; i < burst.Length; i++)
        {
            var particle = new Node(Game, NameOf(i));
            burst[i] = particle;
            var renderer = particle.AddComponent<SpriteRenderer>();
            var pictures = sprites;
            if (pictures is { Length: > 0 }) renderer.Sprite = pictures[Random.Range(0, pictures.Length)];
            Vector3 offset;
            if (line) offset = new Vector3(Random.Range(-5f, 5f), 0f, 0f);
            else
            {
                var a = Random.Range(45, 135) * MathUtil.Deg2Rad;
                var r1 = Random.Range(0f, 1f);
                var r2 = Random.Range(0f, 1f);
                offset = new Vector3(MathF.Cos(a) * r1, MathF.Sin(a) * r2, 0f);
            }
            particle.Position = Node.Position + offset;
            particles.Add(particle);
            particle.LocalScale = Vector3.Zero;
            var s = Random.Range(0.5f, 1f);
            anim.ScaleMove(this, particle, new Vector3(s), 0.8f);
        }
        // One timer for the burst: its particles' own timers would all end in the same pass, one
        // after another in this order, so one that removes them in turn does the same.
        anim.WaitFor(this, () =>
        {
            foreach (var particle in burst)
            {
                particles.Remove(particle);
                if (particle.Exists()) particle.Destroy();
            }
        }, LifeSeconds);
    }

    private static string NameOf(int i) => i switch
    {
        0 => "Part0",
        1 => "Part1",
        2 => "Part2",
        3 => "Part3",
        4 => "Part4",
        _ => "Part" + i,
    };

    protected override void OnDestroy()
    {
        // The particles are scene roots: without their emitter's timers nothing would remove them.
        foreach (var particle in particles)
            if (particle.Exists()) particle.Destroy();
        particles.Clear();
    }
}
