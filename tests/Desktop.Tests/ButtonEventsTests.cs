using Platform.Desktop;

namespace Desktop.Tests;

/// <summary>How the button's presses and releases, heard one by one, are handed to the frames.</summary>
public sealed class ButtonEventsTests
{
    [Theory]
    // changes heard before the first frame (d press, u release), the state raylib shows, the frames' states
    [InlineData("du", "0", "10")]          // a click between two frames: down on this one, up on the next
    [InlineData("dudu", "0", "1010")]      // two quick taps are two taps
    [InlineData("d", "1", "11")]           // a held press
    [InlineData("ddu", "0", "100")]        // a repeated press changes nothing
    [InlineData("", "0", "000")]
    [InlineData("", "1", "1")]             // nothing heard: raylib's state holds
    public void Each_frame_takes_the_oldest_change_that_changes_something(string heard, string raylib, string frames)
    {
        var queue = new Queue<bool>(heard.Select(c => c == 'd'));
        var held = false;
        var seen = "";
        for (var f = 0; f < frames.Length; f++)
        {
            held = ButtonEvents.NextState(held, queue.TryDequeue, () => raylib == "1");
            seen += held ? '1' : '0';
        }
        Assert.Equal(frames, seen);
    }
}
