/*
 * Loads the real scene 2 into a headless host and plays it with simulated taps, drags and key
 * presses, checking that the cake, toys and friends stages lead on to stage 4. The nested Play
 * class owns the host and the controller and turns world positions into screen points for the
 * input. Tests alternate input with stepped frames, because animations and stage changes only
 * progress while the host steps. Most waits use StepUntil with a frame limit, so a stage that gets
 * stuck fails instead of hanging.
 */
using System.Numerics;
using Birthday.Preparation;
using Platform;

namespace Birthday.Tests.Preparation;

/// <summary>The authored garden party (scene 2), played through its first three stages with scripted input.</summary>
public class GardenPartySceneTests
{
    /// <summary>
    /// One loaded scene with its own host, so each test starts from a fresh stage 1.
    /// </summary>
    private sealed class Play
    {
        public Play()
        {
            // The fixed seed keeps random choices the same from run to run.
            Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 11 });
            // Content and component types are registered before loading, since the scene needs
            // both to be built.
            Host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(ScreenController).Assembly);
            var load = Host.Game.Scenes.Load(2);
            // Loading finishes while frames run, so success is checked, and the controller looked
            // up, only after stepping.
            Host.Step(2);
            Assert.True(load.Succeeded);
            Controller = Host.Game.FindComponent<ScreenController>()!;
        }

        public HeadlessHost Host { get; }
        public ScreenController Controller { get; }
        /// <summary>
        /// Throws with the missing name, so a renamed node fails clearly instead of as a null
        /// reference later.
        /// </summary>
        public Node Node(string name) => Host.Game.FindNode(name) ?? throw new InvalidOperationException($"no node '{name}'");
        public Vector2 Px(Vector3 world) => Host.ToScreen(world);
        public void Tap(Vector3 world) => Host.Tap(Px(world));

        /// <summary>
        /// A slow, deliberate drag: one frame for the press, 24 for the moves, 6 held at the end
        /// and one for the release, 32 in all. The last move has i / 24 = 1 and lands exactly on
        /// the destination.
        /// </summary>
        public void Drag(Vector3 from, Vector3 to)
        {
            Host.Input.Press(0, Px(from));
            Host.Step();
            for (var i = 1; i <= 24; i++)
            {
                Host.Input.Move(0, Px(Vector3.Lerp(from, to, i / 24f)));
                Host.Step();
            }
            Host.Step(6);
            Host.Input.Release(0);
            Host.Step();
        }

        /// <summary>
        /// The toy within one unit of x = 0, or null when none is there, for example while the tray
        /// is between two toys. Callers wait for a result before tapping.
        /// </summary>
        public Node? MiddleItem() => Controller.toyMenuTransform.Children.FirstOrDefault(c => MathF.Abs(c.Position.X) < 1f);
    }

    [Fact]
    public void ChildPlaysTheCakeTheToysAndTheFriendsStages()
    {
        var play = new Play();
        var host = play.Host;
        var c = play.Controller;
        Assert.Equal(1, c.CurrentStage);

        // ---- cake: tap a cake; a tap on another while it flies changes nothing
        var choices = c.cakesScene.Children.Where(n => n.Name == "Cake Choice").ToList();
        Assert.Equal(3, choices.Count);
        var chosen = choices[2];
        play.Tap(chosen.Position);
        play.Tap(choices[0].Position);
        Assert.True(host.StepUntil(() => c.OfferedPieces.Count == 3, 300));
        Assert.Equal("cake_tall_plain", chosen.SpriteRenderer!.Sprite!.Name);
        var top = c.correntTort!;
        Assert.Equal("Tall", top.Parent!.Name);
        host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, choices[0].LocalScale);

        var spot = play.Node("Cake Spot").Position;
        var revealed = new List<string>();
        // Ends either when the stage moves on or when an offer comes up empty, whichever shows
        // first.
        while (c.CurrentStage == 1 && c.OfferedPieces.Count > 0)
        {
            var piece = c.OfferedPieces[^1];
            var kind = piece.SpriteRenderer!.Sprite!.Name;
            // Read before the drag, because a rise in this counter is the sign that the piece has
            // settled and the next offer was made.
            var offers = c.OffersMade;
            // Let go slightly off the centre of the cake, which must still count as a hit.
            play.Drag(piece.Position, spot + new Vector3(0.4f, 0.3f, 0));
            Assert.True(host.StepUntil(() => c.OffersMade > offers, 300), $"the {kind} piece settles");
            var deco = top.Children.First(d => d.SpriteRenderer!.Sprite!.Name == kind + "_deco");
            Assert.True(deco.ActiveSelf, $"the {kind} decoration shows");
            revealed.Add(kind);
            if (c.OfferedPieces.Count > 0) Assert.True(c.okButton.Interactable);
            // Gives the new pieces 36 frames to grow and come to rest before the next one is
            // picked up.
            host.StepSeconds(0.6f);
        }
        Assert.Equal(5, revealed.Count);
        // The pieces ran out: the toys stage comes by itself.
        Assert.True(host.StepUntil(() => c.CurrentStage == 2, 120));
        var cake = c.cake!;
        Assert.False(cake.ActiveSelf);
        // Distinct allows for a kind placed twice, which shows just one decoration. The candle is
        // left out because it is active without any piece being placed.
        Assert.Equal(revealed.Distinct().Order(), cake.Children.Where(d => d.ActiveSelf && d.Name != "candle").Select(d => d.Name).Order());
        Assert.NotNull(cake.Find("candle/Fire"));

        // ---- toys: slide the tray with its arrow, then take three toys from the middle
        host.Step(2);
        var tray = c.toyMenuTransform;
        Assert.Equal(8, tray.ChildCount);
        play.Tap(play.Node("Arrow Next").Position);
        // The tray has to stand at x = -5 and have stopped moving, or the next tap could meet it
        // mid-slide.
        Assert.True(host.StepUntil(() => !c.moveToysMenu && MathF.Abs(tray.Position.X + 5f) < 1e-3f, 120), "the tray slid one toy");

        var taken = new List<string>();
        for (var n = 0; n < 3; n++)
        {
            // Taking a toy locks the tray at once, so each round waits for the lock to open and
            // for a toy to stand in the middle.
            Assert.True(host.StepUntil(() => c.CanTakeToy && play.MiddleItem() is not null, 300));
            var item = play.MiddleItem()!;
            taken.Add(item.SpriteRenderer!.Sprite!.Name);
            play.Tap(item.Position);
            Assert.False(c.CanTakeToy);
            // The toy's parent gaining a rigid body marks the moment its box starts to fall.
            Assert.True(host.StepUntil(() => item.Parent?.GetComponent<Rigidbody2D>() is not null, 600), "the box drops");
        }
        Assert.Equal(taken, c.TakenToys.Select(s => s.Name));
        var slots = c.toysPositions.Children;
        Assert.All(slots, s => Assert.Equal(1, s.ChildCount));
        // Together with the wait below this brackets the change: still stage 2 at 3.8 s after the
        // third box drops, and stage 3 no more than 60 frames later.
        host.StepSeconds(3.8f);
        Assert.Equal(2, c.CurrentStage);
        // The floor's upper edge is 0.6 above its centre. Boxes must lie above it, which shows
        // that they did not fall through.
        var floorTop = play.Node("Floor").Position.Y + 0.6f;
        Assert.All(slots, s => Assert.InRange(s.GetChild(0).Position.Y, floorTop, floorTop + 5f));
        Assert.True(host.StepUntil(() => c.CurrentStage == 3, 60), "the friends come 4 s after the third box");

        // ---- friends: invite two, un-invite one, press OK
        host.Step(2);
        var friends = c.friendsScene.Children;
        play.Tap(friends[0].Position);
        play.Tap(friends[2].Position);
        // The second tap on the same friend takes the invitation back, leaving just the elephant.
        play.Tap(friends[0].Position);
        Assert.Equal(new[] { "friend_elephant" }, c.InvitedFriends.Select(s => s.Name));
        var ok = c.okButton;
        Assert.True(ok.Interactable);
        Assert.True(host.StepUntil(() => ok.Node.Position == c.okButtonPosition.Position, 120));
        // The button's position goes in as it is, without the world-to-screen conversion that
        // play.Tap applies to scene nodes.
        host.Click(new Vector2(ok.Node.Position.X, ok.Node.Position.Y));
        Assert.Equal(4, c.CurrentStage);

        host.Step(30);
        Assert.Equal(3, c.TakenToys.Count);
        Assert.Single(c.InvitedFriends);
        Assert.True(c.cake.Exists());
        Assert.Empty(host.Errors);
        // The host keeps preferences and the device id in memory, and says so when the game starts.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Warning
            && !e.Message.StartsWith("preferences will not be saved: ", StringComparison.Ordinal)
            && !e.Message.StartsWith("device id is for this run only: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(14)]
    [InlineData(20)]
    public void APieceCaughtWhileItsOfferGrowsGoesHomeWholeAndTheStageStillEnds(int framesAfterOffer)
    {
        // Quick hands reach for a piece as it pops up and let it go far from the cake.
        var play = new Play();
        var (host, c) = (play.Host, play.Controller);
        play.Tap(c.cakesScene.Children.First(n => n.Name == "Cake Choice").Position);
        Assert.True(host.StepUntil(() => c.OfferedPieces.Count == 3, 300));
        var spot = play.Node("Cake Spot").Position;
        var away = new Vector3(-4.7f, -4.4f, 0f);
        var offers = 0;
        while (c.CurrentStage == 1 && c.OfferedPieces.Count > 0)
        {
            // Runs once per new offer. The counter starts at 0, so the first offer is included.
            if (c.OffersMade != offers && c.OfferedPieces.Count > 0)
            {
                offers = c.OffersMade;
                host.Step(framesAfterOffer);
                // Loops over a copy, since the list may change during the drags. Each drag takes
                // four frames, so with a delay of 0 the three pieces are caught at about frames 0,
                // 4 and 8 of their growth.
                foreach (var p in c.OfferedPieces.ToList()) QuickDrag(host, play.Px(p.Position), play.Px(away));
                host.StepSeconds(2f);
                var markers = c.chakesElementsPosition;
                for (var i = 0; i < c.OfferedPieces.Count; i++)
                {
                    var piece = c.OfferedPieces[i];
                    Assert.True(Vector3.Distance(markers[i].Position, piece.Position) < 0.05f, $"offer {offers}: piece {i} is home");
                    var size = piece.SpriteRenderer!.WorldBounds.Size;
                    var slot = markers[i].SpriteRenderer!.WorldBounds.Size.X;
                    // A piece at rest fills 70% of its marker's width. The band around it catches
                    // one left small because it was grabbed before it had finished growing.
                    Assert.InRange(MathF.Max(size.X, size.Y), 0.65f * slot, 0.75f * slot);
                }
            }
            Assert.True(c.OfferedPieces.Count > 0, $"offer {offers} has no piece left");
            // An accepted piece raises the counter even when nothing is left to offer: the first
            // offer plus one after each of five pieces gives the 6 expected at the end.
            var next = c.OffersMade;
            play.Drag(c.OfferedPieces[0].Position, spot);
            Assert.True(host.StepUntil(() => c.OffersMade > next || c.CurrentStage != 1, 300), $"offer {offers}: a piece dragged onto the cake is taken");
        }
        // The pieces ran out, not the child's luck: the toys stage comes by itself.
        Assert.Equal(6, c.OffersMade);
        Assert.True(host.StepUntil(() => c.CurrentStage == 2, 120));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The second value is the lowest index not yet invited: with 0, 1 and 3 invited it is 2. With
    /// all five invited, -1 stands for the OK button.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 1, 3 }, 2)]
    [InlineData(new[] { 1, 2, 3, 4 }, 0)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, -1)]
    public void TheHandShowsTheFirstFriendNotYetInvitedAndThenTheOkButton(int[] invited, int shown)
    {
        var play = new Play();
        var (host, c) = (play.Host, play.Controller);
        play.Tap(c.cakesScene.Children.First(n => n.Name == "Cake Choice").Position);
        Assert.True(host.StepUntil(() => c.OfferedPieces.Count == 3, 300));
        // Two presses of Space skip the rest of the cake stage and the toys stage, going from
        // stage 1 to 3.
        for (var i = 0; i < 2; i++)
        {
            host.Input.PressKey(Key.Space);
            host.Step(30);
        }
        Assert.Equal(3, c.CurrentStage);
        var friends = c.friendsScene.Children.ToList();
        foreach (var i in invited) play.Tap(friends[i].Position);
        // A tap toggles, so this count holds because no index appears twice in the test data.
        Assert.Equal(invited.Length, c.InvitedFriends.Count);

        // Left alone, the hand comes out where it will demonstrate.
        var tutorial = c.howToPlayController;
        // Nobody touches the screen here, as the hand only comes out when left alone. The limit is
        // 12 seconds.
        Assert.True(host.StepUntil(() => tutorial.IsOut && tutorial.hand!.ActiveInScene, 60 * 12), "the hand comes out");
        host.Step(3);
        var hand = tutorial.hand!.Position;
        // For -1 there is no friend to compare with; the click below proves the position by
        // reaching stage 4.
        if (shown >= 0)
        {
            Assert.Same(friends[shown], tutorial.target1);
            Assert.True(Vector2.Distance(new Vector2(hand.X, hand.Y), new Vector2(friends[shown].Position.X, friends[shown].Position.Y)) < 0.5f);
        }

        // What the hand shows is a step forward: one more friend invited, or the party.
        host.Click(play.Px(hand));
        if (shown >= 0) Assert.Equal(invited.Length + 1, c.InvitedFriends.Count);
        else Assert.Equal(4, c.CurrentStage);
        Assert.Empty(host.Errors);
    }

    /// <summary>Press, two moves and the lift in four frames, as a quick hand does it.</summary>
    private static void QuickDrag(HeadlessHost host, Vector2 from, Vector2 to)
    {
        // Takes screen points, so callers convert first. Every event gets its own frame, and the
        // pointer covers half the distance per move.
        host.Input.MouseDown(from);
        host.Step();
        host.Input.MouseMove(Vector2.Lerp(from, to, 0.5f));
        host.Step();
        host.Input.MouseMove(to);
        host.Step();
        host.Input.MouseUp();
        host.Step();
    }

    [Fact]
    public void SpaceRunsThroughTheSceneWithoutAChoice()
    {
        var play = new Play();
        // Remembers where the choices stood while they are still on show, so the same places can
        // be tapped after they are hidden.
        var choices = play.Controller.cakesScene.Children.Where(n => n.Name == "Cake Choice").Select(n => n.Position).ToList();
        // Three presses are enough to get from stage 1 to 4. The other three check that Space does
        // not push the controller beyond it.
        for (var i = 0; i < 6; i++)
        {
            play.Host.Input.PressKey(Key.Space);
            play.Host.Step(30);
        }
        Assert.Equal(4, play.Controller.CurrentStage);
        // The hidden cake choices answer no taps at the party.
        foreach (var p in choices) play.Tap(p);
        // Leaves a second for a delayed reaction to the taps before checking that no offer was
        // made.
        play.Host.Step(60);
        Assert.Equal(0, play.Controller.OffersMade);
        Assert.Empty(play.Host.Errors);
    }
}
