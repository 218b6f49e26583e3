using Platform;

namespace Birthday.Shell;

/// <summary>Loads one scene when asked; authored buttons bind their click to <see cref="Open"/>.</summary>
public sealed class SceneLink : Component
{
    /// <summary>The scene to load, replacing the current one.</summary>
    public int sceneNumber;

    public void Open()
    {
        try
        {
            Game.Scenes.Load(sceneNumber);
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException)
        {
            Log.Error($"scene link on '{Node.Name}': scene {sceneNumber} cannot be loaded: {ex.Message}");
        }
    }
}
