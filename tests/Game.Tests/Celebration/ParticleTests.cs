/*
 * Checks two sprite effects on a headless rig: an emitter that throws bursts of particles, and a
 * scroll effect that moves the children of its node apart or lifts and fades them as a group.
 * Tests build the nodes inside a host scope, step frames, and compare distances, counts and
 * lifetimes with values worked out from 60 frames a second. The emitter makes one burst when it
 * starts, so tests that trigger a burst by hand step once first and skip those particles. The last
 * test runs the scroll effect beside a twin tree moved by plain world-space arithmetic and demands
 * equal poses.
 */
using System.Numerics;
using Birthday.Celebration;
using Platform;

namespace Birthday.Tests.Celebration;

public class ParticleTests
{
    private static readonly Sprite[] Sparkles = [PartyRig.Sprite("fx_sparkle"), PartyRig.Sprite("fx_star"), PartyRig.Sprite("fx_heart")];

    /// <summary>
    /// The settings are filled in before AddComponent receives the object, so they are in place
    /// from the first moment the emitter is part of the game.
    /// </summary>
    private static ObjectParticle Emitter(PartyRig rig, Vector3 at, int count, bool simulate)
    {
        using var scope = rig.Host.Enter();
        var emitter = new Node(rig.Game, "Emitter") { LocalPosition = at }.AddComponent(new ObjectParticle
        {
            sprites = Sparkles,
            Objcount = count,
            simulate = simulate,
        });
        return emitter;
    }

    /// <summary>
    /// Particles are counted among the scene roots by name prefix, not as children of the emitter,
    /// so their removal along with the emitter has to be checked and does not follow from the node
    /// tree.
    /// </summary>
    private static int Alive(PartyRig rig) => rig.Game.Roots.Count(n => n.Name.StartsWith("Part", StringComparison.Ordinal) && n.Exists());

    [Fact]
    public void NoParticlesWhenTheCountIsZero()
    {
        var rig = new PartyRig();
        Emitter(rig, Vector3.Zero, 0, simulate: true);
        rig.StepSeconds(2f);
        Assert.Equal(0, Alive(rig));
    }

    [Fact]
    public void OneBurstFansUpwardsPopsInFliesOutAndIsGoneAfterASecond()
    {
        var rig = new PartyRig();
        var at = new Vector3(2f, 1f, 0f);
        var emitter = Emitter(rig, at, 5, simulate: false);
        rig.Step();
        rig.Do(emitter.CreateParticles);
        // The step above ran the emitter's starting burst, which fills the first five places of
        // the list. New particles are appended, so skipping 5 leaves the burst made by hand; its
        // names begin at Part0 again.
        var burst = emitter.Particles.Skip(5).ToList();
        Assert.Equal(["Part0", "Part1", "Part2", "Part3", "Part4"], burst.Select(p => p.Name));
        var starts = burst.Select(p => p.Position).ToList();
        Assert.All(burst, p =>
        {
            var offset = p.Position - at;
            Assert.InRange(offset.Y, 0f, 1f);
            Assert.InRange(MathF.Abs(offset.X), 0f, 0.71f);
            Assert.Contains(p.SpriteRenderer!.Sprite, Sparkles);
        });
        rig.Step(30);
        for (var i = 0; i < burst.Count; i++)
        {
            var travelled = Vector3.Distance(burst[i].Position, starts[i]);
            // Straight out from the emitter at 8 units a second.
            Assert.Equal(30 * 8f / 60f, travelled, 2);
            // Both directions are measured from the emitter, so equal unit vectors mean that the
            // particle left along the line on which it was placed, without bending.
            var before = Vector3.Normalize(starts[i] - at);
            var now = Vector3.Normalize(burst[i].Position - at);
            Assert.True(Vector3.Distance(before, now) < 1e-3f);
            Assert.InRange(burst[i].LocalScale.X, 0.5f, 1f);
        }
        Assert.All(burst, p => Assert.True(p.Exists()));
        // Together with the 30 frames above this makes 1.05 s, just past the life of one second.
        // The list is then empty too, so dead particles are taken out of it and the starting burst
        // has ended as well.
        rig.StepSeconds(0.55f);
        Assert.All(burst, p => Assert.False(p.Exists()));
        Assert.Empty(emitter.Particles);
    }

