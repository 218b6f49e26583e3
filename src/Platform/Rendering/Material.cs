/*
 * Pairs a name with a blend mode and maps names to shared instances, which compare by value as
 * records.
 */
namespace Platform;

public enum BlendMode { Normal, Additive, Multiply }

/// <summary>How a sprite is blended into what is drawn beneath it.</summary>
public sealed record Material(string Name, BlendMode Blend)
{
    public static readonly Material Default = new("Default", BlendMode.Normal);
    public static readonly Material Additive = new("Additive", BlendMode.Additive);
    public static readonly Material Multiply = new("Multiply", BlendMode.Multiply);

    /// <summary>
    /// Matching is case-sensitive; "Normal" returns Default, whose Name reads "Default", and
    /// unknown names give null.
    /// </summary>
    public static Material? FromName(string name) => name switch
    {
        "Default" or "Normal" => Default,
        "Additive" => Additive,
        "Multiply" => Multiply,
        _ => null,
    };
}
