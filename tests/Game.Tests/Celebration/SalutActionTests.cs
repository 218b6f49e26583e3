/*
 * Tests SalutAction, which launches fireworks while its simulate flag is on, for rhythm, growth,
 * lifetime, placing and calm mode. Spawner prepares one with a template and three pictures and
 * leaves it switched off; a test then sets salutAfter to be told of new fireworks, and turns
 * simulate on or calls CreateSalut directly. CalmModeTests builds its own spawner, because the
 * play options have to be set first.
 */
using System.Numerics;
using Birthday.Celebration;
using Platform;

namespace Birthday.Tests.Celebration;

public class SalutActionTests
{
    private static readonly Sprite[] Pictures = [PartyRig.Sprite("firework_1"), PartyRig.Sprite("firework_2"), PartyRig.Sprite("firework_3")];

    private static SalutAction Spawner(PartyRig rig)
    {
        using var scope = rig.Host.Enter();
        var salut = new Node(rig.Game, "Fireworks").AddComponent<SalutAction>();
        salut.salutTemplate = rig.Template(rig.SpriteNode("Firework", null)).SpriteRenderer;
        salut.salutSprites = Pictures;
        rig.Step();
        return salut;
    }

    /// <summary>The frames that should make a firework: check strictly above 0.2 s, then add the frame time.</summary>
    private static List<long> ExpectedFrames(long firstFrame, int frames, float dt)
    {
        // Repeats the float additions instead of dividing, because rounding decides the frame:
        // twelve steps of 1/60 land close to 0.2, and only a sum strictly above it launches,
        // otherwise the next frame does.
        var expected = new List<long>();
        var t = 0f;
        for (var f = 0; f < frames; f++)
        {
            if (t > 0.2f)
            {
                // The timer goes back to zero and drops the excess, then gains this frame's time
                // below, so the gap stays longer than 0.2 s.
                t = 0f;
                expected.Add(firstFrame + f);
            }
            t += dt;
        }
        return expected;
    }

    [Fact]
    public void FireworkComesEveryFifthOfASecondAndAFrame()
    {
        var rig = new PartyRig();
        var salut = Spawner(rig);
        var made = new List<long>();
        salut.salutAfter = () => made.Add(rig.Game.Time.FrameCount);
        // A second with the flag off must launch nothing, and must not shorten the wait for the
        // first firework later.
        rig.StepSeconds(1f);
        Assert.Empty(made);

        salut.simulate = true;
        // The number of the next frame to run, the first one to see the flag on.
        var first = rig.Game.Time.FrameCount + 1;
        rig.Step(180);
        var expected = ExpectedFrames(first, 180, rig.Game.Time.DeltaTime);
        Assert.Equal(expected, made);
        // 0.2 s is twelve frames: the first comes on the 13th or 14th, depending on rounding.
        Assert.InRange(made[0] - first, 12, 13);
        Assert.InRange(made[1] - made[0], 13, 14);
    }

    [Fact]
    public void EveryFireworkSwellsFromASmallStartAndIsGoneAfterItsTween()
    {
        var rig = new PartyRig();
        var salut = Spawner(rig);
        var fireworks = new List<Node>();
        var peak = new Dictionary<Node, float>();
        salut.salutAfter = () =>
        {
            // The callback runs once the node is in the scene, still at its starting scale. Single
            // also demands exactly one unknown firework per call.
            var node = rig.RootsNamed("Firework").Single(n => !fireworks.Contains(n));
            Assert.Equal(new Vector3(0.3f), node.LocalScale);
            fireworks.Add(node);
        };
        salut.simulate = true;
        for (var i = 0; i < 300; i++)
        {
            rig.Step();
            // Overwritten in each frame while the node exists, so the value kept is the scale when
            // last seen alive, not the largest one.
            foreach (var f in fireworks.Where(f => f.Exists())) peak[f] = f.LocalScale.X;
            // Spawning covers 181 frames, about 13 launches at 13 or 14 frames apart. The
            // remaining 119 frames let the last fireworks finish.
            if (i == 180) salut.simulate = false;
        }
        Assert.InRange(fireworks.Count, 12, 14);
        Assert.All(fireworks, f => Assert.False(f.Exists()));
        Assert.All(peak.Values, s => Assert.InRange(s, 1.2f, 2f));
        Assert.Empty(rig.RootsNamed("Firework"));
    }

