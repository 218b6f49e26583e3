/*
 * Exercises the party item spawner and the items it throws out, frame by frame on a headless rig.
 * FlyingFixture builds an item template and a spawner once per test, applies the test's settings
 * while the host scope is open, then steps one frame unless told not to. Tests either switch on
 * simulate and watch which frames bring new items, or call Item to make one by hand and place it.
 * Items are told apart by the fixture's set of nodes already seen, so NewItems changes state with
 * each call. Touch bursts are counted per game and reached through both spawner and items.
 */
using System.Numerics;
using Birthday.Celebration;
using Platform;

namespace Birthday.Tests.Celebration;

/// <summary>A spawner with a balloon template: a root with the item and a first child carrying the sprite.</summary>
internal sealed class FlyingFixture
{
    public static readonly Sprite Pink = PartyRig.Sprite("balloon_pink");
    public static readonly Sprite PinkPop = PartyRig.Sprite("balloon_pink_pop");
    public static readonly Sprite Blue = PartyRig.Sprite("balloon_blue", 120, 160);
    public static readonly Sprite BluePop = PartyRig.Sprite("balloon_blue_pop");

    /// <summary>
    /// Remembers the nodes already handed out by NewItems; a node enters once and is not reported
    /// again, even while it is still flying.
    /// </summary>
    private readonly HashSet<Node> seen = new();

    /// <summary>
    /// The configure callback runs after the default sprites are set, so it can override them, and
    /// before the first step, so the spawner meets its settings when its first frame runs. It also
    /// runs inside the host scope, which lets it create nodes of its own.
    /// </summary>
    public FlyingFixture(PartyRig rig, Vector3 at = default, Action<PartyPostAction>? configure = null, bool start = true)
    {
        Rig = rig;
        using var scope = rig.Host.Enter();
        var item = new Node(rig.Game, "Balloon");
        rig.SpriteNode("Picture", null, default, item);
        var template = item.AddComponent<PostActionItem>();
        // The template has the same name as its copies, yet Item expects exactly one new "Balloon"
        // on its first call, so registering it here must keep it out of RootsNamed.
        rig.Template(item);
        Spawner = new Node(rig.Game, "Flying") { LocalPosition = at }.AddComponent<PartyPostAction>();
        Spawner.PostActionItemTemplate = template;
        Spawner.startSprite = Pink;
        Spawner.postSprite = PinkPop;
        configure?.Invoke(Spawner);
        if (start) rig.Step();
    }

    public PartyRig Rig { get; }
    public PartyPostAction Spawner { get; }

    public List<Node> Items => Rig.RootsNamed("Balloon");

    /// <summary>Items that appeared since the last call.</summary>
    public List<Node> NewItems()
    {
        // HashSet.Add returns true just for a node that was not in the set, so the filter both
        // selects and records. ToList runs it at once; a lazy query would come back empty on a
        // second enumeration.
        var fresh = Items.Where(seen.Add).ToList();
        return fresh;
    }

    /// <summary>One item made now and placed where the test wants it, started by the next frame.</summary>
    public PostActionItem Item(Vector3 at)
    {
        using var scope = Rig.Host.Enter();
        Spawner.CreateObject();
        // Single throws unless exactly one unseen item exists, so items made earlier by
        // CreateObject or by simulate must have been collected through NewItems before this is
        // called.
        var node = NewItems().Single();
        node.Position = at;
        return node.GetComponent<PostActionItem>()!;
    }

    /// <summary>
    /// Euler angles are read here as 0 to 360, so a lean to the right comes back as a large number:
    /// 355 becomes -5, while 5 stays 5. Range checks around zero need this signed form.
    /// </summary>
    public static float SignedTilt(Node node)
    {
        var z = node.EulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }
}

