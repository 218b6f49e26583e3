namespace Animation;

/// <summary>Order in which a group scale visits its nodes.</summary>
public enum SortingType
{
    none = 0,
    byX = 1,
    /// <summary>Keeps the given order, like <see cref="none"/>; nothing asks for a vertical order.</summary>
    byY = 2,
}