    [Fact]
    public void RepeatedBurstsKeepAboutFortyAlive()
    {
        var rig = new PartyRig();
        var emitter = Emitter(rig, Vector3.Zero, 5, simulate: true);
        rig.StepSeconds(3f);
        // A burst of 5 every seven or eight frames, each particle living one second.
        Assert.InRange(Alive(rig), 35, 45);
        Assert.Equal(Alive(rig), emitter.Particles.Count);
        emitter.simulate = false;
        rig.StepSeconds(1.1f);
        Assert.Equal(0, Alive(rig));
    }

    [Fact]
    public void TheCapStopsRepeatedBursts()
    {
        var rig = new PartyRig();
        var emitter = Emitter(rig, Vector3.Zero, 5, simulate: true);
        emitter.allcount = 12;
        rig.StepSeconds(3f);
        // A list of 11 is still below the cap of 12 and may take one more whole burst, which gives
        // the upper bound of 16; the cap limits when bursts start and does not cut one short.
        Assert.InRange(emitter.Particles.Count, 5, 16);
    }

    [Fact]
    public void LineBurstSpreadsAlongTheEmitterHeight()
    {
        var rig = new PartyRig();
        var emitter = Emitter(rig, new Vector3(0f, -1f, 0f), 40, simulate: false);
        rig.Step();
        rig.Do(emitter.LineCreateParticles);
        // The first 40 belong to the starting burst, which fans out and has other heights, so they
        // must be left out before the common height is checked.
        var line = emitter.Particles.Skip(40).ToList();
        Assert.Equal(40, line.Count);
        Assert.All(line, p =>
        {
            Assert.Equal(-1f, p.Position.Y, 4);
            Assert.InRange(p.Position.X, -5f, 5f);
        });
    }

    [Fact]
    public void EmitterRemovedTakesItsParticlesWithIt()
    {
        var rig = new PartyRig();
        var emitter = Emitter(rig, Vector3.Zero, 5, simulate: true);
        rig.StepSeconds(0.5f);
        // More than five means that at least a second burst is in the air, so the removal is
        // tested on particles of different ages.
        Assert.True(Alive(rig) > 5);
        emitter.Node.Destroy();
        rig.Step();
        Assert.Equal(0, Alive(rig));
    }

