/*
 * Drives draggable objects with scripted touches and mouse presses and checks how they are
 * grabbed, follow the pointer and let go. Each test registers an object's Update with the rig's
 * owner, then calls rig helpers such as Press, Move and Release, which queue one input and run one
 * frame. Calls made directly on rig.Input run no frame, so several inputs can land in the same
 * one. The platform is Android, and so touch, unless a test names another.
 */
using System.Numerics;
using Birthday.Input;
using Platform;

namespace Birthday.Tests.Input;

public class DragPointerTests
{
    /// <summary>
    /// Clears onDrug, which this constructor leaves true, and picks the hit test: the collider when
    /// physics is true, otherwise the distance to the node. Both are set before a frame runs, so
    /// the first Update already sees them.
    /// </summary>
    private static DragebleObject Draggable(InputRig rig, Node node, bool physics = true)
    {
        var drag = rig.Drive(new DragebleObject(node, node.Position, null, null, rig.Owner, null));
        drag.phisicsDetection = physics;
        drag.onDrug = false;
        return drag;
    }

    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    [InlineData(RuntimePlatform.Android, false)]
    public void PlatformChoosesMouseOrTouch(RuntimePlatform platform, bool mouse)
    {
        var rig = new InputRig(platform);
        var drag = Draggable(rig, rig.Piece("a", Vector3.Zero));

        rig.MouseDown(0, 0);
        Assert.Equal(mouse, drag.isDraging);
        Assert.Empty(drag.fingerMoves); // the mouse records no finger
    }

    [Fact]
    public void TouchGrabRecordsItsFinger()
    {
        var rig = new InputRig();
        var drag = Draggable(rig, rig.Piece("a", Vector3.Zero));

        rig.Press(4, 0.2f, 0.1f);

        Assert.True(drag.isDraging);
        Assert.Equal(4, Assert.Single(drag.fingerMoves).fingerId);
    }

