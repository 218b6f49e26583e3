using Platform;

namespace Birthday.Input;

/// <summary>A drop place, tested by the position of its node.</summary>
public interface IPlaceObject
{
    Node Transform { get; set; }
}

public class PlaceObject : IPlaceObject
{
    public PlaceObject(Node transform)
    {
        Transform = transform;
    }

    public Node Transform { get; set; }
}
