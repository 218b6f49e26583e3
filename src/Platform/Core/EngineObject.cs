namespace Platform;

/// <summary>
/// Base of nodes and components. Destroy is deferred to the end of the frame's update phase;
/// from then on the object reads as absent through <see cref="EngineObjectExtensions.Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the deferred destruction has been carried out.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the Destroy call until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    public abstract Game Game { get; }

    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending) return;
        var game = Game;
        game.CheckThread("destroying");
        IsDestroyPending = true;
        game.Destroys.Add(this);
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe existence test: false for null and for destroyed objects.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;
}
