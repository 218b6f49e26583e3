/*
 * Exercises DragebleObject and DragObject on nodes in an InputRig, from finding a place to
 * refusal, return and placement. The first tests call CheckDetection directly; the others register
 * the object with rig.Drive, act with numbered fingers through Press, Move, Release or Carry, and
 * step frames until the flight or wobble is over. Results are read from the node's position, tilt,
 * scale and sorting order, from the object's flags and from counted callbacks. The owner passed to
 * the constructor hosts the timed returns; with null, the piece goes home at once.
 */
using System.Numerics;
using Birthday.Input;
using Platform;

namespace Birthday.Tests.Input;

public class DragDropTests
{
    /// <summary>
    /// Tolerance for positions and scales that are reached through float arithmetic; other
    /// assertions demand exact equality on purpose.
    /// </summary>
    private static readonly Vector3Comparer Near = new(1e-3f);

    // ------------------------------------------------------------ place detection

    [Theory]
    // gridSize, onDrugGridSize, argument, held, offset x, offset z, matches
    [InlineData(6f, 1f, false, false, 2.9f, 0f, true)]
    [InlineData(6f, 1f, false, false, 3.0f, 0f, false)]   // the cap of 3 beats a wider grid
    [InlineData(2f, 1f, false, false, 1.9f, 0f, true)]
    [InlineData(2f, 1f, false, false, 2.0f, 0f, false)]
    [InlineData(3f, 1f, false, false, 2.0f, 2.5f, false)] // depth counts too
    [InlineData(3f, 1f, true, true, 0.9f, 0f, true)]      // carried: onDrugGridSize
    [InlineData(3f, 1f, true, true, 1.5f, 0f, false)]
    [InlineData(3f, 5f, true, true, 2.9f, 0f, true)]
    [InlineData(3f, 5f, true, true, 3.0f, 0f, false)]
    [InlineData(3f, 1f, true, false, 1.5f, 0f, true)]     // not held: gridSize after all
    [InlineData(3f, 1f, false, true, 1.5f, 0f, true)]
    public void PlaceMatchesWithinTheRadiusAndNeverFromThreeUnits(float grid, float onDrugGrid, bool argument, bool held,
        float dx, float dz, bool matches)
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var place = rig.Bare("place", new Vector3(dx, 0, dz));
        // The constructor that takes a grid size expects the callback before the owner; the one
        // without a grid size expects the owner before the callback.
        var drag = new DragebleObject(node, Vector3.Zero, null, InputRig.Places(place), grid, null, rig.Owner)
        {
            onDrugGridSize = onDrugGrid,
            isDraging = held,
        };

