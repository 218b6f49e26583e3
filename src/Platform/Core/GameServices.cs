namespace Platform;

/// <summary>
/// Per-game slots for game-side singletons (one object per type), so that "the one manager"
/// belongs to its game instead of living in a static.
/// </summary>
public sealed class GameServices
{
    private readonly Dictionary<Type, object> slots = new();

    /// <summary>The object registered for <typeparamref name="T"/>; null when there is none.</summary>
    public T? Get<T>() where T : class => slots.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Registers <paramref name="value"/> for <typeparamref name="T"/>; null clears the slot.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) slots.Remove(typeof(T));
        else slots[typeof(T)] = value;
    }
}
