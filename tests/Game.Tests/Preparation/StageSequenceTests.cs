/*
 * Checks how the controller moves from cake to toys, friends and party, and what the OK button
 * does on the way. Each test builds its own rig, starts it and then drives it by space, taps or
 * clicks. The button has two separate states, its position and whether it accepts presses, and
 * several tests check that one can change without the other. Timing matters throughout: many
 * checks are made a few frames into a movement, so extra steps in the rig's helpers can change
 * what they see.
 */
using System.Numerics;
using Platform;

namespace Birthday.Tests.Preparation;

/// <summary>The stage sequencer: start-up, advancing by OK and space, and the OK button's states.</summary>
public class StageSequenceTests
{
    [Fact]
    public void StartUpShowsTheCakeChoiceWithTheOkButtonAway()
    {
        // The rig builds the button active and at rest, and all four stage roots active, so the
        // states checked below come from the controller's start-up.
        var rig = new PreparationRig().Started();
        var c = rig.Controller;

        Assert.Equal(1, c.CurrentStage);
        Assert.True(rig.Cakes.ActiveSelf);
        Assert.False(rig.Toys.ActiveSelf);
        Assert.False(rig.Friends.ActiveSelf);
        Assert.False(rig.Party.ActiveSelf);
        Assert.False(rig.OkButton.Node.ActiveSelf);
        Assert.False(rig.OkButton.Interactable);
        Assert.Equal(PreparationRig.OkParked, rig.OkButton.Node.Position);
        Assert.False(rig.PartyButtons.ActiveSelf);
        // The tray's upper and lower limits for x. At 5 units per toy, -30 allows six steps to the
        // left.
        Assert.Equal(new[] { 0f, -30f }, c.posX);

        var clones = rig.CakeClones();
        Assert.Equal(3, clones.Count);
        for (var l = 0; l < 3; l++)
        {
            Assert.Equal(rig.Choices[l].Position, clones[l].Position);
            Assert.Same(rig.CakeSprites[l], clones[l].SpriteRenderer!.Sprite);
        }
        // Both ends of the hand's path are the same cake here, unlike the toys stage, where it
        // leads from a toy to the box spot.
        Assert.Same(clones[0], rig.Hand.target1);
        Assert.Same(clones[0], rig.Hand.target2);

        // The stage change sounds at once, the greeting only after two seconds.
        Assert.Contains(rig.OneShots(), s => s.Clip == "clip1");
        Assert.DoesNotContain(rig.OneShots(), s => s.Clip == "clip0");
        // The two waits bracket the two-second delay: nothing by 1.9 s, the greeting by 2.1 s.
        rig.StepSeconds(1.9f);
        Assert.DoesNotContain(rig.OneShots(), s => s.Clip == "clip0");
        rig.StepSeconds(0.2f);
        Assert.Contains(rig.OneShots(), s => s.Clip == "clip0");
        Assert.Same(rig.Clips[2], rig.Game.FindComponent<AudioSource>()!.Clip);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void SpaceWalksThroughTheStagesAndStopsAfterTheParty()
    {
        var rig = new PreparationRig().Started();
        var c = rig.Controller;

        // Out of the cake stage before any cake was chosen: nothing to carry over.
        rig.Space();
        Assert.Equal(2, c.CurrentStage);
        Assert.Null(c.cake);
        Assert.False(rig.Cakes.ActiveSelf);
        Assert.True(rig.Toys.ActiveSelf);
        Assert.Equal(8, rig.Tray.ChildCount);

        rig.Space();
        Assert.Equal(3, c.CurrentStage);
        Assert.True(rig.Friends.ActiveSelf);
        Assert.False(rig.Toys.ActiveSelf);

        rig.Space();
        Assert.Equal(4, c.CurrentStage);
        Assert.True(rig.Party.ActiveSelf);
        Assert.False(rig.Friends.ActiveSelf);
        // Taken after the last real stage change, so an equal count later proves that the extra
        // presses made no stage-change sound.
        var changes = rig.OneShots().Count(s => s.Clip == "clip1");

        // No fifth stage: further presses leave the party on screen and change nothing.
        rig.Space();
        rig.Space();
        Assert.Equal(4, c.CurrentStage);
        Assert.True(rig.Party.ActiveSelf);
        Assert.Equal(changes, rig.OneShots().Count(s => s.Clip == "clip1"));
        // Runs on for a few frames, so that an error raised late by the ignored presses would
        // still be caught.
        rig.Step(10);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void SpaceWhileTheChosenCakeFliesSkipsTheCarryOver()
    {
        var rig = new PreparationRig().Started();
        rig.Tap(rig.CakeClones()[2].Position);
        // Pressed straight after the tap, before the cake has arrived, so the controller has no
        // chosen cake to take along yet.
        rig.Space();
        Assert.Equal(2, rig.Controller.CurrentStage);
        Assert.Null(rig.Controller.cake);
        // Long enough for anything left over from the cake's flight to show up. It must neither
        // change the stage nor raise an error.
        rig.StepSeconds(2f);
        Assert.Equal(2, rig.Controller.CurrentStage);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void OkButtonAcceptsPressesWhileItSlidesIn()
    {
        var rig = new PreparationRig().Started();
        rig.StartFriends();
        var ok = rig.OkButton;
        // Start-up switched this node off, so the test switches it on by hand to let the click
        // reach it.
        ok.Node.SetActive(true);

        rig.Tap(rig.Friends.GetChild(1).Position);
        // Presses are accepted from the moment of the tap, before the button has reached its
        // place.
        Assert.True(ok.Interactable);
        rig.Step(2);
        var y = ok.Node.Position.Y;
        // Both bounds are strict: the button has left y -140 but not yet reached 110, so the click
        // below really hits it in motion.
        Assert.True(y > PreparationRig.OkParked.Y && y < PreparationRig.OkRest.Y, $"sliding, at y {y}");

        // A press while it slides is taken.
        rig.ClickOk();
        Assert.Equal(4, rig.Controller.CurrentStage);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void OkButtonThatAlreadyAcceptsPressesIsNotMovedAgain()
    {
        var rig = new PreparationRig().Started();
        rig.StartFriends();
        var ok = rig.OkButton.Node;
        ok.SetActive(true);

        rig.Tap(rig.Friends.GetChild(0).Position);
        rig.Step(3);
        var mid = ok.Position;
        rig.Tap(rig.Friends.GetChild(2).Position);
        // The second tap takes frames of its own, so the button may have risen further. Parking it
        // again would have thrown it back towards y -140.
        Assert.True(ok.Position.Y >= mid.Y, "a second show does not park the sliding button again");

        // An exact comparison, so the slide must end precisely on the rest position and not just
        // near it.
        Assert.True(rig.StepUntil(() => ok.Position == PreparationRig.OkRest, 120));
        // Now the button is at rest and accepts presses. Showing it again must not start a new
        // slide, which five frames would reveal.
        rig.Tap(rig.Friends.GetChild(2).Position);
        rig.Step(5);
        Assert.Equal(PreparationRig.OkRest, ok.Position);
    }

    [Fact]
    public void OkPressAdvancesLikeSpace()
    {
        var rig = new PreparationRig().Started();
        rig.StartFriends();
        rig.OkButton.Node.SetActive(true);
        rig.Tap(rig.Friends.GetChild(0).Position);
        // Waits for the end of the slide, so this covers the press at rest, while another test
        // covers the press in motion.
        Assert.True(rig.StepUntil(() => rig.OkButton.Node.Position == PreparationRig.OkRest, 120));

        rig.ClickOk();
        Assert.Equal(4, rig.Controller.CurrentStage);
        Assert.True(rig.Party.ActiveSelf);
        // Every stage change parks the button.
        Assert.False(rig.OkButton.Interactable);
        Assert.Equal(PreparationRig.OkParked, rig.OkButton.Node.Position);
    }

    [Fact]
    public void HidingWhileTheButtonSlidesParksItButTheSlideStillEnds()
    {
        var rig = new PreparationRig().Started();
        var ok = rig.OkButton;
        rig.ChooseCake(1);
        rig.PlacePiece();
        // The first decoration has just settled: the button is on its way in.
        Assert.True(ok.Interactable);
        // Three frames are enough to start the slide but not to finish it; the test depends on
        // leaving the stage in between.
        rig.Step(3);
        Assert.NotEqual(PreparationRig.OkRest, ok.Node.Position);

        // Leaving the stage now hides it in mid-slide.
        rig.Space();
        Assert.Equal(2, rig.Controller.CurrentStage);
        Assert.False(ok.Interactable);
        // Hiding does not cancel a running slide, so the button still arrives at its rest
        // position. Only Interactable tells whether it takes presses; its position does not.
        Assert.True(rig.StepUntil(() => ok.Node.Position == PreparationRig.OkRest, 120), "the slide carries on to the rest");
        Assert.False(ok.Interactable);

        // Refusing presses: a click changes nothing.
        rig.ClickOk();
        rig.Step(2);
        Assert.Equal(2, rig.Controller.CurrentStage);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void MainCharacterShowsItsOwnLookOnEveryStage()
    {
        var rig = new PreparationRig().Started();
        rig.ChooseCake(0);
        // The rig built this node inactive and with another sprite, so both checks show the
        // controller's work.
        var cakeMain = rig.Cakes.Find("Main")!;
        Assert.True(cakeMain.ActiveSelf);
        Assert.Same(rig.MainSprite, cakeMain.SpriteRenderer!.Sprite);

        rig.Space();
        var toysMain = rig.Toys.Find("Main")!;
        Assert.True(toysMain.ActiveSelf);
        Assert.Same(rig.MainSprite, toysMain.SpriteRenderer!.Sprite);
    }

    [Fact]
    public void MissingContentIsNamedAndTheSceneStaysStill()
    {
        var rig = new PreparationRig();
        // Both changes come before Started, because the controller checks its content at start-up.
        // One single error is expected, and it must name the unset field.
        rig.Controller.cakes = rig.CakeSprites.Take(4).ToList();
        rig.Controller.toysPositions = null!;
        rig.Started();

        var error = Assert.Single(rig.Errors);
        Assert.Contains("'toysPositions' is not set", error);
        Assert.False(rig.Controller.Enabled);
        rig.Host.Input.PressKey(Key.Space);
        rig.Step(3);
        // Start-up normally enters stage 1. Zero shows that no stage was entered, and the key
        // press on the disabled controller does not change that.
        Assert.Equal(0, rig.Controller.CurrentStage);
    }
}
