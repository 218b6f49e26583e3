using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Input;

// What happens when the object is let go, or carried over a place: find the place, ask the
// owner, then place it or send it home.
public partial class DragebleObject
{
    /// <summary>No place snaps from this far or farther, whatever the radii say.</summary>
    private const float MaxSnapDistance = 3f;

    private const float ReturnSpeed = 10f;
    private const float PlaceScaleSpeed = 5f;
    private const float ShakeAmp = 10f;
    private const float ShakePeriod = 0.5f;
    private const int ShakeTimes = 2;

    /// <summary>
    /// The last place in list order within the snap radius: <see cref="onDrugGridSize"/> while
    /// carried and asked for the carried test, otherwise <see cref="gridSize"/>.
    /// </summary>
    public IPlaceObject? CheckDetection(bool onDrug)
    {
        if (placeObjects is null) return null;
        var threshold = onDrug && isDraging ? onDrugGridSize : gridSize;
        var own = transform.Position;
        IPlaceObject? found = null;
        // Indexed: an owner may add places to the shared list from a callback.
        for (var i = 0; i < placeObjects.Count; i++)
        {
            var place = placeObjects[i];
            if (place is null) continue;
            var node = place.Transform;
            if (!node.Exists() || ReferenceEquals(node, transform)) continue;
            var d = Vector3.Distance(node.Position, own);
            if (d < threshold && d < MaxSnapDistance) found = place;
        }
        return found;
    }

    /// <summary>The release step: the pointer lifted while the object was held.</summary>
    private void Release()
    {
        if (!transform.Exists())
        {
            isDraging = false;
            return;
        }

        var place = CheckDetection(false);
        if (place is null)
        {
            MoveBack();
        }
        else if (conditionTo is not null)
        {
            if (!conditionTo(place.Transform, transform))
            {
                shake = true;
                MoveBack();
            }
            else
            {
                active = false;
                Place(place.Transform, onDragStep: false);
            }
        }
        isDraging = false;
    }

    /// <summary>The carried test: runs after each follow step while a place is under the object.</summary>
    private void OnDragStep(Vector3 position)
    {
        var place = CheckDetection(onDrug);
        if (place is null) return;

        if (lastVector == Vector3.Zero) lastVector = position;
        distance += Vector3.Distance(lastVector, position);
        lastVector = position;
        if (distance <= maxDistance) return;

        if (conditionTo is not null)
        {
            if (!conditionTo(place.Transform, transform))
            {
                if (!onDrugDetection) MoveBack();
            }
            else
            {
                if (onDrugDetection) isDraging = false;
                active = false;
                Place(place.Transform, onDragStep: true);
            }
        }

        if (!onDrugDetection) isDraging = false;
        distance = 0f;
    }

    private void Place(Node target, bool onDragStep)
    {
        if (!mono.Exists())
        {
            transform.Position = target.Position;
            transform.Rotation = target.Rotation;
            conditionAction?.Invoke(target, transform);
            return;
        }

        if (animated)
        {
            var anim = new AnimationController();
            if (scaleMove) anim.ScaleMove(mono, transform, target.LocalScale, PlaceScaleSpeed, null, 0f, -1, false);
            // Following its own node the flight ends inside the call: the owner then moves the
            // object itself from its callback.
            var toObject = moveTo ? target : transform;
            var handle = anim.MoveTo(mono, transform, toObject, gridSize * 5f / 3f, () =>
            {
                conditionAction?.Invoke(target, transform);
                RestoreSorting();
            }, false, false);
            moveRoutines.Add(handle);
            return;
        }

        if (noPlasing) return;

        transform.Position = target.Position;
        if (onDragStep)
        {
            conditionAction?.Invoke(target, transform);
            RestoreSorting();
        }
        else
        {
            transform.Rotation = target.Rotation;
            conditionAction?.Invoke(target, transform);
        }
    }

    /// <summary>Sends the object home; after a refused drop it wobbles first, at most once per return.</summary>
    public void MoveBack()
    {
        if (!mono.Exists())
        {
            transform.Position = startPosition;
            return;
        }

        var host = mono;
        var anim = new AnimationController();
        if (canShake && shake)
        {
            canShake = false;
            var shakeHandle = host.StartRoutine(anim.IEshakeRot(transform, ShakeAmp, () =>
            {
                moveRoutines.Add(anim.MoveTo(host, transform, startPosition, ReturnSpeed, ArrivedHome, false, 0f, rotationSave));
            }, ShakePeriod, ShakeTimes, rotationSave));
            moveRoutines.Add(shakeHandle);
            shake = false;
            return;
        }

        shake = false;
        moveRoutines.Add(anim.MoveTo(host, transform, startPosition, ReturnSpeed, ArrivedHome, false, 0f, rotationSave));
    }

    private void ArrivedHome()
    {
        RestoreSorting();
        canShake = true;
    }

    private void RestoreSorting()
    {
        if (spriteRenderer.Exists()) spriteRenderer.SortingOrder = sortPos;
    }
}