    [Fact]
    public void FireworksLandOnTheScreenOnTopWithOneOfTheSprites()
    {
        var rig = new PartyRig();
        var salut = Spawner(rig);
        var seen = new List<(Vector3 at, SpriteRenderer sprite)>();
        salut.salutAfter = () =>
        {
            // The newest firework is taken as the last root of that name; all 200 are made without
            // a frame between them.
            var node = rig.RootsNamed("Firework")[^1];
            seen.Add((node.Position, node.SpriteRenderer!));
        };
        rig.Do(() =>
        {
            // The rig seeds the random source, so the 200 draws, and the spread checked below,
            // repeat from run to run.
            for (var i = 0; i < 200; i++) salut.CreateSalut();
        });
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s =>
        {
            Assert.InRange(s.at.X, -PartyRig.HalfWidth - 1e-3f, PartyRig.HalfWidth + 1e-3f);
            Assert.InRange(s.at.Y, -5.001f, 5.001f);
            Assert.Equal(0f, s.at.Z);
            Assert.Equal(10, s.sprite.SortingOrder);
            Assert.Contains(s.sprite.Sprite, Pictures);
        });
        // All three pictures must turn up, which a spawner stuck on one of them would fail.
        Assert.Equal(Pictures.Length, seen.Select(s => s.sprite.Sprite).Distinct().Count());
        // Both ends of the screen are reached, left and right, top and bottom.
        Assert.True(seen.Min(s => s.at.X) < -6f && seen.Max(s => s.at.X) > 6f);
        Assert.True(seen.Min(s => s.at.Y) < -3f && seen.Max(s => s.at.Y) > 3f);
    }

    [Fact]
    public void WithoutACallbackFireworksComeSilently()
    {
        var rig = new PartyRig();
        var salut = Spawner(rig);
        // salutAfter stays null here: launching must go on without it, and the sound must come
        // from the callback alone.
        salut.simulate = true;
        rig.StepSeconds(1f);
        Assert.NotEmpty(rig.RootsNamed("Firework"));
        Assert.Empty(rig.Device.CallsOf("PlayOneShot"));
        Assert.Empty(rig.Errors);
    }
}

public sealed class CalmModeTests
{
    /// <summary>Fireworks made in five seconds, and the faintest one on screen, with calm mode off and on.</summary>
    private static (int count, float alpha) Fireworks(bool calm)
    {
        var rig = new PartyRig();
        // Set before the component is added, so the option is in place whenever the component
        // reads it.
        rig.Game.Services.Set(Birthday.Shell.PlayOptions.Default with { Calm = calm });
        SalutAction salut;
        var made = 0;
        using (rig.Host.Enter())
        {
            salut = new Node(rig.Game, "Fireworks").AddComponent<SalutAction>();
            salut.salutTemplate = rig.Template(rig.SpriteNode("Firework", null)).SpriteRenderer;
            salut.salutAfter = () => made++;
        }
        rig.Step();
        salut.simulate = true;
        rig.Host.StepSeconds(5f);
        // The rig adds no sprites of its own, so the minimum is taken over fireworks. Min throws
        // on an empty sequence, so one must still be showing after five seconds.
        var alpha = rig.Game.FindComponents<SpriteRenderer>().Min(r => r.Color.a);
        return (made, alpha);
    }

    [Fact]
    public void Calm_fireworks_come_half_as_often_and_bloom_softly()
    {
        // Seed and duration are the same in both runs, so the calm flag alone accounts for the
        // difference.
        var (normal, bright) = Fireworks(calm: false);
        var (calm, soft) = Fireworks(calm: true);
        // With 23 normal fireworks, for example, the calm run must make between 10 and 13.
        Assert.InRange(calm, normal * 0.4, normal * 0.6);
        Assert.Equal(1f, bright);
        Assert.True(soft < bright);
    }
}
