namespace Platform;

/// <summary>Scene loading by number. (Placeholder until the content layer lands.)</summary>
public sealed class SceneManager
{
    internal SceneManager(Game game) => Game = game;

    public Game Game { get; }

    internal void ProcessActivation() { }
}
