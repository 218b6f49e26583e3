/*
 * Drives the party spawner with loadMenu set, the mode in which it picks a scene from the nodes
 * tagged as scene types and switches to it after a while. Title registers two target scenes, adds
 * the tagged nodes and only then builds the fixture, because the spawner already holds its pending
 * load before the first step. Each test then sets simulate by hand, steps the rig, and reads the
 * new items, the spawner's clock and the scene change event.
 */
using System.Numerics;
using Birthday.Celebration;
using Platform;

namespace Birthday.Tests.Celebration;

public class TitleModeTests
{
    private static FlyingFixture Title(PartyRig rig, params string[] sceneTypes)
    {
        // Two numbers are registered so that a wrong pick ends in a real but different scene: with
        // "Other_9" listed before "Title_3", the expected number is still 3.
        rig.Game.Scenes.Register(3, "Next", g => new Node(g, "Next scene"));
        rig.Game.Scenes.Register(9, "Wrong", g => new Node(g, "Wrong scene"));
        using (rig.Host.Enter())
            foreach (var name in sceneTypes) new Node(rig.Game, name) { Tag = PartyPostAction.SceneTypeTag };
        return new FlyingFixture(rig, configure: s => s.loadMenu = true);
    }

    [Fact]
    public void SpawnsForFiveSecondsAndSwitchesToTheSceneTypeSceneAfterEight()
    {
        var rig = new PartyRig();
        var flying = Title(rig, "Other_9", "Title_3");
        // A negative value means no switch has happened yet; the loop below and the assertions
        // both rely on it.
        var switchedAt = -1L;
        rig.Game.Scenes.ActiveSceneChanged += (_, now) => switchedAt = rig.Game.Time.FrameCount;
        Assert.Equal(3, flying.Spawner.PendingLoad!.SceneNumber);

        // The time counts only while spawning is on.
        rig.StepSeconds(2f);
        Assert.Equal(0f, flying.Spawner.LoadSceneTime);
        Assert.Equal(-1L, switchedAt);
        Assert.Empty(flying.NewItems());

        flying.Spawner.simulate = true;
        // The frame about to run is the first one with simulate on, so the expected switch is
        // counted from it.
        var first = rig.Game.Time.FrameCount + 1;
        var made = new List<float>();
        // The cap of 700 frames ends the loop if no switch comes; switchedAt is then still -1 and
        // the comparison with expected fails.
        while (switchedAt < 0 && rig.Game.Time.FrameCount < first + 700)
        {
            // The clock is read before the step, so each entry in made is the time at which a
            // producing frame began.
            var before = flying.Spawner.LoadSceneTime;
            rig.Step();
            if (switchedAt < 0 && flying.NewItems().Count > 0) made.Add(before);
        }
        Assert.True(made.Count > 30);
        Assert.True(made.Max() < 5f);
        Assert.True(made.Max() > 4.8f);

        // The switch comes on the first frame that starts with more than 8 s counted.
        var dt = rig.Game.Time.DeltaTime;
        // The sum is built up frame by frame instead of dividing 8 by dt, so that float rounding
        // falls as it does in a running count. The comparison is strict: with a dt of 0.5, 16
        // additions give exactly 8 and a 17th is needed, so expected would be first + 17.
        var counted = 0f;
        var expected = first;
        while (!(counted > 8f))
        {
            counted += dt;
            expected++;
        }
        Assert.Equal(expected, switchedAt);
        Assert.Equal(3, rig.Game.Scenes.ActiveSceneNumber);
        Assert.NotNull(rig.Game.FindNode("Next scene"));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(new string[0], "no node tagged")]
    [InlineData(new[] { "Title" }, "names no scene number")]
    [InlineData(new[] { "Title_x" }, "names no scene number")]
    public void WithoutAUsableSceneTypeItSaysSoOnceAndSpawnsWithoutLoading(string[] sceneTypes, string said)
    {
        var rig = new PartyRig();
        var flying = Title(rig, sceneTypes);
        var changes = 0;
        rig.Game.Scenes.ActiveSceneChanged += (_, _) => changes++;
        flying.Spawner.simulate = true;
        var made = 0;
        for (var i = 0; i < 600; i++)
        {
            rig.Step();
            made += flying.NewItems().Count;
        }
        // Assert.Single returns the one matching line and fails on a second, so a message repeated
        // every frame would be caught.
        var line = Assert.Single(rig.Host.Log.Messages, m => m.Contains("SceneType"));
        Assert.Contains(said, line);
        Assert.Contains("Flying", line);
        Assert.Null(flying.Spawner.PendingLoad);
        Assert.Equal(0, rig.Game.Scenes.PendingLoads);
        Assert.Equal(0, changes);
        Assert.InRange(made, 40, 50);
        Assert.Empty(rig.Errors);
    }
}
