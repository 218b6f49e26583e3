/*
 * Checks when a requested scene load takes effect and what becomes of the nodes already there. A
 * test fills a content folder through ContentFixture, takes a host from it and asks for a load;
 * the request takes effect only while host.Step runs a frame, so the assertions sit around Step
 * calls. FxTicker counts show whether a node still runs, and FxWatch writes the active scene
 * number into a list the test owns. The headless check goes through HeadlessRunner instead and is
 * judged by its return value and output text.
 */
using Platform.Tests.Content;

namespace Platform.Tests.Scenes;

public sealed class SceneManagerTests
{
    /// <summary>
    /// Scene 1 has one root and scene 2 has two others, so the root names alone tell which scene is
    /// in. The caller disposes of the fixture.
    /// </summary>
    private static ContentFixture TwoScenes()
    {
        var fx = new ContentFixture();
        fx.Scenes((1, "scenes/one.json"), (2, "scenes/two.json"))
          .Write("scenes/one.json", """{ "name": "One", "nodes": [ { "name": "Old", "components": [ { "type": "FxTicker" } ] } ] }""")
          .Write("scenes/two.json", """{ "name": "Two", "nodes": [ { "name": "New", "components": [ { "type": "FxTicker" } ] }, { "name": "Menu_1", "tag": "SceneType" } ] }""");
        return fx;
    }

