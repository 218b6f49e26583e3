/*
 * Runs demo scenes 50 and 51 from the repository's content on a headless host and checks what can
 * be heard and seen there. The first class attaches a recording audio device, so that playing
 * voices and one-shot calls can be read back: Start builds the pair, Load brings a scene up, Music
 * filters the voices. A host is first given the content and the assembly with the components, then
 * loads a scene, then steps frames, and the assertions read the state after those frames. The
 * second class also sends scene 50 through HeadlessRunner.
 */
using System.Numerics;
using Birthday.Shell;
using Birthday.Tutorial;
using Platform;

namespace Birthday.Tests.Tutorial;

/// <summary>The authored demo scenes' sound and tutorial hand, on a recording audio device.</summary>
public sealed class DemoSceneTests
{
    private static (HeadlessHost host, RecordingAudioDevice device) Start()
    {
        var device = new RecordingAudioDevice();
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, AudioDevice = device });
        host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(AudioManager).Assembly);
        return (host, device);
    }

    private static void Load(HeadlessHost host, int scene)
    {
        var load = host.Game.Scenes.Load(scene);
        // The load is given three frames before its result is read, so callers start a few frames
        // into the scene.
        host.Step(3);
        Assert.True(load.Succeeded);
    }

    /// <summary>
    /// Looping voices that are not one-shots count as music, so a sound effect still ringing does
    /// not disturb the comparison.
    /// </summary>
    private static IEnumerable<string> Music(RecordingAudioDevice device)
        => device.PlayingVoices.Where(v => !v.OneShot && v.Loop).Select(v => v.Clip.Name);

    [Fact]
    public void EachDemoPlaysItsMusicAndOneManagerIsLeft()
    {
        var (host, device) = Start();
        Load(host, 50);
        Assert.Equal(["music_title"], Music(device));
        Assert.Contains("Play", host.Log.Messages);
        var first = AudioManager.Instance(host.Game)!;
        Assert.Equal(6, first.audioClips!.Length);

        Load(host, 51);
        Assert.Equal(["music_garden"], Music(device));
        // Inactive managers are counted too, so a leftover from scene 50 that was merely switched
        // off would fail here.
        Assert.Single(host.Game.FindComponents<AudioManager>(includeInactive: true));
        Assert.NotSame(first, AudioManager.Instance(host.Game));

        // The scene has six clips, so 5 is the last valid index.
        using (host.Enter()) AudioManager.Instance(host.Game)!.PlayByIndex(5);
        Assert.Equal("pop", device.CallsOf("PlayOneShot").Last().Clip);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void DragDemoHandShowsTheStarAfterAQuietSpellAndHidesOnAClick()
    {
        var (host, _) = Start();
        Load(host, 51);
        var controller = host.Game.FindComponent<HowToPlayController>()!;
        var hand = controller.hand!;
        var star = host.Game.FindNode("Star")!;
        Assert.False(hand.ActiveSelf);

        host.Step(300);
        Assert.True(hand.ActiveSelf);
        // The exact match holds because the hand is still fading in and its script has not moved
        // it yet.
        Assert.Equal(star.Position, hand.Position);

        // The point is given in world space and turned into screen coordinates, as the pointer
        // works in those.
        host.Click(host.ToScreen(new Vector3(0f, 4f, 0f)));
        host.Step(14);
        Assert.False(hand.ActiveSelf);
        Assert.Empty(host.Errors);
    }
}

/// <summary>The demo scene of the real content, with the game's components resolved.</summary>
public sealed class DemoContentTests
{
    [Fact]
    public void The_demo_scene_runs_600_frames_without_an_error()
    {
        var host = new HeadlessHost();
        host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(AudioManager).Assembly);
        host.Game.Scenes.Load(50);
        host.Step(600);

        Assert.Empty(host.Errors);
        Assert.Equal(50, host.Game.Scenes.ActiveSceneNumber);
        Assert.Equal("Demo_50", host.Game.FindWithTag("SceneType")?.Name);
        Assert.NotNull(host.Game.MainCamera);
        Assert.All(host.Game.FindComponents<SpriteRenderer>(), r => Assert.NotNull(r.Sprite));
        foreach (var name in new[] { "demo_star", "demo_balloon", "demo_gift" })
            Assert.Equal(new Vector2(1.5f, 1.5f), host.Game.Scenes.Content!.GetSprite(name).WorldSize);

        var output = new StringWriter();
        // The same scene and frame count again, now through the runner, which has to be handed the
        // component assembly itself; 0 is its result for a clean run.
        Assert.Equal(0, HeadlessRunner.Run(Repository.Content, 50, 600, output, [typeof(AudioManager).Assembly]));
        Assert.Contains("ok: scene 50", output.ToString());
    }
}
