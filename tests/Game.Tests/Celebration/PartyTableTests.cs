/*
 * Plays the party table of scenes 2 to 5 through ThemeScenePlay and checks where fireworks appear
 * and how taps are answered. Both tests go to the table with ToTheTable, act by pressing a named
 * button or tapping a world position, step the host and read the nodes, and close with
 * AssertQuiet. The firework test also varies the screen size, since the view and the height of the
 * heads together bound the sky.
 */
using System.Numerics;
using Birthday.Celebration;
using Birthday.Tests.Themes;
using Platform;

namespace Birthday.Tests.Celebration;

/// <summary>The birthday table of every theme, reached the short way and watched frame by frame.</summary>
public sealed class PartyTableTests
{
    /// <summary>
    /// Four scenes by five screen sizes make twenty cases, from 4:3 up to the very wide 2560 by
    /// 1080.
    /// </summary>
    public static TheoryData<int, int, int> ThemesAndShapes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var scene in new[] { 2, 3, 4, 5 })
            foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080) })
                data.Add(scene, w, h);
        return data;
    }

    /// <summary>The top of the highest head at the table: the pictures of the "Main" and "Char" nodes that show someone.</summary>
    private static float HeadsTop(Node table) => table.Children
        .Where(n => n.Name is "Main" or "Char" && n.ActiveInScene && n.SpriteRenderer?.Sprite is not null)
        .Max(n => n.SpriteRenderer!.WorldBounds.Max.Y);

    [Theory]
    [MemberData(nameof(ThemesAndShapes))]
    public void FireworksBurstInTheSkyAboveTheHeadsAndInsideTheScreen(int scene, int width, int height)
    {
        var play = new ThemeScenePlay(scene, width, height);
        play.ToTheTable();
        var table = play.Controller.patyScene;
        var (low, high) = play.View();
        var seen = 0;
        play.Press("Fireworks Button");
        for (var frame = 0; frame < 300; frame++)
        {
            // Measured anew in each frame, so that a figure that moves counts at its present
            // height.
            var heads = HeadsTop(table);
            foreach (var firework in play.Host.Game.Roots.Where(n => n.Name == "Firework"))
            {
                // Counts sightings, not fireworks: one that lasts thirty frames adds thirty. Only
                // zero matters at the end.
                seen++;
                // Bounds are read in each frame of a firework's life, because it swells and may
                // cross the edge of the view only when large.
                var b = firework.SpriteRenderer!.WorldBounds;
                var where = $"theme {scene} at {width}x{height}: a firework at ({b.Center.X:0.00}, {b.Center.Y:0.00}) spanning ({b.Min.X:0.00}, {b.Min.Y:0.00})-({b.Max.X:0.00}, {b.Max.Y:0.00})";
                Assert.True(b.Center.Y >= heads, $"{where} bursts below the heads' top {heads:0.00}");
                Assert.True(b.Min.X >= low.X - 0.01f && b.Max.X <= high.X + 0.01f && b.Min.Y >= low.Y - 0.01f && b.Max.Y <= high.Y + 0.01f,
                    $"{where} leaves the view ({low.X:0.00}, {low.Y:0.00})-({high.X:0.00}, {high.Y:0.00})");
            }
            play.Host.Step();
        }
        // Without this the loop would pass if the button had launched nothing.
        Assert.True(seen > 0, "no fireworks");
        play.AssertQuiet();
    }

    public static TheoryData<int> Themes => new() { 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Themes))]
    public void EveryTapAtTheTableIsAnsweredAtOnceWithMotionAndSound(int scene)
    {
        // Created here and handed to the play so that the test can read back which clips were
        // played.
        var device = new RecordingAudioDevice();
        var play = new ThemeScenePlay(scene, audio: device);
        play.ToTheTable();
        play.Host.StepSeconds(1f);
        var game = play.Host.Game;
        var table = play.Controller.patyScene;
        var party = table.GetComponent<PartyController>()!;
        // Nodes named "Char" can be without a picture; one that shows nobody would have no figure
        // to tap.
        var friend = table.Children.First(n => n.Name == "Char" && n.SpriteRenderer!.Sprite is not null);
        var main = table.Find("Main")!;
        var present = table.Find("Present")!.GetChild(0);
        var cake = party.cake!;
        // Open sky: left of the table and above every head.
        var sky = new Vector3(play.View().Low.X + 1.5f, play.View().Low.Y + 0.72f * (play.View().High.Y - play.View().Low.Y), 0f);

        int Confetti() => game.Roots.Count(n => n.Name == "Confetti");
        // Skips the calls recorded before the tap, so an old sound cannot pass for the answer;
        // null means that nothing was played.
        string? LastSound(int before) => device.CallsOf("PlayOneShot").Skip(before).Select(c => c.Clip).LastOrDefault();
        // The sky has no node that could move, so its reading is a constant, which also satisfies
        // the return-to-rest check.
        float Still() => 0f;

        // What is tapped, what must move within a few frames, and the sound that answers.
        var cases = new (string what, Vector3 at, Func<float> motion, string answer, string sound, bool confetti)[]
        {
            ("a friend", friend.SpriteRenderer!.WorldBounds.Center, () => friend.Position.Y, "jump", "tap_friend", false),
            ("the main character", main.SpriteRenderer!.WorldBounds.Center, () => main.EulerAngles.Z, "jump", "tap_friend", false),
            ("a present", present.GetChild(0).Position, () => present.EulerAngles.Z, "wiggle", "tap_present", true),
            ("the cake", cake.SpriteRenderer!.WorldBounds.Center, () => cake.LocalScale.X, "sparkle", "tap_cake", true),
            ("the sky", sky, Still, "burst", "pop", true),
        };
        foreach (var (what, at, motion, answer, sound, confetti) in cases)
        {
            // Motion, sounds and confetti are read just before the tap, because earlier cases have
            // already added to the totals.
            var before = motion();
            var sounds = device.CallsOf("PlayOneShot").Count();
            var bits = Confetti();
            play.Tap(at);
            // At once: within the two frames of the tap and two more, about a fifteenth of a second.
            play.Host.Step(2);
            Assert.Equal(answer, party.LastTapAnswer);
            Assert.Equal(sound, LastSound(sounds));
            // A burst is left out because the sky's constant reading could never differ.
            if (answer != "burst") Assert.NotEqual(before, motion());
            if (confetti) Assert.True(Confetti() > bits, $"no confetti for {what}");
            play.Host.StepSeconds(1f);
            // After a second the target must be back to within three decimals, which also lets the
            // next case start from rest.
            Assert.Equal(before, motion(), 3);
        }

        // While a show runs, with every button hidden, a tap on anyone still leaves a burst.
        play.Press("Fireworks Button");
        Assert.False(play.Controller.partyButtons.ActiveSelf);
        // The same friend answered with a jump above. During a show the tap must give a burst
        // instead and leave the friend where it stood.
        var rest = friend.Position;
        var during = Confetti();
        play.Tap(friend.SpriteRenderer!.WorldBounds.Center);
        Assert.Equal("burst", party.LastTapAnswer);
        Assert.True(Confetti() > during);
        Assert.Equal(rest, friend.Position);
        play.AssertQuiet();
    }
}