public class FlyingItemsTests
{
    [Fact]
    public void ItemComesOnTheFirstFrameWithAtLeastTheIntervalGone()
    {
        var rig = new PartyRig();
        var flying = new FlyingFixture(rig);
        flying.Spawner.simulate = true;
        // The first step of the loop below advances the counter by one, so loop pass f belongs to
        // frame first + f.
        var first = rig.Game.Time.FrameCount + 1;
        var made = new List<long>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            if (flying.NewItems().Count > 0) made.Add(rig.Game.Time.FrameCount);
        }
        // The expected frames come from adding the same float steps one at a time instead of
        // dividing, because rounding decides whether 0.1 is reached on the sixth or the seventh
        // step of 1/60. The sum restarts from zero after an item, so the overshoot is dropped and
        // not carried over.
        var expected = new List<long>();
        var t = 0f;
        var dt = rig.Game.Time.DeltaTime;
        for (var f = 0; f < 60; f++)
        {
            t += dt;
            if (t >= 0.1f)
            {
                expected.Add(first + f);
                t = 0f;
            }
        }
        Assert.Equal(expected, made);
        // Sixty frames hold 10 waits of six frames or 8 full waits of seven, which gives the two
        // bounds.
        Assert.InRange(made.Count, 8, 10);
    }

    [Fact]
    public void RandomizedWaitIsTheIntervalPlusARedrawnExtra()
    {
        var rig = new PartyRig(seed: 11);
        var flying = new FlyingFixture(rig, configure: s =>
        {
            s.randomize = true;
            s.rand = 0.05f;
        });
        flying.Spawner.simulate = true;
        var first = rig.Game.Time.FrameCount + 1;
        var made = new List<(long frame, float randAfter)>();
        for (var i = 0; i < 600; i++)
        {
            // The value of rand is read after the step that made the item, so it is already the
            // redrawn extra for the next wait, not the one that has just run out.
            rig.Step();
            if (flying.NewItems().Count > 0) made.Add((rig.Game.Time.FrameCount, flying.Spawner.rand));
        }
        // An extra of at most 1 makes the longest wait about 1.1 s, so ten seconds leave room for
        // roughly nine items even with the slowest draws.
        Assert.True(made.Count >= 6, $"only {made.Count} items in 10 s");
        Assert.All(made, m => Assert.InRange(m.randAfter, 0f, 1f));
        Assert.True(made.Select(m => m.randAfter).Distinct().Count() > 3);

        // Each wait is the interval plus the extra that stood before the item was made.
        var dt = rig.Game.Time.DeltaTime;
        var previousFrame = first - 1;
        // The first wait uses the configured 0.05, giving 0.15 s in total or about nine frames;
        // later waits use the value recorded with the item before.
        var extra = 0.05f;
        foreach (var (frame, randAfter) in made)
        {
            var t = 0f;
            var f = previousFrame;
            do
            {
                f++;
                t += dt;
            } while (t < 0.1f + extra);
            Assert.Equal(f, frame);
            previousFrame = frame;
            extra = randAfter;
        }
    }

    [Theory]
    // spawner x, rotating, fixed rot, sprite pairs, lowest tilt, highest tilt
    [InlineData(0f, true, 0f, true, 0f, 5f)]
    [InlineData(-6f, true, 0f, true, -5f, 0f)]
    [InlineData(6f, true, 0f, true, 0f, 5f)]
    [InlineData(-6f, true, 30f, true, 30f, 30f)]
    [InlineData(-6f, false, 0f, true, 0f, 0f)]
    [InlineData(0f, true, 0f, false, -20f, 20f)]
    [InlineData(6f, false, 0f, false, 0f, 0f)]
    public void ItemsTiltAsTheSpawnerSays(float x, bool rotating, float rot, bool pairs, float low, float high)
    {
        // With sprite pairs, the rows expect a fixed rot to win over the random lean, and the sign
        // of that lean to follow the spawner's side: x = -6 gives -5 to 0, while 0 and 6 give 0 to
        // 5. Without pairs the lean may go 20 degrees either way. With rotating off it stays at 0.
        var rig = new PartyRig();
        var flying = new FlyingFixture(rig, new Vector3(x, 0f, 0f), s =>
        {
            s.rotating = rotating;
            if (pairs) s.actionSprite = [new PartyPostAction.ActionSprite { startSprite = FlyingFixture.Blue, postSprite = FlyingFixture.BluePop, rot = rot }];
        });
        var tilts = new List<float>();
        // All forty are made without a step in between, so the checks below see them at their
        // starting places, before any rise has changed the height.
        rig.Do(() =>
        {
            for (var i = 0; i < 40; i++) flying.Spawner.CreateObject();
        });
        foreach (var node in flying.NewItems())
        {
            tilts.Add(FlyingFixture.SignedTilt(node));
            var item = node.GetComponent<PostActionItem>()!;
            Assert.Equal(pairs ? FlyingFixture.Blue : FlyingFixture.Pink, item.startSprite);
            Assert.Equal(pairs ? FlyingFixture.BluePop : FlyingFixture.PinkPop, item.postSprite);
            // One unit inside each side edge, 1.5 below the bottom.
            Assert.InRange(node.Position.X, -PartyRig.HalfWidth + 1f - 1e-3f, PartyRig.HalfWidth - 1f + 1e-3f);
            Assert.Equal(-6.5f, node.Position.Y, 3);
            Assert.Equal(10f, item.bakePoint, 3);
        }
        Assert.Equal(40, tilts.Count);
        Assert.All(tilts, t => Assert.InRange(t, low - 1e-3f, high + 1e-3f));
        // Staying in range would also hold for a constant tilt, so the random rows must spread
        // over more than half of it, for example over 2.5 degrees for 0 to 5. Rows with equal
        // bounds have no spread to check.
        if (low != high) Assert.True(tilts.Max() - tilts.Min() > (high - low) / 2f, "tilts should spread over their range");
    }

    [Fact]
    public void TwoTouchBurstsTurnTheAutomaticBurstsOffUntilASpawnerStartsAgain()
    {
        var rig = new PartyRig();
        var flying = new FlyingFixture(rig);
        var centre = rig.Host.ToScreen(Vector3.Zero);

        // The item is placed under the pointer before its first frame, so the step after the press
        // both starts and bursts it. The release needs a step of its own so that the next call
        // begins with a fresh press.
        void TouchBurst()
        {
            var item = flying.Item(Vector3.Zero);
            rig.Host.Input.MouseDown(centre);
            rig.Step();
            Assert.True(item.Exploded);
            rig.Host.Input.MouseUp();
            rig.Step();
        }

        TouchBurst();
        Assert.Equal(1, flying.Spawner.indownFromStart);
        TouchBurst();
        Assert.Equal(2, PartyPostAction.TouchBurstCount(rig.Game));

        // No more bursting by itself: it rises past the top and goes.
        var riser = flying.Item(new Vector3(0f, 0f, 0f));
        var lastY = 0f;
        var frames = 0;
        // The burst state is checked before each step and the height saved, because the last
        // height before removal is what is compared with the top edge. At 4 units a second the
        // climb from 0 takes about 120 frames; the limit of 600 only stops an endless loop.
        while (riser.Exists() && frames++ < 600)
        {
            Assert.False(riser.Exploded);
            lastY = riser.Node.Position.Y;
            rig.Step();
        }
        Assert.False(riser.Exists());
        Assert.InRange(lastY, 7.8f, 8.1f);

        TouchBurst();
        // Read through an item that has already gone, the count still includes the burst made
        // after its removal, which shows that the number belongs to the game and not to the item.
        Assert.Equal(3, riser.indownFromStart);
        var another = flying.Item(new Vector3(-3f, -4f, 0f));
        // Three seconds outlast the latest burst time of 2.5 s that the items are expected to
        // draw, so an item still whole by then was not merely waiting for its turn.
        rig.StepSeconds(3f);
        Assert.False(another.Exploded);

        // A spawner starting up counts afresh.
        rig.Do(() => new Node(rig.Game, "Other").AddComponent<PartyPostAction>());
        // The added spawner resets the count only when this frame starts it, and the older spawner
        // then reads 0 as well because both share the game's count.
        rig.Step();
        Assert.Equal(0, flying.Spawner.indownFromStart);
        // Each game keeps its own count.
        Assert.Equal(0, PartyPostAction.TouchBurstCount(new PartyRig().Game));
    }

    [Fact]
    public void HeldPointerBurstsEveryItemItSlidesOver()
    {
        var rig = new PartyRig();
        var flying = new FlyingFixture(rig);
        // ToList makes the three items exactly once; a lazy Select would call Item again on each
        // enumeration. Item collects its own node each time, so its Single check holds although no
        // frame runs in between.
        var items = new[] { -4f, 0f, 4f }.Select(x => flying.Item(new Vector3(x, 0f, 0f))).ToList();
        rig.Step();
        // The press lands well away from the items, so their bursts must come from the held
        // pointer moving over them and not from the press itself.
        rig.Host.Input.MouseDown(rig.Host.ToScreen(new Vector3(-6f, 3f, 0f)));
        for (var i = 0; i <= 20; i++)
        {
            // Slides left to right along the items' height as they rise.
            var y = items[1].Node.Position.Y;
            // Twenty-one positions 0.6 apart run from -6 to 6, passing the items at -4, 0 and 4.
            // The height is read anew each frame, since a fixed one would be left behind by the
            // rise.
            rig.Host.Input.MouseMove(rig.Host.ToScreen(new Vector3(-6f + 12f * i / 20f, y, 0f)));
            rig.Step();
        }
        Assert.All(items, item => Assert.True(item.Exploded));
        Assert.Equal(3, flying.Spawner.indownFromStart);
    }

    [Fact]
    public void ItemBurstsByItselfAtItsOwnTime()
    {
        var rig = new PartyRig();
        var flying = new FlyingFixture(rig, configure: s => s.sortingLayer = 60);
        var item = flying.Item(new Vector3(0f, -4f, 0f));
        rig.Step();
        var sprite = item.SpriteRenderer!;
        Assert.Equal(FlyingFixture.Pink, sprite.Sprite);
        Assert.Equal(60, sprite.SortingOrder);
        var s = sprite.Node.LocalScale.X;
        Assert.InRange(s, 0.8f, 1.2f);
        Assert.Equal(s, item.size, 4);
        Assert.InRange(item.ExploadTime, 1.5f, 2.5f);

        // The item started in the step above, so its age is counted from one frame before the
        // present time.
        var started = rig.Now - PartyRig.Frame;
        rig.StepUntil(() => item.Exploded, 200, "the automatic burst");
        var age = rig.Now - started;
        // The burst can only be seen on a whole frame, at or after the drawn time, hence the
        // allowance of two frames upward and none downward.
        Assert.InRange(age, item.ExploadTime, item.ExploadTime + 2 * PartyRig.Frame);
        Assert.Equal(1, rig.Shots(5));
        Assert.Equal(0, flying.Spawner.indownFromStart);
    }

    [Fact]
    public void ItemRisesAlongItsTiltAtFourUnitsASecond()
    {
        var rig = new PartyRig();
        var flying = new FlyingFixture(rig, configure: s =>
            s.actionSprite = [new PartyPostAction.ActionSprite { startSprite = FlyingFixture.Pink, postSprite = FlyingFixture.PinkPop, rot = 30f }]);
        var item = flying.Item(new Vector3(0f, -4f, 0f));
        // Measuring from frame 10 to frame 40 leaves out the starting frame and ends well before
        // 1.5 s, the earliest time an item is expected to burst by itself.
        rig.Step(10);
        var from = item.Node.Position;
        rig.Step(30);
        var moved = item.Node.Position - from;
        // Thirty frames are half a second, so the path is 2 units long. A tilt of 30 degrees turns
        // straight up towards the left, giving -1 across and about 1.73 up.
        Assert.Equal(-MathF.Sin(MathF.PI / 6f) * 2f, moved.X, 2);
        Assert.Equal(MathF.Cos(MathF.PI / 6f) * 2f, moved.Y, 2);
    }

    [Fact]
    public void PlainBurstSwapsToTheBurstSpriteFadesAndLeavesParticlesForFiveSeconds()
    {
        var rig = new PartyRig();
        Node particles = null!;
        var flying = new FlyingFixture(rig, configure: s =>
        {
            particles = rig.Template(rig.SpriteNode("Confetti", PartyRig.Sprite("confetti_dot")));
            particles.EulerAngles = new Vector3(0f, 0f, 45f);
            s.partcleTemplate = particles;
            s.postMaterial = Material.Additive;
            s.startMaterial = Material.Multiply;
        });
        var item = flying.Item(new Vector3(1f, -2f, 0f));
        rig.Step();
        var sprite = item.SpriteRenderer!;
        Assert.Equal(Material.Multiply, sprite.Material);
        // The scale is drawn at random for each item, so it is saved before the burst and the
        // later size is checked as 0.96 of it, not as a fixed number.
        var scale = sprite.Node.LocalScale;
        rig.Do(item.Explod);
        var burstAt = item.Node.Position;
        var confetti = Assert.Single(rig.RootsNamed("Confetti"));
        Assert.Equal(burstAt, confetti.Position);
        Assert.Equal(45f, confetti.EulerAngles.Z, 3);

        rig.StepUntil(() => sprite.Sprite == FlyingFixture.PinkPop, 30, "the burst sprite");
        Assert.Equal(Material.Additive, sprite.Material);
        // Swelled by 1.2, then shrunk by 0.8 when the picture changes.
        Assert.True(Vector3.Distance(scale * 1.2f * 0.8f, sprite.Node.LocalScale) < 0.02f);
        rig.StepUntil(() => !item.Exists(), 60, "the fade");
        Assert.True(confetti.Exists());
        // The swap and the fade have already used part of the confetti's five seconds. Four more
        // must still fall short of the end, and a further 1.2 s passes it however little those two
        // took.
        rig.StepSeconds(4f);
        Assert.True(confetti.Exists());
        rig.StepSeconds(1.2f);
        Assert.False(confetti.Exists());
        Assert.Equal(1, rig.Shots(5));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void PickingBurstGivesEachPieceTheBurstSpriteAndEndsWithTheFirstPieceGone()
    {
        var rig = new PartyRig();
        var flying = new FlyingFixture(rig, configure: s =>
        {
            // The pieces are bare nodes without a renderer, so the sprite and sorting order found
            // on them later can only have been put there by the burst.
            var picking = new Node(rig.Game, "Pieces");
            for (var i = 0; i < 3; i++) new Node(rig.Game, $"Piece{i}", picking) { LocalPosition = new Vector3(i - 1, 0.5f, 0) };
            s.pospicking = rig.Template(picking);
            s.sortingLayer = 55;
        });
        var item = flying.Item(new Vector3(0f, -2f, 0f));
        rig.Step();
        var sprite = item.SpriteRenderer!;
        rig.Do(item.Explod);
        var group = sprite.Node.Find("Pieces")!;
        Assert.Equal(Vector3.Zero, group.LocalPosition);
        Assert.Equal(3, group.ChildCount);
        Assert.All(group.Children, piece =>
        {
            var pieceSprite = Assert.Single(piece.GetComponents<SpriteRenderer>());
            Assert.Equal(FlyingFixture.PinkPop, pieceSprite.Sprite);
            Assert.Equal(55, pieceSprite.SortingOrder);
        });

        var frames = 0;
        var burstY = item.Node.Position.Y;
        while (item.Exists() && frames++ < 120)
        {
            // The item stops rising once burst.
            Assert.Equal(burstY, item.Node.Position.Y);
            rig.Step();
        }
        Assert.False(item.Exists());
        // Shrinking from 1 to within 0.1 at 2 or 3 units a second.
        Assert.InRange(frames, 30, 52);
        // The item's own picture is emptied in this kind of burst, since the pieces show the burst
        // sprite in its place.
        Assert.Null(sprite.Sprite);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ItemWithoutASpritePictureIsAbsorbed()
    {
        var rig = new PartyRig();
        var flying = new FlyingFixture(rig);
        Node bare = null!;
        rig.Do(() =>
        {
            // This template has no child with a picture, unlike the fixture's. Three seconds cover
            // the whole life of an item, including its own burst time, so a failure in a later
            // stage would also show up in Errors.
            bare = new Node(rig.Game, "Bare");
            var template = bare.AddComponent<PostActionItem>();
            rig.Template(bare);
            flying.Spawner.PostActionItemTemplate = template;
            flying.Spawner.CreateObject();
        });
        rig.StepSeconds(3f);
        Assert.Contains(rig.Host.Log.Messages, m => m.Contains("carries no sprite"));
        Assert.Empty(rig.Errors);
        Assert.Empty(rig.RootsNamed("Bare"));
    }
}
