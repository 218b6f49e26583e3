/*
 * Runs the frames of one folder through a single FlashChecker, in the order Film.Frames returns
 * them, then prints each violation and a summary line. The exit code carries the verdict: 0 for no
 * violations, 1 for at least one, 2 when the arguments or the frames could not be used.
 */
namespace FlashCheck;

/// <summary>Checks a recorded film (a folder of frames from the game's --record) for unsafe flashes.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The length test comes first, so args[1] is parsed only when it exists; the invariant
        // culture makes "59.94" mean the same under every locale.
        if (args.Length is < 1 or > 2 || (args.Length == 2 && !double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out _)))
        {
            Console.Error.WriteLine("Usage: FlashCheck FOLDER [FRAMES_PER_SECOND]  (the frames of the game's --record FOLDER; 60 by default)");
            return 2;
        }
        var fps = args.Length == 2 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        string[] frames;
        try { frames = Film.Frames(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot read the film in \"{args[0]}\": {e.Message}");
            return 2;
        }
        if (frames.Length == 0)
        {
            Console.Error.WriteLine($"No frames (frame-*.ppm) in \"{args[0]}\"");
            return 2;
        }
        FlashChecker? checker = null;
        // One unreadable frame ends the run with 2 before any violation is printed, so a partial
        // film gets no verdict.
        try
        {
            foreach (var path in frames)
            {
                var (w, h, rgb) = Film.Read(path);
                // The frame size is known only after the first read, hence the late creation.
                checker ??= new FlashChecker(w, h, fps);
                checker.Add(rgb);
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Non-null here, since an empty folder and a failed first frame have both returned
        // already.
        foreach (var v in checker!.Violations) Console.WriteLine(v);
        Console.WriteLine($"{checker.Frames} frames, field {checker.FieldWidth}x{checker.FieldHeight}, busiest second {checker.BusiestSecond} transitions (at {checker.BusiestAt:0.0} s), largest share {checker.LargestShare:0.00}: " +
            (checker.Violations.Count == 0 ? "no unsafe flashes" : $"{checker.Violations.Count} violation(s)"));
        return checker.Violations.Count == 0 ? 0 : 1;
    }
}
