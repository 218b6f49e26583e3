using System.Numerics;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>
/// A headless game for the shell's scenes: preferences in a folder of its own, a recording
/// browser opener and (optionally) a recording audio device. Scenes are built in code.
/// </summary>
internal sealed class ShellRig : IDisposable
{
    private readonly string prefsFolder;

    public ShellRig(int width = 1280, int height = 720, int seed = 7, RecordingAudioDevice? audio = null, IUrlLauncher? urlLauncher = null)
    {
        prefsFolder = Path.Combine(Path.GetTempPath(), "zennu-shell-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(prefsFolder);
        Urls = new RecordingUrlLauncher();
        Host = new HeadlessHost(new GameOptions
        {
            Platform = RuntimePlatform.LinuxPlayer,
            PreferencesFolder = prefsFolder,
            UrlLauncher = urlLauncher ?? Urls,
            AudioDevice = audio,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
        });
    }

    public HeadlessHost Host { get; }
    public RecordingUrlLauncher Urls { get; }
    public Game Game => Host.Game;
    public Preferences Prefs => Game.Prefs;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Loads a scene registered in code and runs the frame that brings it in plus the one that starts it.</summary>
    public void Load(int number)
    {
        Game.Scenes.Load(number);
        Host.Step(2);
    }

    public IEnumerable<string> Messages => Host.Log.Messages;

    public static Camera Camera(Game game, float size = 5f)
    {
        var node = new Node(game, "Main Camera") { Tag = Platform.Camera.MainCameraTag, Position = new Vector3(0f, 0f, -10f) };
        var camera = node.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    public static Node SceneType(Game game, string name) => new(game, name) { Tag = "SceneType" };

    public static Sprite Sprite(string name, float px = 100f) => new(name, px, px);

    /// <summary>A UI button node with an image, its rectangle placed by its centre in canvas units.</summary>
    public static Button UiButton(Game game, string name, Node parent, Vector2 anchored, Vector2 size)
    {
        var node = new Node(game, name, parent);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchoredPosition = anchored;
        rect.SizeDelta = size;
        node.AddComponent<Image>();
        return node.AddComponent<Button>();
    }

    /// <summary>The pixel at the centre of a UI node as it is laid out now.</summary>
    public static Vector2 Centre(Node uiNode) => uiNode.GetComponent<RectTransform>()!.WorldRect.Center;

    /// <summary>Clicks a UI node in the middle, laid out as the next frame will find it.</summary>
    public void Click(Node uiNode)
    {
        Game.Ui.Layout();
        Host.Click(Centre(uiNode));
    }

    public void Dispose()
    {
        try { Directory.Delete(prefsFolder, recursive: true); }
        catch (IOException) { /* a folder left in temp does no harm */ }
    }
}
