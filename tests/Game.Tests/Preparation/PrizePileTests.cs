using Birthday.Tests.Themes;
using Platform;

namespace Birthday.Tests.Preparation;

/// <summary>The filled prize boxes of every theme end as one pile, each box upright on the one before.</summary>
public sealed class PrizePileTests
{
    private const int Seeds = 30;

    [Theory]
    [InlineData(2)] // garden
    [InlineData(3)] // pirate
    [InlineData(4)] // space
    [InlineData(5)] // jungle
    public void ThreeBoxesEndStackedWhereverTheyLand(int scene)
    {
        // Each seed lands the boxes at other places along the drop spread and at other tilts.
        for (var seed = 1; seed <= Seeds; seed++)
        {
            var play = new ThemeScenePlay(scene, seed: seed);
            var host = play.Host;
            var c = play.Controller;
            play.Space();
            Assert.Equal(2, c.CurrentStage);
            var boxes = new List<Node>();
            for (var n = 0; n < 3; n++)
            {
                Assert.True(host.StepUntil(() => c.CanTakeToy && play.MiddleItem() is not null, 300), $"seed {seed}: toy {n + 1} ready");
                var item = play.MiddleItem()!;
                play.Tap(item.Position);
                Assert.True(host.StepUntil(() => item.Parent?.GetComponent<Rigidbody2D>() is not null, 600), $"seed {seed}: box {n + 1} drops");
                boxes.Add(item.Parent!);
            }
            // The stage moves on 4 s after the third box; the pile has settled by then.
            host.StepSeconds(3.5f);
            Assert.Equal(2, c.CurrentStage);

            for (var i = 0; i < 3; i++)
            {
                var box = boxes[i];
                var where = $"seed {seed}, box {i + 1} at {box.Position}";
                var tilt = box.EulerAngles.Z > 180f ? box.EulerAngles.Z - 360f : box.EulerAngles.Z;
                Assert.True(MathF.Abs(tilt) < 10f, $"{where}: tipped over ({tilt:F1}°)");
                Assert.True(box.GetComponent<Rigidbody2D>()!.Velocity.Length() < 0.1f, $"{where}: still moving");
                if (i == 0) continue;
                var below = boxes[i - 1].GetComponent<BoxCollider2D>()!.Bounds;
                var own = box.GetComponent<BoxCollider2D>()!.Bounds;
                Assert.True(MathF.Abs(own.Min.Y - below.Max.Y) < 0.1f, $"{where}: not resting on the box below (bottom {own.Min.Y:F2}, top below {below.Max.Y:F2})");
                Assert.InRange(box.Position.X, below.Min.X, below.Max.X);
            }
            Assert.True(!host.Errors.Any(), string.Join("\n", host.Errors.Select(e => e.Message)));
        }
    }
}
