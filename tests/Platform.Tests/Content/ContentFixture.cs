/*
 * Gives content tests a folder on disk to load from, and component types for their scenes to name.
 * A test chains the writing calls, which return the fixture itself, then asks for a library or a
 * host that reads the folder, and disposes the fixture to delete it. The component types record
 * calls, hooks and frames, so a test can see what loading did to them.
 */
using System.Collections;
using System.Numerics;

namespace Platform.Tests.Content;

/// <summary>A throwaway content folder in the temp directory, written file by file.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        // A fresh Guid in the name keeps fixtures that run at the same time out of each other's
        // files.
        Root = Path.Combine(Path.GetTempPath(), "zennu-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFixture Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        // The relative path may hold folders, as in "sprites/sub/wide.svg", and WriteAllText would
        // fail if they did not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>A flat SVG sprite of the given size.</summary>
    public ContentFixture Sprite(string relative, int width, int height)
        => Write(relative, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\"><rect width=\"{width}\" height=\"{height}\" fill=\"#7BD389\"/></svg>");

    /// <summary>Build list with the given number to file pairs.</summary>
    public ContentFixture Scenes(params (int number, string file)[] scenes)
        => Write("build.json", "{\"scenes\": {" + string.Join(", ", scenes.Select(s => $"\"{s.number}\": \"{s.file}\"")) + "}}");

    public ContentLibrary Library()
    {
        var library = new ContentLibrary(Root);
        // Scene files name component types by string, so the assembly holding FxLink and FxTicker
        // has to be registered before a scene loads.
        library.RegisterAssembly(typeof(ContentFixture).Assembly);
        return library;
    }

    /// <summary>A headless host using this content.</summary>
    public HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Game.Scenes.UseContent(Library());
        return host;
    }

    public void Dispose()
    {
        // A file that is still open must not fail a test that has passed; the folder is then left
        // behind in temp.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

public enum FxMode { Calm, Busy }

public sealed class FxTheme
{
    public Sprite? picture;
    public int sceneNumber;
    public Color color;
}

public struct FxPair
{
    public float a;
    public float b;
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class FxLink : Component
{
    public Node? target;
    public Node? template;
    public SpriteRenderer? renderer;
    public FxLink? other;
    public Node[]? places;
    public List<Sprite> sprites = new();
    public FxTheme[]? themes;
    public FxPair pair;
    public FxMode mode;
    public Vector3 offset;
    public Quaternion turn;
    public Color tint;
    public Material? material;
    public float speed;
    public int count;
    public string? label;
    public bool flag;
    public GameEvent onPoke = new();
    public readonly List<string> calls = new();
    /// <summary>
    /// Stays false if the hook runs before the target reference is filled in.
    /// </summary>
    public bool fieldsAppliedSawTarget;

    /// <summary>
    /// Shares its name with an overload, so an event binding is told apart by its arguments: [3,
    /// "three"] logs "3:three", none logs "none".
    /// </summary>
    public void Poke(int n, string text) => calls.Add($"{n}:{text}");
    public void Poke() => calls.Add("none");
    /// <summary>
    /// The default lets a binding pass the position alone: [[1, 2]] logs "1,2:Busy".
    /// </summary>
    public void Move(Vector3 to, FxMode m = FxMode.Busy) => calls.Add($"{to.X},{to.Y}:{m}");

    protected internal override void OnFieldsApplied() => fieldsAppliedSawTarget = target is not null;
}

/// <summary>Logs its start-up and counts frames in a routine, to watch a scene's life.</summary>
public sealed class FxTicker : Component
{
    public int ticks;

    protected internal override void Start()
    {
        Log.Info("start " + Node.Name);
        StartRoutine(Tick());
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }
}
