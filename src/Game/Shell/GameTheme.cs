using Platform;

namespace Birthday.Shell;

/// <summary>One entry of the theme menu, in menu order.</summary>
[Serializable]
public sealed class GameTheme
{
    /// <summary>The tile's picture.</summary>
    public Sprite? gameSprite;
    /// <summary>The theme's name, shown while the theme is current.</summary>
    public Sprite? gameNameSprite;
    /// <summary>The game scene the theme loads.</summary>
    public int sceneNumber;
    /// <summary>The menu camera's background while the theme is current.</summary>
    public Color color;
}
