/*
 * Tests how scene loading and the renderer's preparation work together. A scripted renderer
 * refuses a scene a set number of times and records what it was asked and told to forget, while a
 * headless host advances the game step by step. The tests therefore count steps exactly: changing
 * a refusal count or a Step call shifts when a scene is expected to come in. They cover held back,
 * dropped, queued and repeated loads, and a renderer that throws.
 */
using Platform.Tests.Content;

namespace Platform.Tests.Scenes;

/// <summary>A scene waits at the door while the renderer makes its pictures; the running scene goes on meanwhile.</summary>
public sealed class RendererPreparationTests
{
    /// <summary>Answers "not ready" for the first <see cref="Refusals"/> questions about each scene.</summary>
    private sealed class SlowRenderer : IRenderer
    {
        /// <summary>
        /// Keyed by scene name; a scene without an entry is ready at the first question.
        /// </summary>
        public readonly Dictionary<string, int> Refusals = new();
        public readonly List<PreparedScene> Asked = new();
        public readonly List<PreparedScene> Forgotten = new();

        public void ForgetScene(PreparedScene scene) => Forgotten.Add(scene);

        public void Render(Game game) { }

        public bool PrepareScene(PreparedScene scene)
        {
            Asked.Add(scene);
            // The question is recorded before it is counted, so with 4 refusals the fifth one is
            // answered yes, and with none the first (1 > 0). Counting goes by name, so a later
            // load of the same scene continues the count.
            return Asked.Count(s => s.Name == scene.Name) > Refusals.GetValueOrDefault(scene.Name);
        }
    }

    /// <summary>
    /// Scene Two reaches its sprites by different routes: a directly and twice, b and c through
    /// fields of a component, d through its own template and e through a shared one. Only scene One
    /// uses f, so f must not turn up among the sprites of Two.
    /// </summary>
    private static ContentFixture Scenes()
    {
        var fx = new ContentFixture();
        fx.Scenes((1, "scenes/one.json"), (2, "scenes/two.json"))
          .Sprite("sprites/a.svg", 10, 10).Sprite("sprites/b.svg", 10, 10).Sprite("sprites/c.svg", 10, 10)
          .Sprite("sprites/d.svg", 10, 10).Sprite("sprites/e.svg", 10, 10).Sprite("sprites/f.svg", 10, 10)
          .Write("templates/Shared.json", """{ "name": "Shared", "components": [ { "type": "SpriteRenderer", "Sprite": "e" } ] }""")
          .Write("scenes/one.json", """{ "name": "One", "nodes": [ { "name": "Old", "components": [ { "type": "FxTicker" }, { "type": "SpriteRenderer", "Sprite": "f" } ] } ] }""")
          .Write("scenes/two.json", """
            {
              "name": "Two",
              "templates": { "Piece": { "name": "Piece", "components": [ { "type": "SpriteRenderer", "Sprite": "d" } ] } },
              "nodes": [
                { "name": "New", "components": [ { "type": "FxTicker" }, { "type": "SpriteRenderer", "Sprite": "a" } ] },
                { "name": "Twin", "components": [ { "type": "SpriteRenderer", "Sprite": "a" } ] },
                {
                  "name": "Links",
                  "components": [
                    { "type": "FxLink", "sprites": ["b"], "themes": [ { "picture": "c" } ], "template": { "template": "Piece" } },
                    { "type": "FxLink", "template": { "template": "Shared" } }
                  ]
                }
              ]
            }
            """);
        return fx;
    }

    /// <summary>
    /// Leaves scene One running with the renderer already attached, so its questions about One are
    /// in Asked too. The caller still owns and disposes the fixture.
    /// </summary>
    private static (HeadlessHost host, SlowRenderer renderer) Start(ContentFixture fx)
    {
        var host = fx.Host();
        var renderer = new SlowRenderer();
        host.Game.Renderer = renderer;
        host.Game.Scenes.Load(1);
        host.Step(2);
        return (host, renderer);
    }

