namespace FlashCheck;

/// <summary>One breach of the flash rule: where, when and how many transitions it counted.</summary>
public sealed record FlashViolation(string Kind, double StartSeconds, int Transitions, int X, int Y, int Width, int Height, string Times)
{
    public override string ToString() =>
        $"{Kind} flashing at {StartSeconds:0.00} s: {Transitions} transitions (over {FlashChecker.MaxTransitionsPerSecond}) within one second " +
        $"in the {Width}x{Height} field at ({X}, {Y}), at {Times} s";
}

/// <summary>
/// The general-flash and red-flash rule for a film of frames: no area larger than a quarter of
/// a 10-degree field may flash more than three times in any one second.
///
/// A pixel makes a transition when its relative luminance has moved by 0.1 or more (of the
/// maximum 1) away from its last extreme, the darker of the two states being under 0.8; a
/// change spread over several frames counts once it has come that far. The red rule counts the
/// pixels whose saturated-red value (R - G - B) * 320 of linear light, for pixels whose red
/// makes 80% or more of R + G + B, moves by 20 or more. The 10-degree field is 341x256 at
/// 1024x768, scaled to the frame; it is tried at every quarter-field step over the frame.
/// A field makes a transition when the pixels in it whose last transition went that way, within
/// the last third of a second and after the field's own last transition, cover more than a
/// quarter of it; its transitions alternate, and no pixel counts twice. A flash is a pair of opposing transitions, so more than six transitions of one
/// field within a second are more than three flashes.
/// </summary>
public sealed class FlashChecker
{
    public const int MaxTransitionsPerSecond = 6;
    public const double LuminanceStep = 0.1;
    public const double DarkerBelow = 0.8;
    public const double RedStep = 20;
    public const double FieldShare = 0.25;

    private readonly int width, height;
    private readonly double fps;
    private readonly Channel luminance, red;
    private readonly List<FlashViolation> violations = new();
    private long frame;