        // The distance must be strictly below the radius, which is the smaller of the chosen grid
        // and 3: a grid of 6 gives 3, so 2.9 matches and 3.0 does not. The row with offsets 2 and
        // 2.5 fails because the distance is about 3.2, though each offset alone is under 3.
        Assert.Equal(matches, drag.CheckDetection(argument) is not null);
    }

    [Fact]
    public void LaterPlaceInTheListWinsAndTheOwnNodeIsNeverChosen()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var near = rig.Bare("near", new Vector3(0.1f, 0, 0));
        var far = rig.Bare("far", new Vector3(2.5f, 0, 0));
        var places = InputRig.Places(near, far, node);
        var drag = new DragebleObject(node, Vector3.Zero, null, places, rig.Owner, null);

        // List order decides, not distance: near is 0.1 away and far 2.5, yet far comes later. The
        // node itself stands last in the list at distance 0 and is passed over.
        Assert.Same(far, drag.CheckDetection(false)!.Transform);

        places.Add(new PlaceObject(node)); // a shared list may grow after construction
        places.Insert(0, new PlaceObject(far));
        places.Add(new PlaceObject(near));
        // The list now reads far, near, far, node, node, near, so the last entry that is not the
        // node itself is near.
        Assert.Same(near, drag.CheckDetection(false)!.Transform);

        var alone = new DragebleObject(node, Vector3.Zero, null, InputRig.Places(node), rig.Owner, null);
        // A list with only the node itself, and no list at all, both give null instead of an
        // error.
        Assert.Null(alone.CheckDetection(false));
        Assert.Null(new DragebleObject(node, Vector3.Zero, null, null, rig.Owner, null).CheckDetection(false));
    }

    // ------------------------------------------------------------ release and return

    [Fact]
    public void ReleaseWithNoPlaceFliesHomeAtTenWithoutShakingAndRestoresSorting()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero, sortingOrder: 3);
        var drag = rig.Drive(new DragebleObject(node, Vector3.Zero, (_, _) => false, InputRig.Places(), 3f, null, rig.Owner));

        rig.Carry(0, 0, 0, 4, 0);
        // Two frames let the flight get under way, so that the six measured next are flown at full
        // speed.
        rig.Step(2);
        var x0 = node.Position.X;
        rig.Step(6);

        // Six frames at 60 a second are 0.1 s, which at this speed is one unit. Meanwhile the
        // sorting order is still the carried value of 10, and the original 3 comes back only on
        // arrival.
        Assert.Equal(1f, x0 - node.Position.X, 3); // 10 units per second
        Assert.Equal(10, node.SpriteRenderer!.SortingOrder);
        Assert.Equal(0f, node.EulerAngles.Z);
        Assert.True(rig.Host.StepUntil(() => node.Position == Vector3.Zero, 60));
        Assert.Equal(3, node.SpriteRenderer.SortingOrder);
        Assert.True(drag.canShake);
        Assert.False(drag.shake);
    }

    /// <summary>
    /// Sets up a DragObject whose only place, two units to the right, turns it down. The caller
    /// gets the same list the test function adds to, so its count goes on showing later questions,
    /// which a returned int could not.
    /// </summary>
    private static (InputRig rig, Node node, DragObject drag, List<int> asked) Refusing()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero, sortingOrder: 5);
        var place = rig.Bare("place", new Vector3(2, 0, 0));
        var asked = new List<int>();
        var drag = rig.Drive(new DragObject(node, Vector3.Zero, (p, own) =>
        {
            Assert.Same(place, p);
            Assert.Same(node, own);
            asked.Add(1);
            return false;
        }, InputRig.Places(place), rig.Owner, null));
        return (rig, node, drag, asked);
    }

    /// <summary>Frames until the node leaves where it was let go, with the largest tilt seen meanwhile.</summary>
    private static (int frames, float tilt) WaitForDeparture(InputRig rig, Node node)
    {
        var start = node.Position;
        var tilt = 0f;
        for (var frames = 1; frames < 120; frames++)
        {
            rig.Step();
            var z = node.EulerAngles.Z;
            // Angles run from 0 to 360, so a tilt of 10 degrees the other way reads as 350; the
            // smaller of z and 360 - z gives 10 for both.
            tilt = MathF.Max(tilt, MathF.Min(z, 360f - z));
            // The wobble only turns the node, so the first change of position marks the start of
            // the flight home.
            if (Vector3.Distance(node.Position, start) > 1e-4f) return (frames, tilt);
        }
        // If the node never leaves, this value falls outside every range the callers accept.
        return (int.MaxValue, tilt);
    }

    [Fact]
    public void RefusalWobblesThenFliesHome()
    {
        var (rig, node, drag, asked) = Refusing();

        rig.Carry(0, 0, 0, 2, 0);
        // The whole carry leads to one question, although the piece ends right on the place.
        Assert.Single(asked);
        Assert.False(drag.isDraging);
        Assert.False(drag.canShake);

        var (frames, tilt) = WaitForDeparture(rig, node);
        // Half a second is 30 frames at 60 a second; the upper bound leaves room for the frames
        // around it.
        Assert.InRange(frames, 30, 40);   // one 0.5 s cycle first
        Assert.InRange(tilt, 9.5f, 10f);  // amplitude 10

        Assert.True(rig.Host.StepUntil(() => node.Position == Vector3.Zero, 60));
        // Waited for separately, since the flag need not return on the same frame as the position.
        Assert.True(rig.Host.StepUntil(() => drag.canShake, 60));
        Assert.Equal(0, node.SpriteRenderer!.SortingOrder); // a DragObject's sortPos
        var z = node.EulerAngles.Z;
        Assert.InRange(MathF.Min(z, 360f - z), 0f, 0.1f);
    }

    [Fact]
    public void RegrabDuringTheWobbleSkipsTheNextWobbleUntilAReturnArrives()
    {
        var (rig, node, drag, asked) = Refusing();

        rig.Carry(0, 0, 0, 2, 0);
        rig.Step(10); // mid-wobble
        var at = node.Position;
        // The piece still stands where it was let go, so a second finger can take it there. This
        // refusal finds canShake still false, as no return has arrived since the first one.
        rig.Carry(1, at.X, at.Y, 2, 0);
        Assert.Equal(2, asked.Count);
        Assert.False(drag.canShake);

        var (frames, _) = WaitForDeparture(rig, node);
        Assert.InRange(frames, 1, 3); // straight home
        // Arrival at home sets canShake again, which the third carry proves by wobbling for its
        // full time.
        Assert.True(rig.Host.StepUntil(() => node.Position == Vector3.Zero && drag.canShake, 120));

        rig.Carry(2, 0, 0, 2, 0);
        (frames, var tilt) = WaitForDeparture(rig, node);
        Assert.InRange(frames, 30, 40);
        Assert.InRange(tilt, 9.5f, 10f);
    }

    [Fact]
    public void AcceptedDragObjectStaysWhereLetGoAndIsToldBeforeTheReleaseEnds()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero, sortingOrder: 5);
        var place = rig.Bare("place", new Vector3(3, 0.5f, 0));
        // Declared before it is built because the callback reads it; by the time the callback
        // runs, the variable is assigned.
        DragObject? drag = null;
        var told = new List<(Node place, bool held, long frame, int sorting)>();
        drag = rig.Drive(new DragObject(node, Vector3.Zero, (_, _) => true, InputRig.Places(place), rig.Owner,
            (p, own) =>
            {
                Assert.Same(node, own);
                told.Add((p, drag!.isDraging, rig.Game.Time.FrameCount, node.SpriteRenderer!.SortingOrder));
            }));

        rig.Press(0, 0, 0);
        // The last move reaches x = 2, about 1.12 units from the place at (3, 0.5): near enough to
        // be accepted, far enough to show that the piece is not pulled onto it.
        for (var i = 1; i <= 20; i++) rig.Move(0, i * 0.1f, 0);
        var letGo = node.Position;
        rig.Release(0);

        var call = Assert.Single(told);
        Assert.Same(place, call.place);
        Assert.True(call.held);                       // before the release step cleared the hold
        Assert.Equal(rig.Game.Time.FrameCount, call.frame);
        Assert.Equal(10, call.sorting);               // the restore comes right after
        Assert.Equal(0, node.SpriteRenderer!.SortingOrder);
        Assert.False(drag.active);
        Assert.False(drag.isDraging);
        // Half a second more would reveal a flight that was started by mistake.
        rig.Step(30);
        Assert.Equal(letGo, node.Position);
    }

    [Fact]
    public void PlaceWithoutAcceptanceTestLeavesTheObjectWhereLetGoAndGrabbable()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var place = rig.Bare("place", new Vector3(2, 0, 0));
        var drag = rig.Drive(new DragebleObject(node, Vector3.Zero, null, InputRig.Places(place), rig.Owner, null));

        rig.Carry(0, 0, 0, 2, 0);
        var letGo = node.Position;
        rig.Step(30);

        Assert.Equal(letGo, node.Position);
        Assert.True(drag.active);
        Assert.False(drag.isDraging);
        Assert.Equal(10, node.SpriteRenderer!.SortingOrder); // nothing restores it

        // The object is still active, so another finger can pick it up from where it lies.
        rig.Press(1, letGo.X, letGo.Y);
        Assert.True(drag.isDraging);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAHostTheReturnIsImmediate(bool refused)
    {
        var rig = new InputRig();
        var node = rig.Piece("a", new Vector3(-1, 0, 0));
        var place = rig.Bare("place", new Vector3(2, 0, 0));
        // With a place the acceptance test refuses; without one there is nothing to ask. Both ways
        // lead home, but only the refusal sets shake.
        var places = refused ? InputRig.Places(place) : InputRig.Places();
        var drag = rig.Drive(new DragObject(node, node.Position, (_, _) => false, places, null, null));

        rig.Carry(0, -1, 0, 2, 0);

        Assert.Equal(new Vector3(-1, 0, 0), node.Position);
        Assert.Equal(refused, drag.shake);
        // The carried sorting order stays, and no routine is left running, because the return was
        // done without a timed flight.
        Assert.Equal(10, node.SpriteRenderer!.SortingOrder);
        Assert.Equal(0, rig.Game.Routines.RunningCount);
    }

    // ------------------------------------------------------------ placement table

    public enum Where { Place, LetGo }

    [Theory]
    // host, animated, noPlasing, scaleMove, carried test, lands, takes rotation, sorting, told
    [InlineData(true, true, false, false, false, Where.Place, true, 3, true)]
    [InlineData(true, true, false, true, false, Where.Place, true, 3, true)]
    [InlineData(true, false, true, false, false, Where.LetGo, false, 10, false)]
    [InlineData(true, false, false, false, false, Where.Place, true, 10, true)]
    [InlineData(false, true, false, false, false, Where.Place, true, 10, true)]
    [InlineData(true, true, false, false, true, Where.Place, true, 3, true)]
    [InlineData(true, false, true, false, true, Where.LetGo, false, 10, false)]
    [InlineData(true, false, false, false, true, Where.Place, false, 3, true)]
    [InlineData(false, false, false, false, true, Where.Place, true, 10, true)]
    public void PlacementFollowsTheTable(bool host, bool animated, bool noPlasing, bool scaleMove, bool carried,
        Where lands, bool takesRotation, int sorting, bool told)
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero, sortingOrder: 3);
        var place = rig.Bare("place", new Vector3(3, 0, 0));
        // Rotation and scale differ from the node's own, so the assertions can tell whether the
        // node took them over.
        place.LocalRotation = MathUtil.EulerZ(30);
        place.LocalScale = new Vector3(2, 2, 1);
        var calls = 0;
        var drag = rig.Drive(new DragebleObject(node, Vector3.Zero, (_, _) => true, InputRig.Places(place), 3f,
            (_, _) => calls++, host ? rig.Owner : null)
        {
            animated = animated,
            noPlasing = noPlasing,
            scaleMove = scaleMove,
            onDrug = carried,
        });

        // Let go half a unit short of the place, or accepted on the way over it when carried.
        rig.Carry(0, 0, 0, 2.5f, 0);
        // A second finger takes the piece from wherever the first carry left it and passes over
        // the place at 3 on the way to 3.5.
        if (carried) rig.Carry(1, node.Position.X, 0, 3.5f, 0);
        var stop = node.Position;
        // Sixty frames let a flight finish and would also expose a callback that comes twice.
        rig.Step(60);

        Assert.False(drag.active);
        Assert.False(drag.isDraging);
        Assert.Equal(lands == Where.Place ? place.Position : stop, node.Position, Near);
        Assert.Equal(takesRotation ? 30f : 0f, node.EulerAngles.Z, 2);
        Assert.Equal(sorting, node.SpriteRenderer!.SortingOrder);
        Assert.Equal(told ? 1 : 0, calls);
        // The place's scale is taken over only with scaleMove; in the other rows the node must
        // keep a scale of one.
        Assert.Equal(scaleMove ? place.LocalScale : Vector3.One, node.LocalScale, Near);
    }

    [Fact]
    public void AnimatedPlacementFliesAtFiveThirdsOfTheGrid()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var place = rig.Bare("place", new Vector3(2.5f, 0, 0));
        var calls = 0;
        rig.Drive(new DragebleObject(node, Vector3.Zero, (_, _) => true, InputRig.Places(place), 6f, (_, _) => calls++, rig.Owner)
        {
            onDrug = false,
        });

        rig.Carry(0, 0, 0, 0.5f, 0);
        var x0 = node.Position.X;
        // The speed is the grid of 6 times 5/3, which is 10 units per second. The piece has two
        // units to go, from 0.5 to 2.5, so after six frames it is halfway and the callback must
        // not have run yet.
        rig.Step(6);

        Assert.Equal(0, calls);
        Assert.Equal(1f, node.Position.X - x0, 2); // 10 units per second
        Assert.True(rig.Host.StepUntil(() => calls == 1, 60));
        Assert.Equal(place.Position, node.Position);
    }

    [Fact]
    public void CarriedRefusalKeepsTheHoldAndAsksAgain()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var place = rig.Bare("place", new Vector3(2, 0, 0));
        var asked = 0;
        var drag = rig.Drive(new DragebleObject(node, Vector3.Zero, (_, _) => { asked++; return false; }, InputRig.Places(place), rig.Owner, null));

        rig.Press(0, 0, 0);
        // These moves run from 1.82 to 2.0, close to the place at 2, without letting go.
        for (var i = 1; i <= 10; i++) rig.Move(0, 1.8f + i * 0.02f, 0);
        var first = asked;
        for (var i = 1; i <= 5; i++) rig.Move(0, 2f + i * 0.02f, 0);

        // Which move first brings the piece into range is left open, so the first count is only
        // bounded; after that, each of the five moves must add exactly one question.
        Assert.InRange(first, 1, 9);
        Assert.Equal(first + 5, asked);
        Assert.True(drag.isDraging);
        Assert.True(drag.active);
        Assert.Equal(2.1f, node.Position.X, 1);
    }

    [Fact]
    public void CarriedRefusalWithoutCarriedDetectionSendsTheObjectHome()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var place = rig.Bare("place", new Vector3(2, 0, 0));
        var drag = rig.Drive(new DragebleObject(node, Vector3.Zero, (_, _) => false, InputRig.Places(place), rig.Owner, null)
        {
            onDrugDetection = false,
        });

        // The finger is never lifted here, so the end of the hold comes from the refusal itself as
        // the piece nears the place at 2.
        rig.Press(0, 0, 0);
        for (var i = 1; i <= 10; i++) rig.Move(0, i * 0.2f, 0);

        Assert.False(drag.isDraging);
        Assert.True(drag.active);
        Assert.Equal(0f, drag.distance);
        // The piece flies home while the finger is still down, and stays active so that it can be
        // taken again.
        Assert.True(rig.Host.StepUntil(() => node.Position == Vector3.Zero, 60));
    }
}
