/*
 * Plays the friends stage on a PreparationRig: how friends are placed, what a tap toggles, and how
 * long the burst effects live. Each test starts the rig, jumps to the stage with StartFriends,
 * taps friends at their current positions and reads the result from the controller and the node
 * tree. A friend's first child is its spot, and the spot's first child is the mark shown while the
 * friend is invited.
 */
using System.Numerics;
using Birthday.Input;
using Platform;

namespace Birthday.Tests.Preparation;

/// <summary>The friends stage: friends stood on their spots, and taps that invite and un-invite.</summary>
public class FriendsStageTests
{
    /// <summary>
    /// The colour of an invited friend's spot, written as fractions of 255 because the test
    /// compares it without a tolerance.
    /// </summary>
    private static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>
    /// Finds bursts among the root nodes by name prefix and builds a new list on each call, so
    /// repeated calls see bursts appear and vanish.
    /// </summary>
    private static List<Node> Bursts(PreparationRig rig) => rig.Game.Roots.Where(r => r.Name.StartsWith("Burst", StringComparison.Ordinal)).ToList();

    [Fact]
    public void FriendsStandOnTheirSpotsAndAreTappable()
    {
        var rig = new PreparationRig().Started();
        // Read before the stage starts, because starting it moves the friends: each ends 0.35
        // below its authored place (1.65 - 2), give or take the breathing.
        var authored = rig.Friends.Children.Select(f => f.Position).ToList();
        rig.StartFriends();

        Assert.True(rig.Friends.ActiveSelf);
        for (var i = 0; i < 5; i++)
        {
            var friend = rig.Friends.GetChild(i);
            Assert.Same(rig.FriendSprites[i], friend.SpriteRenderer!.Sprite);
            Assert.Equal(20, friend.SpriteRenderer!.SortingOrder);
            var spot = friend.GetChild(0);
            Assert.Equal(new Vector3(1f, 0.2f, 1f), spot.LocalScale);
            Assert.Equal(new Vector3(0f, -1.65f, 0f), spot.LocalPosition);
            // Standing there, breathing: a friend rises and sinks by up to 0.05 around its place.
            Assert.True(Vector3.Distance(authored[i] + new Vector3(0, 1.65f - 2f, 0), friend.Position) <= 0.051f, $"friend {i} at {friend.Position}");
            var collider = friend.GetComponent<BoxCollider2D>()!;
            Assert.Equal(new Vector2(4f, 3.3f), collider.Size);
            Assert.Equal(SceneButtonSize.Max, friend.GetComponent<SceneButton>()!.sceneButtonSize);
        }
        // Both targets are the same friend, so the hand has a single place to point at.
        Assert.Same(rig.Friends.GetChild(0), rig.Hand.target1);
        Assert.Same(rig.Friends.GetChild(0), rig.Hand.target2);
        Assert.True(rig.Hand.hand!.SpriteRenderer!.Enabled);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TapsInviteAndUninviteWithABurstOnlyOnInvitation()
    {
        var rig = new PreparationRig().Started();
        rig.StartFriends();
        var c = rig.Controller;
        var first = rig.Friends.GetChild(1);
        var second = rig.Friends.GetChild(3);
        Node Mark(Node f) => f.GetChild(0).GetChild(0);

        rig.Tap(first.Position);
        Assert.True(Mark(first).ActiveSelf);
        Assert.Equal(Yellow, first.GetChild(0).SpriteRenderer!.Color);
        Assert.Equal(new[] { "friend_1" }, c.InvitedFriends.Select(s => s.Name));
        Assert.True(rig.OkButton.Interactable);
        var burst = Assert.Single(Bursts(rig));
        // Compared with a small tolerance, since the friend keeps breathing after the tap.
        Assert.True(Vector3.Distance(first.Position, burst.Position) <= 0.01f, $"the burst at {burst.Position}, the friend at {first.Position}");
        Assert.All(burst.Children, b => Assert.Equal(4, b.SpriteRenderer!.SortingOrder));
        // Five frames are enough for the burst's parts to reach their scale of 0.8.
        rig.Step(5);
        Assert.All(burst.Children, b => Assert.Equal(new Vector3(0.8f), b.LocalScale));

        rig.Tap(second.Position);
        Assert.Equal(new[] { "friend_1", "friend_3" }, c.InvitedFriends.Select(s => s.Name));
        Assert.Equal(2, Bursts(rig).Count);

        // Un-inviting: the spot goes white, no burst, and the button is shown all the same.
        rig.Tap(first.Position);
        Assert.False(Mark(first).ActiveSelf);
        Assert.Equal(Color.White, first.GetChild(0).SpriteRenderer!.Color);
        Assert.Equal(new[] { "friend_3" }, c.InvitedFriends.Select(s => s.Name));
        // The count stays at two: the third tap took an invitation back and added no burst.
        Assert.Equal(2, Bursts(rig).Count);
        Assert.True(rig.OkButton.Interactable);

        // Each burst fades to transparent white and is gone half a second later.
        rig.StepSeconds(1f);
        Assert.All(burst.Children, b => Assert.Equal(new Color(1f, 1f, 1f, 0f), b.SpriteRenderer!.Color));
        Assert.True(burst.Exists());
        // Stops in the frame the first burst disappears. The second began more than five frames
        // later, so exactly one must be left at that moment.
        Assert.True(rig.StepUntil(() => !burst.Exists(), 60));
        Assert.Single(Bursts(rig));
        Assert.True(rig.StepUntil(() => Bursts(rig).Count == 0, 60));

        // The test switches the button's node on itself, then waits until it reaches its resting
        // place before clicking there.
        rig.OkButton.Node.SetActive(true);
        Assert.True(rig.StepUntil(() => rig.OkButton.Node.Position == PreparationRig.OkRest, 120));
        rig.ClickOk();
        Assert.Equal(4, c.CurrentStage);
        // The list of invited friends has to outlive the stage, as it is read again after the move
        // to stage 4.
        Assert.Equal(new[] { "friend_3" }, c.InvitedFriends.Select(s => s.Name));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void WithoutABurstTemplateInvitingStillWorks()
    {
        // With no burst template the tap must still register the invitation, only without the
        // effect and without an error.
        var rig = new PreparationRig(burst: false).Started();
        rig.StartFriends();
        rig.Tap(rig.Friends.GetChild(0).Position);
        Assert.Single(rig.Controller.InvitedFriends);
        Assert.Empty(Bursts(rig));
        Assert.Empty(rig.Errors);
    }
}
