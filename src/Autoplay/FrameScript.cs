using System.Collections;

namespace Birthday.Autoplay;

/// <summary>
/// What a player does, as iterators stepped once a frame from its input sample: a yielded
/// null (or any value) waits for the next frame, a yielded iterator runs nested, at once.
/// The players step it themselves rather than as engine routines so that their fingers are
/// decided while the frame's input is read, not after the game has updated.
/// </summary>
internal sealed class FrameScript
{
    private readonly Stack<IEnumerator> steps = new();

    public bool IsEmpty => steps.Count == 0;

    public void Start(IEnumerator script) => steps.Push(script);

    public void Clear() => steps.Clear();

    /// <summary>Runs the script up to its next frame wait; false when it has ended.</summary>
    public bool Advance()
    {
        while (steps.Count > 0)
        {
            var top = steps.Peek();
            if (!top.MoveNext())
            {
                steps.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                steps.Push(nested);
                continue;
            }
            return true;
        }
        return false;
    }
}
