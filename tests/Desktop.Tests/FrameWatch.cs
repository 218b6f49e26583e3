using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The frames a running program has shown, read from its --frame-file: a test acts at a frame
/// of the game, not after a delay that a slow or busy machine makes too short.
/// </summary>
public sealed class FrameWatch(string folder)
{
    public string File { get; } = System.IO.Path.Combine(folder, "frames.txt");

    /// <summary>The options that make the program keep the count.</summary>
    public string[] Args => ["--frame-file", File];

    /// <summary>The last frame the program reported shown; 0 before its first.</summary>
    public long Shown
    {
        get
        {
            try
            {
                return long.TryParse(System.IO.File.ReadAllText(File), System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
            }
            catch (IOException)
            {
                return 0;
            }
        }
    }

    /// <summary>Waits until frame <paramref name="frame"/> has been shown; fails if <paramref name="run"/> ends first or nothing moves for a minute.</summary>
    public async Task<long> Until(long frame, Task<RunResult> run)
    {
        var last = -1L;
        var still = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var shown = Shown;
            if (shown >= frame) return shown;
            if (run.IsCompleted) Assert.Fail($"the program ended at frame {shown}, before frame {frame}: {run.Result}");
            if (shown != last)
            {
                last = shown;
                still.Restart();
            }
            else if (still.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"the program showed no frame for 60 s (at {shown}, waiting for {frame})");
            await Task.Delay(5);
        }
    }
}