    /// <summary>
    /// The box reaches 0.5 from its centre. The distance test is strict, and (0.8, 0.7) lies about
    /// 1.06 away. The 20 extra frames would let a wrongly started bounce show.
    /// </summary>
    [Theory]
    [InlineData(true, 0.6f, 0f)]    // just outside the 1 × 1 box
    [InlineData(true, 0f, -0.55f)]
    [InlineData(false, 1f, 0f)]     // exactly detectionsize away
    [InlineData(false, 0.8f, 0.7f)]
    public void PressMissingTheObjectChangesNothing(bool physics, float x, float y)
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero, sortingOrder: 4);
        var drag = Draggable(rig, node, physics);

        rig.Press(0, x, y);
        rig.Step(20);

        Assert.False(drag.isDraging);
        Assert.Empty(drag.fingerMoves);
        Assert.Equal(4, node.SpriteRenderer!.SortingOrder);
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    /// <summary>
    /// The scale is sampled after each frame because the bounce is over by the end, when the last
    /// value alone would show only 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0.4f, 1.1f)]
    [InlineData(false, 0.9f, 1.2f)] // the distance test reaches to just under detectionsize
    public void GrabBouncesByTheHitTestFactorAndComesBack(bool physics, float x, float k)
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var drag = Draggable(rig, node, physics);

        rig.Press(0, x, 0);
        var peak = 0f;
        for (var i = 0; i < 40; i++)
        {
            rig.Step();
            peak = MathF.Max(peak, node.LocalScale.X);
        }

        Assert.True(drag.isDraging);
        Assert.Equal(k, peak, 3);
        Assert.Equal(1f, node.LocalScale.X, 4);
    }

    /// <summary>
    /// The order is set to 10 whatever it was, so 25 goes down as -5 goes up.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(25)]
    public void GrabRaisesSortingOrderToTen(int before)
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero, sortingOrder: before);
        Draggable(rig, node);

        rig.Press(0, 0, 0);

        Assert.Equal(10, node.SpriteRenderer!.SortingOrder);
    }

    /// <summary>
    /// The press at 0.25 stores an offset of -0.25 from finger to object. Moving to 2.25 therefore
    /// aims at 2 and closes half the gap, to 1. Moving to (2.25, 1) aims at (2, 1), which takes (1,
    /// 0) to (1.5, 0.5).
    /// </summary>
    [Fact]
    public void FollowHalvesTheGapPerMovedFrameAndStopsWithTheFinger()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        Draggable(rig, node);

        rig.Press(0, 0.25f, 0);
        rig.Move(0, 2.25f, 0);
        Assert.Equal(1f, node.Position.X, 4);
        Assert.Equal(0f, node.Position.Z, 4);

        rig.Step(5); // the finger rests: stationary touches are not fed
        Assert.Equal(1f, node.Position.X, 4);

        rig.Move(0, 2.25f, 1);
        Assert.Equal(1.5f, node.Position.X, 4);
        Assert.Equal(0.5f, node.Position.Y, 4);
    }

    /// <summary>
    /// The mouse moves once, the target stays at 2, and each later frame still halves what is left,
    /// unlike with a resting finger.
    /// </summary>
    [Fact]
    public void MouseFollowKeepsClosingInWhileTheMouseRests()
    {
        var rig = new InputRig(RuntimePlatform.LinuxPlayer);
        var node = rig.Piece("a", Vector3.Zero);
        Draggable(rig, node);

        rig.MouseDown(0, 0);
        rig.Input.MouseMove(rig.Px(2, 0));
        rig.Step();
        Assert.Equal(1f, node.Position.X, 4);
        rig.Step();
        Assert.Equal(1.5f, node.Position.X, 4);
        rig.Step();
        Assert.Equal(1.75f, node.Position.X, 4);
    }

    /// <summary>
    /// One offset serves both fingers, and the second press replaces it.
    /// </summary>
    [Fact]
    public void SecondFingerIsRecordedAndTheFirstMovedRecordedFingerLeads()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var drag = Draggable(rig, node);

        rig.Press(0, 0, 0);
        rig.Press(1, 0.25f, 0.25f); // delta taken afresh: (-0.25, -0.25)
        Assert.Equal([0, 1], drag.fingerMoves.Select(f => f.fingerId));

        // Only finger 1 moved: it drives.
        rig.Move(1, 2.25f, 0.25f);
        Assert.Equal(new Vector3(1, 0, 0), node.Position, new Vector3Comparer(1e-4f));

        // Both moved: finger 0 comes first in the touch list.
        rig.Input.Move(1, rig.Px(-3, -3));
        // This call runs the frame in which both moves arrive. Finger 0 plus the shared offset
        // aims at (2.75, -0.25), and halfway there from (1, 0) is (1.875, -0.125).
        rig.Move(0, 3, 0);
        Assert.Equal(new Vector3(1.875f, -0.125f, 0), node.Position, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// Finger 7 was never recorded, yet its lift ends the drag. Finger 0 keeps its entry, so
    /// fingerMoves can be non-empty while isDraging is false.
    /// </summary>
    [Fact]
    public void LiftOfAnyFingerReleasesAndForgetsOnlyThatFinger()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var drag = Draggable(rig, node);

        rig.Press(0, 0, 0);
        rig.Press(7, 3, 3); // far away, never touches the object
        Assert.Single(drag.fingerMoves);

        rig.Release(7);

        Assert.False(drag.isDraging);
        Assert.Equal(0, Assert.Single(drag.fingerMoves).fingerId);
    }

    [Fact]
    public void CancelledTouchDoesNotRelease()
    {
        var rig = new InputRig();
        var drag = Draggable(rig, rig.Piece("a", Vector3.Zero));

        rig.Press(0, 0, 0);
        rig.Press(1, 3, 3);
        rig.Input.Cancel(1);
        rig.Step();

        Assert.True(drag.isDraging);
    }

    /// <summary>
    /// The finger moves 0.2 a frame and the object trails it by about 0.2, so the flight home
    /// starts near 3.8. A routine left running after the second press would shift the node during
    /// the ten resting frames.
    /// </summary>
    [Fact]
    public void PressOnAFlyingObjectStopsTheFlightAndKeepsTheOffset()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var drag = Draggable(rig, node);

        rig.Carry(0, 0, 0, 4, 0);
        rig.Step(6);
        var stopped = node.Position;
        Assert.InRange(stopped.X, 2.5f, 3.5f); // on its way home

        rig.Press(1, stopped.X + 0.3f, 0.2f);
        Assert.Empty(drag.moveRoutines);
        rig.Step(10);
        Assert.Equal(stopped, node.Position);

        // Target: the finger plus the offset taken at the press, i.e. stopped + (1, 1); half the gap closes.
        rig.Move(1, stopped.X + 1.3f, 1.2f);
        Assert.Equal(stopped + new Vector3(0.5f, 0.5f, 0), node.Position, new Vector3Comparer(1e-3f));
    }

    /// <summary>
    /// The press is 0.15 from both centres, well within the radius of 1, and one grab does not
    /// block the other.
    /// </summary>
    [Fact]
    public void TwoOverlappingObjectsUnderTheDistanceTestAreBothGrabbed()
    {
        var rig = new InputRig();
        var a = Draggable(rig, rig.Piece("a", Vector3.Zero), physics: false);
        var b = Draggable(rig, rig.Piece("b", new Vector3(0.3f, 0, 0)), physics: false);

        rig.Press(0, 0.15f, 0);

        Assert.True(a.isDraging);
        Assert.True(b.isDraging);
    }

    /// <summary>
    /// The same point lies in both boxes, which span -0.5 to 0.5 and -0.2 to 0.8. The sum asks for
    /// exactly one winner and leaves open which.
    /// </summary>
    [Fact]
    public void TwoOverlappingObjectsUnderThePhysicsTestGiveOneGrab()
    {
        var rig = new InputRig();
        var a = Draggable(rig, rig.Piece("a", Vector3.Zero));
        var b = Draggable(rig, rig.Piece("b", new Vector3(0.3f, 0, 0)));

        rig.Press(0, 0.15f, 0);

        Assert.Equal(1, (a.isDraging ? 1 : 0) + (b.isDraging ? 1 : 0));
    }

    /// <summary>
    /// The callback accepts every drop, so the release clears active. Sorting order and position
    /// are captured after that, which leaves the later press and move as the only input that could
    /// change them.
    /// </summary>
    [Fact]
    public void AcceptedObjectIgnoresEveryLaterPress()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero);
        var place = rig.Bare("place", new Vector3(2, 0, 0));
        var drag = rig.Drive(new DragObject(node, Vector3.Zero, (_, _) => true, InputRig.Places(place), rig.Owner, null));

        rig.Carry(0, 0, 0, 2, 0);
        Assert.False(drag.active);
        var sorting = node.SpriteRenderer!.SortingOrder;
        var placed = node.Position;

        rig.Press(1, 2, 0);
        rig.Move(1, 3, 1);

        Assert.False(drag.isDraging);
        Assert.Empty(drag.fingerMoves);
        Assert.Equal(sorting, node.SpriteRenderer.SortingOrder);
        Assert.Equal(placed, node.Position);
    }

    /// <summary>
    /// This constructor gets no owner, callback or places. Touch and mouse are both tried, and
    /// neither may move the node or log an error.
    /// </summary>
    [Fact]
    public void BareObjectUpdatesWithoutEffect()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero, sortingOrder: 2);
        var drag = rig.Drive(new DragebleObject(node, Vector3.Zero));

        rig.Carry(0, 0, 0, 2, 0);
        rig.Input.MouseDown(rig.Px(0, 0));
        rig.Step(3);

        Assert.Empty(rig.Host.Errors);
        Assert.False(drag.isDraging);
        Assert.Equal(Vector3.Zero, node.Position);
        Assert.Equal(2, node.SpriteRenderer!.SortingOrder);
    }

    /// <summary>
    /// Only the overload with a grid size takes sortPos from the sprite's sorting order, here 7.
    /// DragObject starts with onDrug false, so a test that drags one need not clear it.
    /// </summary>
    [Fact]
    public void ConstructorsFillTheDocumentedDefaults()
    {
        var rig = new InputRig();
        var node = rig.Piece("a", Vector3.Zero, sortingOrder: 7);
        var places = InputRig.Places();

        var withGrid = new DragebleObject(node, Vector3.One, null, places, 4.5f, null, rig.Owner);
        var plain = new DragebleObject(node, Vector3.One, null, places, rig.Owner, null);
        var piece = new DragObject(node, Vector3.One, null, places, rig.Owner, null);

        Assert.Equal((7, 4.5f, true), (withGrid.sortPos, withGrid.gridSize, withGrid.onDrug));
        Assert.Equal((0, 3f, true), (plain.sortPos, plain.gridSize, plain.onDrug));
        Assert.Equal((0, 6f, false), (piece.sortPos, piece.gridSize, piece.onDrug));
        Assert.All(new[] { withGrid, plain, piece }, d =>
        {
            Assert.True(d.active && d.canShake && d.animated && d.rotationSave && d.onDrugDetection);
            Assert.False(d.isDraging || d.shake || d.noPlasing || d.scaleMove);
            Assert.Equal((1f, 1f), (d.onDrugGridSize, d.detectionsize));
            Assert.Empty(d.moveRoutines);
        });
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal, and equal values must share a hash, so a
    /// constant is used.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
