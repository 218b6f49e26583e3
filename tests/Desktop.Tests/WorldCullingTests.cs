using System.Numerics;
using Platform;
using Platform.Desktop;

namespace Desktop.Tests;

/// <summary>
/// Which sprites the world planner keeps for a 1280x720 window and a camera five units high
/// (72 pixels a unit, the view 17.8 by 10 units): those that show any of themselves, turned or
/// not, and none that is wholly outside or wholly transparent. No GL is touched: a kept sprite
/// asks for its picture, which stays pending since nothing is ever uploaded.
/// </summary>
public sealed class WorldCullingTests
{
    public static TheoryData<string, float, float, float, float, float, float, bool> Cases => new()
    {
        // name, x, y, turn (degrees), length (units, along x), alpha, pivot x, kept
        { "in the middle", 0f, 0f, 0f, 1f, 1f, 0.5f, true },
        { "just past the right edge", 9.4f, 0f, 0f, 1f, 1f, 0.5f, false },
        { "a sliver inside the right edge", 9.35f, 0f, 0f, 1f, 1f, 0.5f, true },
        { "past the right edge, a corner turned in", 9.5f, 0f, 45f, 1f, 1f, 0.5f, true },
        { "past the right edge, turned but still out", 9.8f, 0f, 45f, 1f, 1f, 0.5f, false },
        { "a long bar above the top, lying along it", 0f, 5.5f, 0f, 10f, 1f, 0f, false },
        { "the same bar turned down into view", 0f, 5.5f, -90f, 10f, 1f, 0f, true },
        { "below the bottom, beside a corner", 9.4f, -5.6f, 0f, 1f, 1f, 0.5f, false },
        { "fully transparent, in the middle", 0f, 0f, 0f, 1f, 0f, 0.5f, false },
        { "nearly transparent, in the middle", 0f, 0f, 0f, 1f, 0.01f, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sprite_is_planned_exactly_when_some_of_it_shows(string name, float x, float y, float turn, float length, float alpha, float pivotX, bool kept)
    {
        var game = new Platform.Game(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = 1280, ScreenHeight = 720, Seed = 1 });
        Camera camera;
        using (game.MakeCurrent())
        {
            camera = new Node("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.OrthographicSize = 5f;
            var node = new Node(name)
            {
                LocalPosition = new Vector3(x, y, 0f),
                LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f),
            };
            var sr = node.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(name, length * 100f, 100f, 100f, new Vector2(pivotX, 0.5f), "sprites/s.svg");
            sr.Color = new Color(1f, 1f, 1f, alpha);
        }
        using var textures = new SpriteTextures((_, _, _, _, _, _) => new RasterImage(1, 1, [255, 255, 255, 255]), new Log(), "/content", maxWorkers: 1);
        var planner = new WorldPlanner(textures);
        Assert.Equal(kept ? 1 : 0, planner.Plan(game, camera, camera.OrthographicSize));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 100f, 100f, 10_000.0)]     // wholly inside
    [InlineData(-50f, -50f, 0f, 100f, 100f, 2_500.0)]  // a quarter in, over the corner
    [InlineData(640f, 360f, 45f, 100f, 100f, 10_000.0)] // turned, inside
    [InlineData(1300f, 0f, 0f, 100f, 100f, 0.0)]        // wholly outside
    [InlineData(-100f, -100f, 0f, 1480f, 920f, 921_600.0)] // covering the window and more
    public void The_area_counted_is_the_part_inside_the_window(float left, float top, float turn, float width, float height, double area)
    {
        var q = new QuadBatch.Quad();
        var a = turn * MathF.PI / 180f;
        // Turned about the quad's middle, as a sprite is about its pivot.
        QuadBatch.Place(ref q, left + width / 2, top + height / 2, -width / 2, -height / 2, width, height, MathF.Cos(a), MathF.Sin(a), default);
        Assert.Equal(area, QuadBatch.VisibleArea(q, 1280f, 720f), 1.0);
    }
}