    [Fact]
    public void A_held_back_scene_is_prepared_early_and_comes_in_once_the_renderer_is_ready()
    {
        using var fx = Scenes();
        var (host, renderer) = Start(fx);
        renderer.Refusals["Two"] = 4;
        var scenes = host.Game.Scenes;
        var ticker = host.Game.FindNode("Old")!.GetComponent<FxTicker>()!;

        var op = scenes.LoadAsync(2);
        op.AllowSceneActivation = false;
        // No step runs during this wait, so the load has to become prepared without the game
        // advancing.
        Assert.True(SpinWait.SpinUntil(() => op.IsPrepared, TimeSpan.FromSeconds(10)));
        host.Step(2);

        // Asked while still held back, with every sprite the scene names, each once.
        var two = Assert.Single(renderer.Asked.Where(s => s.Name == "Two").Distinct());
        Assert.Same(two, op.Prepared);
        Assert.Equal(["a", "b", "c", "d", "e"], two.Sprites.Select(s => s.Name).Order());

        op.AllowSceneActivation = true;
        var ticks = ticker.ticks;
        // Two questions were refused while the scene was held back and these two steps use up the
        // other two refusals. The fifth question, in the step after, lets it in.
        host.Step(2);
        Assert.False(op.IsDone);
        Assert.Equal(1, scenes.ActiveSceneNumber);
        Assert.Equal(ticks + 2, ticker.ticks);

        host.Step();
        Assert.True(op.Succeeded);
        Assert.Equal(2, scenes.ActiveSceneNumber);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_held_back_scene_dropped_never_comes_in_and_the_renderer_may_forget_it()
    {
        using var fx = Scenes();
        var (host, renderer) = Start(fx);
        var scenes = host.Game.Scenes;
        var op = scenes.LoadAsync(2);
        op.AllowSceneActivation = false;
        Assert.True(SpinWait.SpinUntil(() => op.IsPrepared, TimeSpan.FromSeconds(10)));
        host.Step();

        Assert.True(scenes.Drop(op));
        Assert.Same(op.Prepared, Assert.Single(renderer.Forgotten));
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal(0, scenes.PendingLoads);
        // Allowing activation after the drop must not revive the load.
        op.AllowSceneActivation = true;
        host.Step(2);
        Assert.Equal(1, scenes.ActiveSceneNumber);
        Assert.Empty(host.Errors);

        // A load already let in is not dropped.
        var let = scenes.LoadAsync(2);
        Assert.False(scenes.Drop(let));
        host.Step(2);
        Assert.True(let.Succeeded);
        // Still the one scene from the first drop: neither the refused drop nor the completed load
        // makes the renderer forget anything.
        Assert.Single(renderer.Forgotten);
    }

    [Fact]
    public void Loads_come_in_in_order_and_a_repeated_load_of_a_waiting_scene_is_the_same_load()
    {
        using var fx = Scenes();
        var (host, renderer) = Start(fx);
        renderer.Refusals["Two"] = 3;
        renderer.Refusals["One"] = 0;
        var scenes = host.Game.Scenes;
        var changes = new List<int>();
        // Subscribed after scene One came in, so only the changes made by this test are recorded.
        scenes.ActiveSceneChanged += (_, next) => changes.Add(next.Number);

        var first = scenes.Load(2);
        host.Step();
        Assert.Same(first, scenes.Load(2)); // tapped again while its pictures are made
        Assert.Equal(1, scenes.PendingLoads);
        var back = scenes.Load(1);          // ready at once, but asked for later
        host.Step();
        Assert.Empty(changes);

        // Two of the three refusals are spent. The first of these steps meets the third, the
        // second brings in scene Two and the third brings in scene One, which had to wait behind
        // it.
        host.Step(3);
        Assert.Equal([2, 1], changes);
        Assert.True(first.Succeeded && back.Succeeded);
        Assert.Equal(0, scenes.PendingLoads);
    }

    [Fact]
    public void A_renderer_that_throws_is_reported_once_and_never_keeps_a_scene_out()
    {
        using var fx = Scenes();
        var host = fx.Host();
        host.Game.Renderer = new ThrowingRenderer();
        host.Game.Scenes.Load(1);
        host.Step();
        host.Game.Scenes.Load(2);
        // A single step is enough, so a throwing renderer counts as ready at once and is not asked
        // again first.
        host.Step();

        Assert.Equal(2, host.Game.Scenes.ActiveSceneNumber);
        // Both loads met the exception, yet exactly one error may mention it.
        Assert.Single(host.Errors, e => e.Message.Contains("failed to prepare"));
    }

    private sealed class ThrowingRenderer : IRenderer
    {
        public void Render(Game game) { }
        public bool PrepareScene(PreparedScene scene) => throw new InvalidOperationException("no GPU");
    }
}
