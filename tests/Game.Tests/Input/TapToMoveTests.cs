using System.Numerics;
using Birthday.Input;
using Birthday.Tutorial;
using Platform;

namespace Birthday.Tests.Input;

/// <summary>One-tap moves: a tap lifts a piece, the next tap sends it where a release there would.</summary>
public sealed class TapToMoveTests
{
    public enum Second { OnAcceptingPlace, OnRefusingPlace, Elsewhere, OnThePieceItself }

    /// <summary>A piece at the origin and a place at (3, 2), out of its snap reach; the owner's answer and what it was told are recorded.</summary>
    private sealed class Case
    {
        public Case(RuntimePlatform platform, bool accept, bool tapToMove = true)
        {
            Rig = new InputRig(platform);
            Piece = Rig.Piece("piece", Vector3.Zero, sortingOrder: 4);
            Place = Rig.Bare("place", new Vector3(3, 2, 0));
            Drag = Rig.Drive(new DragObject(Piece, Vector3.Zero, (_, _) => accept, InputRig.Places(Place), Rig.Owner, (p, _) => Placed.Add(p)));
            Drag.tapToMove = tapToMove;
        }

        public InputRig Rig { get; }
        public Node Piece { get; }
        public Node Place { get; }
        public DragObject Drag { get; }
        public List<Node> Placed { get; } = new();

        /// <summary>A quick tap at a world point: down in one frame, up in the next.</summary>
        public void Tap(float x, float y)
        {
            if (Rig.Game.Platform == RuntimePlatform.Android) { Rig.Press(3, x, y); Rig.Release(3); }
            else { Rig.MouseDown(x, y); Rig.MouseUp(); }
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, Second.OnAcceptingPlace)]
    [InlineData(RuntimePlatform.Android, Second.OnRefusingPlace)]
    [InlineData(RuntimePlatform.Android, Second.Elsewhere)]
    [InlineData(RuntimePlatform.Android, Second.OnThePieceItself)]
    [InlineData(RuntimePlatform.LinuxPlayer, Second.OnAcceptingPlace)]
    [InlineData(RuntimePlatform.LinuxPlayer, Second.Elsewhere)]
    public void A_tap_lifts_and_the_next_tap_sends_it_by_the_release_rules(RuntimePlatform platform, Second second)
    {
        var c = new Case(platform, accept: second != Second.OnRefusingPlace);
        c.Tap(0, 0);
        c.Rig.Step(10);
        // Lifted as a grab lifts, and still lifted after the tap's own lift and a while after.
        Assert.True(c.Drag.isDraging);
        Assert.Equal(10, c.Piece.SpriteRenderer!.SortingOrder);
        Assert.Equal(Vector3.Zero, c.Piece.Position);

        var (x, y) = second switch
        {
            Second.OnAcceptingPlace or Second.OnRefusingPlace => (3.3f, 2.2f),
            Second.Elsewhere => (-5f, -2f),
            _ => (0f, 0f),
        };
        c.Tap(x, y);
        Assert.False(c.Drag.isDraging);
        if (second == Second.OnAcceptingPlace)
        {
            Assert.Same(c.Place, Assert.Single(c.Placed));
            Assert.False(c.Drag.active);
            // A DragObject stays where it was let go: here, where the tap was.
            Assert.Equal(c.Rig.Game.MainCamera!.ScreenToWorldPoint(new Vector3(c.Rig.Px(x, y), 0)).X, c.Piece.Position.X, 3);
        }
        else
        {
            Assert.Empty(c.Placed);
            Assert.True(c.Drag.active);
            // A refusal wobbles first; home is reached either way.
            c.Rig.Step(240);
            Assert.Equal(Vector3.Zero, c.Piece.Position);
            Assert.Equal(0, c.Piece.SpriteRenderer!.SortingOrder);
        }
        Assert.Empty(c.Rig.Host.Errors);
    }

    [Fact]
    public void Without_tap_to_move_a_quick_tap_sends_the_piece_home_but_a_tap_the_keyboard_makes_lifts_it()
    {
        var c = new Case(RuntimePlatform.LinuxPlayer, accept: true, tapToMove: false);
        c.Tap(0, 0);
        Assert.False(c.Drag.isDraging);

        c.Rig.Game.Input.Tap(c.Rig.Px(0, 0));
        c.Rig.Step(3);
        Assert.True(c.Drag.isDraging);
        c.Rig.Game.Input.Tap(c.Rig.Px(3, 2));
        c.Rig.Step(2);
        Assert.Same(c.Place, Assert.Single(c.Placed));
    }

    [Theory]
    [InlineData("02134", "02341234")]
    [InlineData("0234", "0234")]
    [InlineData("", "")]
    public void The_hand_shows_a_drag_as_two_taps(string drag, string taps)
        => Assert.Equal(taps, HowToPlayController.TapScenario(drag));
}
