/*
 * Checks how PartyController lays the table when the preparation reaches stage 4. Table builds a
 * party scene on a PreparationRig and starts it, then ToParty plays the earlier stages with a
 * chosen cake, toys and friends. The assertions compare the table's nodes with what the rig's
 * controller recorded. The second test skips each choice to show that the party also comes up
 * empty.
 */
using System.Numerics;
using Birthday.Celebration;
using Birthday.Tests.Preparation;
using Platform;

namespace Birthday.Tests.Celebration;

/// <summary>The party stage laying the table with what the child prepared.</summary>
public class BirthdayTableTests
{
    /// <summary>
    /// Shared by the placeholder in Table and the final position check, so the finished cake has to
    /// take over the placeholder's place.
    /// </summary>
    private static readonly Vector3 CakePlace = new(0.5f, -1.5f, 0f);

    /// <summary>The preparation scene with a party table: three "Char" seats, a cake placeholder and a present group.</summary>
    private static (PreparationRig rig, PartyController party, Node[] chars, Node presents, Node other) Table(int presentCount)
    {
        // Main starts with a sprite other than the rig's main one, so a later match proves the
        // party replaced it. The balloons are neither seat, cake nor present and must come through
        // unchanged. The nodes are made inside the host's context, and the rig is started only
        // once the table is complete and the controller has its buttons.
        var rig = new PreparationRig();
        PartyController party;
        Node[] chars;
        Node presents, other;
        using (rig.Host.Enter())
        {
            var game = rig.Game;
            var table = rig.Party;
            new Node(game, "Main", table).AddComponent<SpriteRenderer>().Sprite = PreparationRig.Sprite("someone_else", 100, 100);
            // Seats show their friend as authored: a sprite of the same name, not the same object.
            chars = new[] { "friend_0", "friend_3", "friend_9" }.Select((name, i) =>
            {
                // The seats stand two units apart, at x = -5, -3 and -1.
                var seat = new Node(game, "Char", table) { LocalPosition = new Vector3(-5f + 2f * i, 0f, 0f) };
                seat.AddComponent<SpriteRenderer>().Sprite = PreparationRig.Sprite(name, 250, 330);
                return seat;
            }).ToArray();
            new Node(game, "cake", table) { Position = CakePlace, LocalScale = new Vector3(0.8f) };
            presents = new Node(game, "Present", table);
            for (var k = 0; k < presentCount; k++)
                new Node(game, $"Gift {k}", presents).AddComponent<SpriteRenderer>().Sprite = PreparationRig.Sprite("present_pink", 120, 120);
            other = new Node(game, "Balloons", table);
            other.AddComponent<SpriteRenderer>().Sprite = PreparationRig.Sprite("balloon_blue", 100, 100);
            party = table.AddComponent<PartyController>();
            party.partyButtonTransform = rig.PartyButtons;
        }
        rig.Started();
        return (rig, party, chars, presents, other);
    }

    /// <summary>
    /// Plays stages 1 to 3 and stops on the party stage. The numbers in invite are child positions
    /// under rig.Friends, and toys may be 0 to 3.
    /// </summary>
    private static void ToParty(PreparationRig rig, int[] invite, int toys)
    {
        rig.ChooseCake(1);
        rig.PlacePiece(2);
        rig.Space();
        rig.Step(2);
        for (var i = 0; i < toys; i++)
        {
            // A toy can be taken only when the controller allows it and an item is in the middle
            // of the tray, so each round waits for both.
            Assert.True(rig.StepUntil(() => rig.Controller.CanTakeToy && rig.MiddleItem() is not null, 600), "a toy to take");
            rig.TakeMiddleToy();
        }
        // After the third toy the stage moves on by itself.
        if (toys < 3) rig.Space();
        // Reached by the space key with fewer than three toys, or by the game's own move after the
        // third, which can take a while, hence the wide limit.
        Assert.True(rig.StepUntil(() => rig.Controller.CurrentStage == 3, 900), "the friends stage");
        rig.Step(2);
        foreach (var i in invite) rig.Tap(rig.Friends.GetChild(i).Position);
        rig.Space();
        rig.Step();
        Assert.Equal(4, rig.Controller.CurrentStage);
    }

