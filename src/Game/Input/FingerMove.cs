using System.Numerics;

namespace Birthday.Input;

/// <summary>One finger that holds a draggable.</summary>
public class FingerMove
{
    public int fingerId;
    private Vector3 lastPosition;

    public FingerMove(int id)
    {
        fingerId = id;
    }

    private void SetLastPosition(Vector3 lastPos)
    {
        lastPosition = lastPos;
    }

    /// <summary>True when the finger moved less than <paramref name="distance"/> since the last check.</summary>
    public bool ChackValidation(Vector3 position, float distance)
    {
        var d = Vector3.Distance(lastPosition, position);
        lastPosition = position;
        return d < distance;
    }
}