    public FlashChecker(int width, int height, double framesPerSecond = 60)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"frame size {width}x{height}");
        this.width = width;
        this.height = height;
        fps = framesPerSecond;
        FieldWidth = Math.Max(1, (int)Math.Round(341.0 * width / 1024));
        FieldHeight = Math.Max(1, (int)Math.Round(256.0 * height / 768));
        var fields = Fields(width, height, FieldWidth, FieldHeight);
        var span = Math.Max(1, (int)Math.Round(fps / 3));
        var threshold = FieldShare * FieldWidth * FieldHeight;
        luminance = new Channel("general", width, height, FieldWidth, FieldHeight, fields, span, threshold, LuminanceStep, DarkerBelow);
        red = new Channel("red", width, height, FieldWidth, FieldHeight, fields, span, threshold, RedStep, double.PositiveInfinity);
    }

    public int FieldWidth { get; }
    public int FieldHeight { get; }
    public long Frames => frame;
    public IReadOnlyList<FlashViolation> Violations => violations;
    /// <summary>Most transitions any field made within one second, general and red.</summary>
    public int BusiestSecond => Math.Max(luminance.Busiest, red.Busiest);
    /// <summary>Seconds into the film where the busiest second ends.</summary>
    public double BusiestAt => (luminance.Busiest >= red.Busiest ? luminance.BusiestFrame : red.BusiestFrame) / fps;
    /// <summary>
    /// Largest share of one field that rose or fell together within a third of a second (an
    /// upper bound: the pixels changed since the field's last transition are fewer); a
    /// transition needs more than <see cref="FieldShare"/>.
    /// </summary>
    public double LargestShare => Math.Max(luminance.LargestShare, red.LargestShare);

    private static readonly double[] Linear = Enumerable.Range(0, 256).Select(v =>
    {
        var c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }).ToArray();

    /// <summary>Adds the next frame: RGB bytes, top row first, <c>width * height * 3</c> of them.</summary>
    public void Add(ReadOnlySpan<byte> rgb)
    {
        if (rgb.Length < width * height * 3) throw new ArgumentException($"a {width}x{height} frame needs {width * height * 3} bytes, got {rgb.Length}");
        var l = luminance.Values;
        var r = red.Values;
        for (int i = 0, p = 0; i < l.Length; i++, p += 3)
        {
            double R = Linear[rgb[p]], G = Linear[rgb[p + 1]], B = Linear[rgb[p + 2]];
            l[i] = 0.2126 * R + 0.7152 * G + 0.0722 * B;
            var sum = R + G + B;
            r[i] = sum > 0 && R / sum >= 0.8 ? Math.Max(0, (R - G - B) * 320) : 0;
        }
        frame++;
        luminance.Step(frame, fps, violations);
        red.Step(frame, fps, violations);
    }

    private static (int X, int Y)[] Fields(int width, int height, int fw, int fh)
    {
        static List<int> Starts(int size, int field)
        {
            var list = new List<int>();
            var step = Math.Max(1, field / 4);
            for (var s = 0; s + field < size; s += step) list.Add(s);
            list.Add(Math.Max(0, size - field));
            return list;
        }
        return Starts(width, fw).SelectMany(x => Starts(height, fh).Select(y => (x, y))).ToArray();
    }

    /// <summary>Transitions of one measure (luminance or red) per pixel, gathered per field.</summary>
    private sealed class Channel
    {
        private readonly string kind;
        private readonly int width, height, fieldW, fieldH, span;
        private readonly (int X, int Y)[] fields;
        private readonly double threshold, step, darkerBelow;
        private readonly double[] extreme;
        private readonly double[] low;
        private readonly sbyte[] direction;
        private readonly int[] upSum, downSum;
        private readonly long[] changed;
        private readonly sbyte[] last;
        private readonly long[] lastEvent;
        private readonly Queue<long>[] events;
        private readonly long[] reportedUntil;
        private bool started;

        public Channel(string kind, int width, int height, int fieldW, int fieldH, (int X, int Y)[] fields, int span, double threshold, double step, double darkerBelow)
        {
            this.kind = kind;
            this.width = width;
            this.height = height;
            this.fieldW = fieldW;
            this.fieldH = fieldH;
            this.fields = fields;
            this.span = span;
            this.threshold = threshold;
            this.step = step;
            this.darkerBelow = darkerBelow;
            Values = new double[width * height];
            extreme = new double[width * height];
            low = new double[width * height];
            direction = new sbyte[width * height];
            upSum = new int[(width + 1) * (height + 1)];
            downSum = new int[(width + 1) * (height + 1)];
            changed = new long[width * height];
            last = new sbyte[fields.Length];
            lastEvent = new long[fields.Length];
            events = fields.Select(_ => new Queue<long>()).ToArray();
            reportedUntil = new long[fields.Length];
        }

        public double[] Values { get; }
        public int Busiest { get; private set; }
        public long BusiestFrame { get; private set; }
        public double LargestShare { get; private set; }

        public void Step(long frame, double fps, List<FlashViolation> violations)
        {
            var v = Values;
            if (!started)
            {
                started = true;
                v.CopyTo(extreme, 0);
                v.CopyTo(low, 0);
                return;
            }
            // Per pixel: whether it rose or fell within the last span of frames, as a summed-area table.
            var stride = width + 1;
            for (var y = 0; y < height; y++)
            {
                int up = 0, down = 0;
                var row = y * width;
                var sumRow = (y + 1) * stride;
                var aboveRow = y * stride;
                for (var x = 0; x < width; x++)
                {
                    var i = row + x;
                    var now = v[i];
                    var d = direction[i];
                    var before = d;
                    if (d == 0)
                    {
                        // No transition yet: the range seen so far decides the first one.
                        if (now > extreme[i]) extreme[i] = now;
                        if (now < low[i]) low[i] = now;
                        if (now - low[i] >= step && low[i] < darkerBelow) { direction[i] = 1; extreme[i] = now; }
                        else if (extreme[i] - now >= step && now < darkerBelow) { direction[i] = -1; extreme[i] = now; }
                    }
                    else if (d > 0)
                    {
                        if (now > extreme[i]) extreme[i] = now;
                        else if (extreme[i] - now >= step && now < darkerBelow) { direction[i] = -1; extreme[i] = now; }
                    }
                    else
                    {
                        if (now < extreme[i]) extreme[i] = now;
                        else if (now - extreme[i] >= step && extreme[i] < darkerBelow) { direction[i] = 1; extreme[i] = now; }
                    }
                    if (direction[i] != before) changed[i] = frame;
                    // A pixel counts for its field while its last transition is recent.
                    if (frame - changed[i] < span && direction[i] != 0)
                    {
                        if (direction[i] > 0) up++;
                        else down++;
                    }
                    upSum[sumRow + x + 1] = upSum[aboveRow + x + 1] + up;
                    downSum[sumRow + x + 1] = downSum[aboveRow + x + 1] + down;
                }
            }

            var second = (long)Math.Round(fps);
            for (var f = 0; f < fields.Length; f++)
            {
                var (fx, fy) = fields[f];
                // The summed-area table bounds the count; only a field that may pass is counted
                // exactly, with just the pixels that changed since the field's own last transition.
                var cutoff = Math.Max(lastEvent[f], frame - span);
                int ups = Area(upSum, fx, fy), downs = Area(downSum, fx, fy);
                LargestShare = Math.Max(LargestShare, Math.Max(ups, downs) / ((double)fieldW * fieldH));
                sbyte happened = 0;
                if (last[f] != 1 && ups > threshold && Changed(fx, fy, 1, cutoff) > threshold) happened = 1;
                else if (last[f] != -1 && downs > threshold && Changed(fx, fy, -1, cutoff) > threshold) happened = -1;
                if (happened == 0) continue;
                last[f] = happened;
                lastEvent[f] = frame;
                var q = events[f];
                q.Enqueue(frame);
                while (q.Peek() <= frame - second) q.Dequeue();
                if (q.Count > Busiest) (Busiest, BusiestFrame) = (q.Count, frame);
                if (q.Count > MaxTransitionsPerSecond && frame > reportedUntil[f])
                {
                    // One report per field and second of trouble.
                    reportedUntil[f] = frame + second;
                    violations.Add(new FlashViolation(kind, (q.Peek() - 1) / fps, q.Count, fx, fy, fieldW, fieldH,
                        string.Join(" ", q.Select(e => ((e - 1) / fps).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))));
                }
            }
        }

        /// <summary>Pixels of the field whose last transition went <paramref name="way"/>, after frame <paramref name="after"/>.</summary>
        private int Changed(int fx, int fy, sbyte way, long after)
        {
            var n = 0;
            for (var y = fy; y < fy + fieldH; y++)
                for (int i = y * width + fx, end = i + fieldW; i < end; i++)
                    if (direction[i] == way && changed[i] > after) n++;
            return n;
        }

        private int Area(int[] sums, int fx, int fy)
        {
            var stride = width + 1;
            int x1 = fx + fieldW, y1 = fy + fieldH;
            return sums[y1 * stride + x1] - sums[fy * stride + x1] - sums[y1 * stride + fx] + sums[fy * stride + fx];
        }
    }
}