    /// <summary>
    /// Waits without stepping the host, so the scene has to be read outside the frame loop.
    /// Progress stops at 0.9 while activation is held back, which makes that value the sign of a
    /// finished read.
    /// </summary>
    private static void WaitPrepared(SceneLoadOperation op)
        => Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.9f, TimeSpan.FromSeconds(10)), "scene was not read in time");

    [Fact]
    public void Async_load_is_held_until_allowed_then_swaps_scenes_and_reports_the_change()
    {
        using var fx = TwoScenes();
        var host = fx.Host();
        var scenes = host.Game.Scenes;
        var changes = new List<(SceneInfo, SceneInfo)>();
        scenes.ActiveSceneChanged += (prev, next) => changes.Add((prev, next));
        scenes.Load(1);
        // The first frame brings scene 1 in, and the second gives Old its first tick.
        host.Step(2);
        var old = host.Game.FindNode("Old")!;
        var oldTicker = old.GetComponent<FxTicker>()!;

        var op = scenes.LoadAsync(2);
        op.AllowSceneActivation = false;
        Assert.InRange(op.Progress, 0f, 0.9f);
        WaitPrepared(op);
        host.Step(5);

        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(1, scenes.ActiveSceneNumber);
        Assert.True(old.Exists());
        var ticksWhileHeld = oldTicker.ticks;
        // One tick from the second frame of scene 1 and five from the frames just stepped make 6,
        // so a held load does not pause the old scene.
        Assert.True(ticksWhileHeld >= 6);

        op.AllowSceneActivation = true;
        host.Step();

        Assert.True(op.Succeeded);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new SceneInfo(2, "Two"), scenes.ActiveScene);
        Assert.False(old.Exists());
        Assert.Equal(["New", "Menu_1"], host.Game.Roots.Select(r => r.Name));
        Assert.Equal([(SceneInfo.None, new SceneInfo(1, "One")), (new SceneInfo(1, "One"), new SceneInfo(2, "Two"))], changes);

        host.Step(3);
        // The activating frame ran Old's hooks once more before the swap. The three frames after
        // it add nothing, because the node is gone.
        Assert.Equal(ticksWhileHeld + 1, oldTicker.ticks);
        Assert.True(host.Game.FindNode("New")!.GetComponent<FxTicker>()!.ticks > 0);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_load_comes_in_at_step_seven_of_the_frame()
    {
        using var fx = TwoScenes();
        var host = fx.Host();
        var scenes = host.Game.Scenes;
        scenes.Load(1);
        // Load only queues the request: until a frame runs, no scene is active and no node exists.
        Assert.Equal(-1, scenes.ActiveSceneNumber);
        Assert.Empty(host.Game.Roots);

        var seen = new List<int>();
        host.Step();
        // This Node constructor is given no game, so the node is made while the host is entered.
        using (host.Enter())
        {
            var watcher = new Node("Watcher");
            host.Game.KeepAcrossScenes(watcher);
            watcher.AddComponent<FxWatch>().seen = seen;
        }
        // Gives the first 1 in the list; the two frames after Load(2) add the second 1 and the 2.
        host.Step();
        scenes.Load(2);
        host.Step(2);

        // The frame that asked for scene 2 still ran its per-frame hooks in scene 1.
        Assert.Equal([1, 1, 2], seen);
    }

    [Fact]
    public void Nodes_kept_across_scenes_survive_a_load()
    {
        using var fx = TwoScenes();
        var host = fx.Host();
        host.Game.Scenes.Load(1);
        host.Step();
        var old = host.Game.FindNode("Old")!;
        host.Game.KeepAcrossScenes(old);
        var ticker = old.GetComponent<FxTicker>()!;

        host.Game.Scenes.Load(2);
        host.Step();
        // Taken after the swap, so the three frames that follow must add exactly three ticks: the
        // kept node is neither skipped nor run twice.
        var before = ticker.ticks;
        host.Step(3);

        Assert.True(old.Exists());
        Assert.Equal(before + 3, ticker.ticks);
        Assert.Equal(["Old", "New", "Menu_1"], host.Game.SceneNodes().Select(n => n.Name));
        Assert.Equal("Menu_1", host.Game.FindWithTag("SceneType")?.Name);
    }

    [Fact]
    public void Scenes_built_in_code_take_numbers_and_replace_the_scene()
    {
        using var fx = TwoScenes();
        var host = fx.Host();
        var scenes = host.Game.Scenes;
        scenes.Register(18, "Grown-ups", g => new Node(g, "Gate_17") { Tag = "SceneType" });
        scenes.Load(1);
        host.Step();

        scenes.Load(18);
        host.Step();
        Assert.Equal(new SceneInfo(18, "Grown-ups"), scenes.ActiveScene);
        Assert.Equal(["Gate_17"], host.Game.Roots.Select(r => r.Name));
        Assert.Equal("(code) Grown-ups", scenes.BuildList[18]);
        Assert.Equal("scenes/two.json", scenes.BuildList[2]);

        // The builder makes a node and then throws. The failure must end up in op.Error, with Half
        // discarded and scene 18 still in place.
        var op = scenes.LoadFromCode("Broken", g => { _ = new Node(g, "Half"); throw new InvalidOperationException("oops"); });
        host.Step();
        Assert.Contains("oops", op.Error?.Message);
        Assert.Equal(["Gate_17"], host.Game.Roots.Select(r => r.Name));
        Assert.Equal(18, scenes.ActiveSceneNumber);
    }

    [Fact]
    public void The_headless_check_reports_success_and_failure()
    {
        using var fx = new ContentFixture();
        fx.Scenes((2, "scenes/good.json"), (3, "scenes/bad.json"))
            .Write("scenes/good.json", """{ "name": "Good", "nodes": [ { "name": "cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }""")
            .Write("scenes/bad.json", """{ "name": "Bad", "nodes": [ { "name": "a", "components": [ { "type": "Nope" } ] } ] }""");
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(fx.Root, 2, 600, output, []));
        Assert.Contains("ok: scene 2 'Good' ran 600 frames", output.ToString());
        foreach (var scene in new[] { 3, 4 })
        {
            // A new writer for each run, so text from an earlier run cannot satisfy the check.
            output = new StringWriter();
            Assert.Equal(1, HeadlessRunner.Run(fx.Root, scene, 10, output, []));
            Assert.Contains(scene == 3 ? "scenes/bad.json:1: $.nodes[0].components[0].type" : "unknown scene number 4", output.ToString());
        }
        output = new StringWriter();
        Assert.Equal(1, HeadlessRunner.Run(Path.Combine(fx.Root, "nowhere"), 0, 10, output, []));
        Assert.Contains("content folder is missing", output.ToString());
    }
}

/// <summary>Records the active scene number during each frame's per-frame hooks.</summary>
public sealed class FxWatch : Component
{
    /// <summary>
    /// The test swaps in its own list before the next frame, so it can read the numbers without
    /// going through the component.
    /// </summary>
    public List<int> seen = new();
    protected internal override void Update() => seen.Add(Game.Scenes.ActiveSceneNumber);
}