    /// <summary>
    /// The third row invites friend_4, who has no seat: three friends are invited but only the
    /// seats of friend_0 and friend_3 are filled. No row invites friend_9, so that seat is always
    /// cleared. The last row takes three toys with two presents on the table, so the third toy has
    /// nowhere to show.
    /// </summary>
    [Theory]
    // friends invited, toys taken, presents on the table
    [InlineData(new int[0], 0, 4)]
    [InlineData(new[] { 0 }, 1, 4)]
    [InlineData(new[] { 0, 3, 4 }, 3, 4)]
    [InlineData(new[] { 3 }, 3, 2)]
    public void TableShowsTheInvitedFriendsTheToysAndTheDecoratedCake(int[] invite, int toys, int presentCount)
    {
        var (rig, party, chars, presents, other) = Table(presentCount);
        ToParty(rig, invite, toys);
        var c = rig.Controller;

        var invited = invite.Select(i => "friend_" + i).ToHashSet();
        // Compared as sets, since the order of invitation does not matter.
        Assert.Equal(invited, c.InvitedFriends.Select(s => s.Name).ToHashSet());
        foreach (var seat in chars)
        {
            var shown = seat.SpriteRenderer!.Sprite;
            var authored = new[] { "friend_0", "friend_3", "friend_9" }[Array.IndexOf(chars, seat)];
            if (invited.Contains(authored)) Assert.Equal(authored, shown!.Name);
            else Assert.Null(shown);
        }

        Assert.Equal(toys, c.TakenToys.Count);
        for (var k = 0; k < presentCount; k++)
        {
            var gift = presents.GetChild(k).SpriteRenderer!.Sprite;
            // Presents are filled in the order the toys were taken, with the very same sprite
            // object, and those left over are blanked. With one toy and four presents, the first
            // shows it and the other three are empty.
            if (k < toys) Assert.Same(c.TakenToys[k], gift);
            else Assert.Null(gift);
        }
        Assert.Equal("balloon_blue", other.SpriteRenderer!.Sprite!.Name);

        // The decorated cake is on the table at the placeholder, with its decoration showing.
        var cake = c.cake!;
        // The party uses the cake node decorated earlier, not a copy, and gives it the
        // placeholder's position and scale.
        Assert.Same(cake, party.cake);
        Assert.True(cake.ActiveSelf);
        Assert.True(cake.SpriteRenderer!.Enabled);
        Assert.Equal(CakePlace, cake.Position);
        Assert.Equal(new Vector3(0.8f), cake.LocalScale);
        // The moon is the piece ToParty placed; the star was not placed and must stay hidden.
        Assert.True(cake.Find("moon deco")!.ActiveSelf);
        Assert.False(cake.Find("star deco")!.ActiveSelf);

        Assert.True(rig.PartyButtons.ActiveSelf);
        Assert.False(rig.OkButton.Node.ActiveSelf);
        Assert.False(rig.Hand.Node.ActiveSelf);
        // The hint hand must let go of its targets as well as disappear.
        Assert.Null(rig.Hand.target1);
        Assert.Null(rig.Hand.target2);
        Assert.Same(rig.MainSprite, rig.Party.Find("Main")!.SpriteRenderer!.Sprite);
        rig.Step(2);
        Assert.Same(rig.Party.Find("Main"), party.Main);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void PartyWithoutAChosenCakeStillComesUp()
    {
        var (rig, party, chars, _, _) = Table(3);
        // Three presses go through the cake, toy and friends stages with nothing chosen, so the
        // party has no cake and each seat is cleared.
        rig.Space();
        rig.Space();
        rig.Space();
        rig.Step(2);
        Assert.Equal(4, rig.Controller.CurrentStage);
        Assert.Null(party.cake);
        Assert.All(chars, seat => Assert.Null(seat.SpriteRenderer!.Sprite));
        Assert.True(rig.PartyButtons.ActiveSelf);

        // The candle button then restores the party as its show would.
        using (rig.Host.Enter()) party.CandleFire();
        // The buttons go at once when the candle show begins and must be back within 1.1 seconds,
        // even with no cake to light.
        Assert.False(rig.PartyButtons.ActiveSelf);
        rig.StepSeconds(1.1f);
        Assert.True(rig.PartyButtons.ActiveSelf);
        Assert.Empty(rig.Errors);
    }
}
