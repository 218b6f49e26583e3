using System.Numerics;
using Birthday.Celebration;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Celebration;

/// <summary>
/// A headless game for the celebration: a 1280 × 720 screen, a main camera at the origin showing
/// 10 units of height (so the screen spans x ±8.89, y ±5), a seeded random source and an audio
/// manager on a recording device whose clip list fx0..fx5 makes every clip index audible.
/// </summary>
internal sealed class PartyRig
{
    public const float Frame = 1f / 60f;
    public static readonly float HalfWidth = 5f * 1280f / 720f;

    public PartyRig(int seed = 7, bool audio = true)
    {
        Device = new RecordingAudioDevice();
        Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, AudioDevice = Device, Seed = seed, ScreenWidth = 1280, ScreenHeight = 720 });
        var cameraNode = new Node(Game, "Main Camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 0, -10) };
        cameraNode.AddComponent<Camera>().OrthographicSize = 5f;
        if (audio)
        {
            var node = new Node(Game, "Audio");
            var source = node.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            node.AddComponent<AudioManager>().audioClips = Enumerable.Range(0, 6).Select(i => new AudioClip($"fx{i}", 0.2f, 1, 44100)).ToArray();
        }
    }

    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public RecordingAudioDevice Device { get; }
    public double Now => Game.Time.TimeAsDouble;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, int maxFrames, string what)
        => Assert.True(Host.StepUntil(condition, maxFrames), $"{what} did not happen within {maxFrames} frames");

    /// <summary>Runs code between frames with the game ambient, as a button press would.</summary>
    public void Do(Action action)
    {
        using (Host.Enter()) action();
    }

    public int Shots(int clip) => Device.CallsOf("PlayOneShot").Count(c => c.Clip == $"fx{clip}");

    public static Sprite Sprite(string name, float width = 100, float height = 100) => new(name, width, height);

    public Node SpriteNode(string name, Sprite? sprite, Vector3 position = default, Node? parent = null)
    {
        var node = new Node(Game, name, parent);
        node.LocalPosition = position;
        node.AddComponent<SpriteRenderer>().Sprite = sprite;
        return node;
    }

    /// <summary>Takes a node tree out of the scene as a template.</summary>
    public Node Template(Node root)
    {
        Game.MakeTemplate(root);
        return root;
    }

    public List<Node> RootsNamed(string name) => Game.Roots.Where(n => n.Name == name && n.Exists()).ToList();

    public IEnumerable<string> Errors => Host.Errors.Select(e => e.Message);
}
