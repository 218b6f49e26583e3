using System.Numerics;
using Platform;

namespace Birthday.Input;

/// <summary>
/// The draggable the stages build: a wider snap radius, no carried test, and no flight onto the
/// place, since the owner moves the piece itself when told of the placement.
/// </summary>
public class DragObject : DragebleObject
{
    public DragObject(Node transform, Vector3 startPosition, ConditionTo? conditionTo, List<IPlaceObject>? placeObjects,
        Component? mono, ConditionAction? conditionAction)
        : base(transform, startPosition, conditionTo, placeObjects, mono, conditionAction)
    {
        gridSize = 6f;
        onDrug = false;
        moveTo = false;
    }
}
