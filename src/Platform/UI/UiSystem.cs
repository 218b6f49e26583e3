namespace Platform;

/// <summary>Pointer handling of the screen-space UI. (Placeholder until the UI layer lands.)</summary>
public sealed class UiSystem
{
    internal UiSystem(Game game) => Game = game;

    public Game Game { get; }

    internal void ProcessInput() { }
}
