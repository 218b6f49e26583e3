using Platform;

namespace Birthday.Shell;

/// <summary>A few sprites kept for the whole game: the node survives every scene load.</summary>
public sealed class SceneSwitchVariable : Component
{
    public List<Sprite> sprites = new();
    public Sprite? cacke;

    protected override void Start() => Game.KeepAcrossScenes(Node);
}
