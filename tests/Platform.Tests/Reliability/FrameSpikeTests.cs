using System.Numerics;
using Animation;
using Xunit.Abstractions;

namespace Platform.Tests.Reliability;

/// <summary>
/// A minute-long pause (a suspended laptop, a debugger) arrives as one 60 s frame: tweens move at
/// most the capped third of a second, and the real scenes play on, silent, with real positions.
/// </summary>
public sealed class FrameSpikeTests(ITestOutputHelper output)
{
    private const float Spike = 60f;
    private const float Cap = 1f / 3f;
    private const float Frame = 1f / 60f;

    private sealed class TweenHost : Component { }

    public static TheoryData<string> Tweens => new() { "MoveTo at a speed", "IEMoveTo over a duration", "ScaleMove over a duration" };

    [Theory]
    [MemberData(nameof(Tweens))]
    public void A_tween_over_a_minute_long_frame_moves_at_most_a_third_of_a_second(string tween)
    {
        var host = new HeadlessHost();
        using var scope = host.Enter();
        var mono = new Node("host").AddComponent<TweenHost>();
        var node = new Node("mover");
        host.Step();
        var anim = new AnimationController();
        var done = 0;
        void Done() => done++;

        // (value read off the node, its goal, the most one capped frame may bring)
        Func<float> read;
        float goal, mostAfterSpike;
        switch (tween)
        {
            case "MoveTo at a speed":
                anim.MoveTo(mono, node, new Vector3(100f, 0f, 0f), 3f, Done);
                read = () => node.Position.X;
                goal = 100f;
                mostAfterSpike = 3f * Cap;
                break;
            case "IEMoveTo over a duration":
                mono.StartRoutine(anim.IEMoveTo(node, new Vector3(10f, 0f, 0f), 2f, Done));
                read = () => node.Position.X;
                goal = 10f;
                // The eased curve after the capped third of a second, and one ordinary frame it lags by.
                mostAfterSpike = 10f * MathF.Sin((Cap + Frame) / 2f * MathF.PI / 2f);
                break;
            default:
                anim.ScaleMove(mono, node, new Vector3(9f), 16f, Done); // 2 s
                read = () => node.LocalScale.X - 1f;
                goal = 8f;
                mostAfterSpike = 8f * MathF.Sin((Cap + Frame) / 2f * MathF.PI / 2f);
                break;
        }
        host.Step(2);
        var before = read();
        host.StepOnce(Spike);
        var after = read();

        output.WriteLine($"{tween}: {before} -> {after} in the 60 s frame (at most {before + mostAfterSpike})");
        Assert.Equal(Cap, host.Game.Time.DeltaTime, 5);
        Assert.InRange(after, before, before + mostAfterSpike + 1e-3f);
        Assert.Equal(0, done);
        Assert.True(host.StepUntil(() => done == 1, 60 * 60), $"{tween} never ended after the pause");
        Assert.Equal(goal, read(), 3);
    }

    private static bool OnCanvas(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<RectTransform>() is not null) return true;
        return false;
    }

    /// <summary>Every real scene, on the silent audio device, tapped at random, paused three times for a minute.</summary>
    [Fact]
    public void Every_real_scene_plays_on_silently_through_minute_long_pauses()
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 4 });
        var library = host.Game.Scenes.UseContent(Repository.Content);
        library.RegisterAssembly(ContentProbe.GameAssembly);
        var random = new Random(4);
        var scenes = library.BuildList.Keys.ToArray();
        foreach (var scene in scenes)
        {
            var load = host.Game.Scenes.Load(scene);
            host.Step(2);
            Assert.True(load.Succeeded, $"scene {scene}: {load.Error?.Message}");
            for (var pause = 0; pause < 3; pause++)
            {
                for (var i = 0; i < 20; i++)
                    host.Tap(new Vector2(random.Next(host.Game.Screen.Width), random.Next(host.Game.Screen.Height)));
                host.StepOnce(Spike);
                host.Step(30);
                // World units only: a screen-space node's place is in pixels.
                var lost = host.Game.SceneNodes()
                    .Where(n => !float.IsFinite(n.Position.X) || !float.IsFinite(n.Position.Y)
                                || (!OnCanvas(n) && (MathF.Abs(n.Position.Y) > 1000f || MathF.Abs(n.Position.X) > 1000f)))
                    .Select(n => $"{n.Name} at {n.Position}")
                    .ToArray();
                Assert.True(lost.Length == 0, $"scene {scene}, pause {pause}: nodes flung away: {string.Join(", ", lost)}");
            }
        }
        Assert.False(host.Game.Audio.IsReady);
        Assert.True(!host.Errors.Any(), string.Join("\n", host.Errors.Select(e => e.Message)));
        output.WriteLine($"{scenes.Length} scenes, {host.Game.Time.FrameCount} frames, {3 * scenes.Length} minute-long pauses, no error line");
    }
}
