/*
 * Checks the tray of toys and the way from a tapped toy to a falling box. Toys lie 5 units apart
 * in the tray, only the one in the middle can be taken, and the tray slides by one toy at a time
 * between the two limits in posX. Taking a toy shifts the others to close the gap and narrows the
 * limits by one step. The controller's moveToysMenu and CanTakeToy tell when a slide or a take is
 * over, and tests wait for them before acting again.
 */
using System.Numerics;
using Birthday.Input;
using Platform;

namespace Birthday.Tests.Preparation;

/// <summary>The toys stage: the tray, its slides and limits, and toys going into boxes that drop.</summary>
public class ToysStageTests
{
    /// <summary>
    /// Reaches the toys stage by skipping the cake, so no cake is carried over. The tray is
    /// untouched, with its first toy in the middle.
    /// </summary>
    private static PreparationRig ToysRig(int toyCount = 8)
    {
        var rig = new PreparationRig(toyCount: toyCount).Started();
        rig.Space();
        rig.Step();
        Assert.Equal(2, rig.Controller.CurrentStage);
        return rig;
    }

    private static Color Tint(Node node) => node.SpriteRenderer!.Color;

    [Fact]
    public void TrayIsBuiltFromTheShuffledToysWithAnOpenBox()
    {
        var rig = ToysRig();
        var tray = rig.Tray;

        Assert.Equal(8, tray.ChildCount);
        // Sorted names are compared because the controller shuffles its own copy: the same toys
        // must be there, in whatever order.
        Assert.Equal(rig.ToySprites.Select(s => s.Name).Order(), rig.Controller.toysSprites.Select(s => s.Name).Order());
        for (var i = 0; i < 8; i++)
        {
            var item = tray.GetChild(i);
            // A toy's world x is the tray's x plus 5 times its index, so toy i is in the middle
            // when the tray stands at -5 * i.
            Assert.Equal(new Vector3(5f * i, 0, 0), item.LocalPosition);
            Assert.Equal(new Vector3(0.45f), item.LocalScale);
            Assert.Same(rig.Controller.toysSprites[i], item.SpriteRenderer!.Sprite);
            Assert.NotNull(item.GetComponent<BoxCollider2D>());
            var button = item.GetComponent<SceneButton>()!;
            Assert.Equal(SceneButtonSize.Only_X, button.sceneButtonSize);
            Assert.False(button.touch);
        }
        Assert.Same(tray.GetChild(0), rig.Hand.target1);
        Assert.Same(rig.BoxSpot, rig.Hand.target2);

        var box = rig.Controller.prizeBox!;
        // The first box is a root node. The boxes that replace it later are children of Toys.
        Assert.Null(box.Parent);
        Assert.Equal(rig.BoxSpot.Position, box.Position);
        Assert.Equal("Lid", box.GetChild(0).Name);

        // The tray starts at its upper limit: the indicator towards it is dimmed.
        Assert.Equal(1f, Tint(rig.Toys.GetChild(0)).a);
        Assert.Equal(0.5f, Tint(rig.Toys.GetChild(1)).a);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TrayItemsReactToFingersRepeatedlyOnTouchDevices()
    {
        var rig = new PreparationRig();
        // Set before start-up, so that the items are already built for touch when the stage opens.
        rig.Game.Platform = RuntimePlatform.Android;
        rig.Started();
        rig.Space();
        Assert.All(rig.Tray.Children, item => Assert.True(item.GetComponent<SceneButton>()!.touch));

        // A resting finger presses every frame; only the first press takes a toy.
        var middle = rig.MiddleItem()!;
        rig.Host.Input.Press(0, rig.Px(middle.Position));
        rig.Step(20);
        rig.Host.Input.Release(0);
        rig.Step();
        Assert.Single(rig.Controller.TakenToys);
        // Taking toy 0 of 8 leaves seven, and the lower limit rises by one step from -30 to -25.
        // The toys to its right close the gap, so the upper limit stays at 0.
        Assert.Equal(new[] { 0f, -25f }, rig.Controller.posX);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TrayItemsAnswerTheMouseOnDesktops()
    {
        var rig = ToysRig();
        var middle = rig.MiddleItem()!;
        // Uses a mouse click in place of the finger tap used elsewhere, since items on this
        // platform do not have touch set.
        rig.Host.Click(rig.Px(middle.Position));
        Assert.Same(middle.SpriteRenderer!.Sprite, Assert.Single(rig.Controller.TakenToys));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TraySlidesOneToyPerStepWithinItsLimits()
    {
        var rig = ToysRig();
        var c = rig.Controller;
        var tray = rig.Tray;

        // Beyond the upper limit: ignored.
        c.MovePresentMenu(20);
        Assert.False(c.moveToysMenu);

        // The argument is not the distance in world units: -20 moves the tray by one toy, from 0
        // to -5.
        c.MovePresentMenu(-20);
        Assert.True(c.moveToysMenu);
        c.MovePresentMenu(-20); // during a slide: ignored
        Assert.True(rig.StepUntil(() => !c.moveToysMenu, 120));
        Assert.Equal(-5f, tray.Position.X, 4);
        Assert.Same(tray.GetChild(1), rig.Hand.target1);
        Assert.Equal(1f, Tint(rig.Toys.GetChild(0)).a);
        Assert.Equal(1f, Tint(rig.Toys.GetChild(1)).a);

        // Five more slides lead from -5 to -30. The other five calls must be ignored, and for
        // those the wait ends at once.
        for (var i = 0; i < 10; i++)
        {
            c.MovePresentMenu(-20);
            rig.StepUntil(() => !c.moveToysMenu, 120);
        }
        // Items 0 to 6 can come to the middle; the lower limit stops the tray there.
        Assert.Equal(-30f, tray.Position.X, 4);
        // The last of the eight toys, index 7, never reaches the middle by sliding and stays 5
        // units to the right.
        Assert.Same(tray.GetChild(6), rig.Hand.target1);
        Assert.Equal(0.5f, Tint(rig.Toys.GetChild(0)).a);
        Assert.Equal(1f, Tint(rig.Toys.GetChild(1)).a);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ThreeToysGoIntoBoxesThatLandAndTheStageEndsFourSecondsLater()
    {
        var rig = ToysRig();
        var c = rig.Controller;
        rig.OkButton.Node.SetActive(true);
        var slots = rig.Slots.Children.ToList();

        // Away from the middle nothing is taken.
        rig.Tap(rig.Tray.GetChild(1).Position);
        Assert.Empty(c.TakenToys);
        Assert.True(c.CanTakeToy);

        var expected = new List<string>();
        for (var n = 1; n <= 3; n++)
        {
            var item = rig.MiddleItem()!;
            // The name is noted before the tap, while the toy is surely still in the tray, and is
            // compared later with the order of TakenToys.
            expected.Add(item.SpriteRenderer!.Sprite!.Name);
            rig.Tap(item.Position);
            Assert.Null(rig.Hand.target1);
            Assert.False(c.CanTakeToy);
            // A tap while the toy travels takes nothing.
            rig.Step(5);
            rig.Tap(new Vector3(0, PreparationRig.TrayY, 0));
            Assert.Equal(n, c.TakenToys.Count);

            Assert.True(rig.StepUntil(() => item.Parent?.GetComponent<Rigidbody2D>() is not null, 600));
            var box = item.Parent!;
            // Boxes fill the slots in child order, the nth box going to slot n - 1.
            Assert.Same(slots[n - 1], box.Parent);
            Assert.False(item.ActiveSelf);
            // Boxes start within half a unit of the drop point, so here between x 4.5 and 5.5.
            Assert.InRange(box.Position.X, rig.DropPoint.Position.X - 0.5f, rig.DropPoint.Position.X + 0.5f);
            // After the first two toys the next can be taken and the OK button accepts presses.
            // The third ends the choosing, so both are off and no new box needs to follow.
            Assert.Equal(n < 3, c.CanTakeToy);
            Assert.Equal(n < 3, rig.OkButton.Interactable);
            if (n < 3)
            {
                Assert.Same(rig.Toys, c.prizeBox!.Parent);
                Assert.NotSame(box, c.prizeBox);
            }
            Assert.Equal(8 - n, rig.Tray.ChildCount);
        }
        Assert.Equal(expected, c.TakenToys.Select(s => s.Name));
        // Three toys taken raise the lower limit by three steps, from -30 to -15.
        Assert.Equal(new[] { 0f, -15f }, c.posX);

        // The tray and the indicators shrink away, the hand is hidden, and after 4 s the friends come.
        rig.StepSeconds(1.5f);
        Assert.All(rig.Tray.Children, ch => Assert.Equal(Vector3.Zero, ch.LocalScale));
        Assert.Equal(Vector3.Zero, rig.Toys.GetChild(0).LocalScale);
        Assert.Equal(Vector3.Zero, rig.Toys.GetChild(1).LocalScale);
        Assert.False(rig.Hand.hand!.SpriteRenderer!.Enabled);
        rig.Tap(new Vector3(0, PreparationRig.TrayY, 0));
        Assert.Equal(3, c.TakenToys.Count);
        rig.StepSeconds(2.3f);
        Assert.Equal(2, c.CurrentStage);

        // Meanwhile the boxes have come to rest on the floor.
        foreach (var slot in slots)
        {
            var box = slot.GetChild(0);
            Assert.True(box.GetComponent<Rigidbody2D>()!.Velocity.Length() < 0.1f, $"{box.Name} still moving");
            // The lower bound is the top of the floor at y -4, so a box that fell through it fails
            // here.
            Assert.InRange(box.Position.Y, -4f, 3f);
        }
        rig.StepSeconds(0.4f);
        Assert.Equal(3, c.CurrentStage);
        Assert.True(rig.Friends.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TakingTheLastItemLowersTheUpperLimitAndMovesTheRestRight()
    {
        // With four toys, three slides bring the tray to -15 and the last toy to the middle.
        var rig = ToysRig(toyCount: 4);
        var c = rig.Controller;
        for (var i = 0; i < 3; i++)
        {
            c.MovePresentMenu(-20);
            Assert.True(rig.StepUntil(() => !c.moveToysMenu, 120));
        }
        var last = rig.Tray.GetChild(3);
        Assert.Same(last, rig.MiddleItem());

        rig.Tap(last.Position);
        // With no toy to the right to fill the gap, the upper limit drops from 0 to -5 and the
        // lower one stays at -30.
        Assert.Equal(new[] { -5f, -30f }, c.posX);
        Assert.True(rig.StepUntil(() => c.CanTakeToy, 600));
        // The remaining toys stood at -15, -10 and -5. Each has moved right by 5, which puts toy 2
        // in the middle.
        Assert.Equal(new[] { -10f, -5f, 0f }, rig.Tray.Children.Select(ch => MathF.Round(ch.Position.X, 3)));
        // The item that moved into the middle is the hand's next start.
        Assert.Same(rig.Tray.GetChild(2), rig.Hand.target1);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void NoFreeSlotTakesNoToy()
    {
        var rig = ToysRig();
        // Only one slot: the second toy finds none.
        rig.Slots.GetChild(2).Destroy();
        // Removed from the higher index down, so index 1 still names the right slot. The frame
        // stepped next lets the removal take effect before a toy looks for a slot.
        rig.Slots.GetChild(1).Destroy();
        rig.Step();
        // Fills the only slot left, and returns once the box hangs there with its rigid body.
        rig.TakeMiddleToy();

        var item = rig.MiddleItem()!;
        rig.Tap(item.Position);
        Assert.Single(rig.Controller.TakenToys);
        Assert.True(rig.Controller.CanTakeToy);
        Assert.Same(rig.Tray, item.Parent);
        // The lower limit has moved twice, to -25 with the first toy and to -20 with the second
        // tap, although that tap took no toy and its item stays in the tray.
        Assert.Equal(new[] { 0f, -20f }, rig.Controller.posX);
        Assert.Empty(rig.Errors);
    }
}
