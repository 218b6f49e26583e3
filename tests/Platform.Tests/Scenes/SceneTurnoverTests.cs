/*
 * Loads scenes built in code over and over and checks that nothing of the old scene stays
 * registered with the game. Build is the shared builder for both scene numbers, so two loads
 * differ only in number. One test counts physics colliders after many loads, the other follows a
 * held LoadAsync through a change of scene.
 */
namespace Platform.Tests.Scenes;

/// <summary>What a scene leaves behind when the next one comes in.</summary>
public sealed class SceneTurnoverTests
{
    private static void Build(Game g)
    {
        var cam = new Node(g, "cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var template = new Node(g, "template");
        // The collider is what makes a leftover template countable through Physics.ColliderCount.
        template.AddComponent<BoxCollider2D>();
        g.MakeTemplate(template);
    }

    [Fact]
    public void Templates_of_scenes_that_left_are_let_go()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.Scenes.Register(1, "A", Build);
        game.Scenes.Register(2, "B", Build);
        for (var i = 0; i < 12; i++)
        {
            // Even rounds load scene 1 and odd rounds scene 2. If each load left its template's
            // collider behind, the count could climb to 12 instead of staying at 1 or below.
            game.Scenes.Load(i % 2 == 0 ? 1 : 2);
            host.Step(2);
        }
        Assert.True(game.Physics.ColliderCount <= 1, $"{game.Physics.ColliderCount} colliders kept after 12 scene loads");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_held_back_load_dies_with_the_scene_that_held_it_and_says_it_failed()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.Scenes.Register(1, "A", Build);
        game.Scenes.Register(2, "B", Build);
        game.Scenes.Load(1);
        host.Step(2);
        var held = game.Scenes.LoadAsync(2);
        held.AllowSceneActivation = false;
        host.Step(5);
        Assert.False(held.IsDone);

        // Scene 1 replaces itself here, so the active number is 1 before and after; the held
        // operation's state is what shows that the turnover happened.
        game.Scenes.Load(1);
        host.Step(2);

        Assert.True(held.IsDone);
        Assert.False(held.Succeeded);
        Assert.Equal(0, game.Scenes.PendingLoads);
        Assert.Equal(1, game.Scenes.ActiveSceneNumber);
        // The dropped load is reported through its own operation and not as a host error.
        Assert.Empty(host.Errors);
    }
}