    [Fact]
    public void ScatterMovesEachChildAtEightTimesItsOffsetAndEndsAfterTwoSeconds()
    {
        var rig = new PartyRig();
        Node right, centre, up, node;
        using (rig.Host.Enter())
        {
            node = new Node(rig.Game, "Scatter") { LocalPosition = new Vector3(1f, 1f, 0f) };
            right = rig.SpriteNode("Right", Sparkles[0], new Vector3(1f, 0f, 0f), node);
            centre = rig.SpriteNode("Centre", Sparkles[0], Vector3.Zero, node);
            up = rig.SpriteNode("Up", Sparkles[0], new Vector3(0f, 0.5f, 0f), node);
            // A turned child still flies along its offset, measured in its own axes.
            up.LocalRotation = MathUtil.EulerZ(90f);
            node.AddComponent<PrticleScroll>();
        }
        rig.Step();
        var r0 = right.Position;
        var u0 = up.Position;
        rig.Step(60);
        // An offset of 1 gives 8 units over the 60 frames. The child with no offset has no
        // direction and stays put. The upper child has offset 0.5 and so moves 4 units, but its
        // quarter turn points its own upward axis to the left, hence -4 along x.
        Assert.Equal(8f, right.Position.X - r0.X, 2);
        Assert.Equal(r0.Y, right.Position.Y, 4);
        Assert.Equal(new Vector3(1f, 1f, 0f), centre.Position);
        Assert.Equal(-4f, up.Position.X - u0.X, 2);
        // One frame, sixty frames and 1.05 s add up to a little over the two seconds after which
        // the whole node is removed.
        rig.StepSeconds(1.05f);
        Assert.False(node.Exists());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void RiseLiftsTheGroupNTimesFasterAndFadesNTimesFaster(int children)
    {
        var rig = new PartyRig();
        Node node, group;
        var sprites = new List<SpriteRenderer>();
        PrticleScroll scroll;
        using (rig.Host.Enter())
        {
            node = new Node(rig.Game, "Rise");
            group = new Node(rig.Game, "Group", node) { LocalPosition = new Vector3(0f, 0.5f, 0f) };
            for (var i = 0; i < children; i++)
            {
                var child = rig.SpriteNode($"Heart{i}", Sparkles[2], new Vector3(i * 0.3f, 0f, 0f), group);
                child.LocalRotation = MathUtil.EulerZ(40f);
                sprites.Add(child.SpriteRenderer!);
            }
            scroll = node.AddComponent(new PrticleScroll { alpha = true });
        }
        rig.Step();
        var y0 = group.Position.Y;
        // Each child lifts the shared group once per frame, so the climb grows with their number:
        // in a quarter of a second one child gives 1 unit and four give 4.
        rig.Step(15);
        // 8 × 0.5 per second, once per child.
        Assert.Equal(children * 4f * 15f / 60f, group.Position.Y - y0, 2);
        Assert.All(group.Children, c => Assert.True(c.EulerAngles.Z < 40f));
        Assert.All(sprites, s => Assert.Equal(1f, s.Color.a));

        rig.StepUntil(() => scroll.Fading, 40, "the fade");
        rig.Step();
        var a0 = scroll.Alpha;
        rig.Step(6);
        // The shared alpha also drops once per child, by a third per second each. Over six frames
        // that is about 0.033 for one child and 0.133 for four.
        Assert.Equal(children / 3f * 6f / 60f, a0 - scroll.Alpha, 3);
        var last = sprites[^1].Color.a;
        // A single drop is a third divided by 60, or 1/180. The last sprite is coloured before the
        // last drop of the frame, so it stands one drop above the value kept by the effect.
        Assert.Equal(Math.Clamp(scroll.Alpha + 1f / 180f, 0f, 1f), last, 3);

        rig.StepUntil(() => !node.Exists(), 120, "the end");
        // The end comes at two seconds for either row. Four children would fade out in 0.75 s and
        // one would need 3 s, so the removal follows the clock and not the alpha.
        Assert.Equal(2.0, rig.Now, 1);
    }

    /// <summary>
    /// The effect keeps its parent's matrices and its children's turns between frames; it must
    /// move them exactly as moving each child through its world position every frame would,
    /// also when the parent, its own parent or a child is turned, scaled or moved meanwhile.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void KeptMatricesGiveExactlyTheWorldSpaceMoves(bool alpha, bool nested)
    {
        var rig = new PartyRig();
        Node top, node, twinTop, twin;
        PrticleScroll scroll;
        using (rig.Host.Enter())
        {
            (top, node) = Tree(rig, nested);
            (twinTop, twin) = Tree(rig, nested);
            scroll = node.AddComponent(new PrticleScroll { alpha = alpha });
        }
        // The effect needs these frames to fill its vectors, which are read below. Only its own
        // tree moves meanwhile, so the twin has to be brought level afterwards.
        rig.Step(2);
        // The twin takes up where the effect's first two frames left its tree.
        foreach (var (from, to) in Nodes(node).Zip(Nodes(twin)))
        {
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
        }
        var vectors = scroll.vectors.ToList();
        // With alpha there is one vector, for the group; without it there is one for each direct
        // child: Group, B and C.
        Assert.Equal(alpha ? 1 : 3, vectors.Count);
        for (var frame = 0; frame < 40; frame++)
        {
            // The twin is moved by hand with the world-space formula, before the effect's update.
            var dt = rig.Game.Time.DeltaTime;
            var movers = alpha ? twin.GetChild(0).Children : twin.Children;
            for (var k = 0; k < movers.Count; k++)
            {
                // The order within this loop matters: a child is turned first and the group lifted
                // after it, once per child. Only the height of the group's offset is used in this
                // mode, whereas the other mode moves each child by its full offset.
                if (alpha)
                {
                    var group = twin.GetChild(0);
                    movers[k].Rotation = MathUtil.Nlerp(movers[k].Rotation, Quaternion.Identity, dt * 5f);
                    group.Position += Vector3.Transform(new Vector3(0f, vectors[0].Y * 8f * dt, 0f), group.Rotation);
                }
                else movers[k].Position += Vector3.Transform(vectors[k] * 8f * dt, movers[k].Rotation);
            }
            rig.Step();
            // The comparison has no tolerance, so a change in the effect that is right in
            // mathematics but rounds differently fails here.
            Assert.Equal(Poses(twin), Poses(node));
            // Changes come after the comparison and go to both trees alike, so the next frame
            // starts from equal poses and any difference must come from matrices that the effect
            // failed to renew.
            if (frame == 10) Turn(node, twin, n => n.LocalRotation = MathUtil.EulerZ(25f));
            if (frame == 20) Turn(node, twin, n => n.GetChild(alpha ? 0 : 1).LocalRotation = MathUtil.EulerZ(-70f));
            if (frame == 25) Turn(node, twin, n => n.LocalScale = new Vector3(0.5f, 2f, 1f));
            if (frame == 30) Turn(top, twinTop, n => n.LocalPosition += new Vector3(0.3f, -0.2f, 0f));
        }

        static void Turn(Node a, Node b, Action<Node> change)
        {
            change(a);
            change(b);
        }

        // The top node is the scatter itself when it is not nested.
        static (Node top, Node node) Tree(PartyRig rig, bool nested)
        {
            // When nested, the top has unequal scales above turned nodes, so a world-space move
            // does not turn into a local one by rotation alone. When not nested it is null, which
            // makes the scatter a root.
            var top = nested ? new Node(rig.Game, "Top") { LocalPosition = new Vector3(1f, -2f, 0f), LocalRotation = MathUtil.EulerZ(33f), LocalScale = new Vector3(1.5f, 0.75f, 1f) } : null;
            var node = new Node(rig.Game, "Scatter", top) { LocalPosition = new Vector3(0.4f, 0.2f, 0f), LocalRotation = MathUtil.EulerZ(-12f) };
            var group = new Node(rig.Game, "Group", node) { LocalPosition = new Vector3(0.1f, 0.5f, 0f), LocalRotation = MathUtil.EulerZ(8f) };
            new Node(rig.Game, "A", group) { LocalPosition = new Vector3(0.2f, 0.1f, 0f), LocalRotation = MathUtil.EulerZ(40f) };
            new Node(rig.Game, "B", node) { LocalPosition = new Vector3(-0.3f, 0.25f, 0f), LocalRotation = MathUtil.EulerZ(-30f) };
            new Node(rig.Game, "C", node) { LocalPosition = new Vector3(0.05f, -0.4f, 0f) };
            return (top ?? node, node);
        }

        // A fixed order, A first and then Group, B and C, lets the two trees be paired by
        // position. A is included in both modes, so a child that should stay still is checked as
        // well.
        static IEnumerable<Node> Nodes(Node node) => node.GetChild(0).Children.Concat(node.Children);

        static List<(Vector3, Quaternion)> Poses(Node node) => Nodes(node).Select(n => (n.LocalPosition, n.LocalRotation)).ToList();
    }
}
