using System.Collections.Concurrent;
using System.Diagnostics;

namespace Platform.Desktop;

/// <summary>What a sprite's picture is like right now.</summary>
internal enum PictureState
{
    /// <summary>On the GPU (perhaps at another sharpness while a better one is made).</summary>
    Ready,
    /// <summary>Being made on a worker; nothing to draw yet.</summary>
    Pending,
    /// <summary>Cannot be had (missing or broken file, reported once): the sprite is not drawn.</summary>
    Failed,
}

/// <summary>
/// Gives each sprite its texture region. Pictures are rasterized from their SVGs on worker
/// threads and put on the GPU by the game thread a few at a time, so neither a scene's first
/// frame nor a change of camera size stops the game: a sprite without any picture yet reports
/// <see cref="PictureState.Pending"/>, and one whose picture is too soft for the present scale
/// keeps drawing the old picture until the sharper one arrives.
/// </summary>
/// <remarks>
/// Sharpness comes in steps of an eighth of an octave. A picture up to half an octave sharper
/// than needed is kept, so a camera that zooms out a little (a taller screen, the first frame of
/// a scene before its camera is fitted) makes no new work. A replaced picture, and the pictures
/// of scenes left (<see cref="FreeUnused"/>), give their place on the GPU back; the pixels are
/// kept nowhere else in memory (the art cache on disk has them).
/// </remarks>
internal sealed class SpriteTextures : IDisposable
{
    public const float MinScale = 0.05f;
    public const float MaxScale = 8f;
    private const int StepsPerOctave = 8;
    /// <summary>Steps a picture may be sharper than needed and still count as right.</summary>
    private const int SharperAccepted = 4;
    /// <summary>The camera size assumed before the first frame with a camera: about ten units of height.</summary>
    public const float DefaultOrthographicSize = 5f;

    private readonly Func<string, string, float, float, int, int, RasterImage> rasterize;
    private readonly TextureAtlas atlas = new();
    private readonly Log log;
    private readonly string? contentRoot;
    private readonly Dictionary<(string path, float w, float h), Picture> pictures = new();
    private readonly ConcurrentQueue<Job> todo = new();
    private readonly ConcurrentQueue<Done> done = new();
    private readonly SemaphoreSlim finished = new(0);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly int maxWorkers;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private AtlasRegion? white;
    private int tick;
    /// <summary>Jobs asked for and not yet stored (game thread only).</summary>
    private int inFlight;
    /// <summary>Worker loops running now (any thread).</summary>
    private int workers;
    private bool disposed;

    public SpriteTextures(SvgRasterizer rasterizer, Log log, string? contentRoot)
        : this(rasterizer.RasterizeNative, log, contentRoot, Math.Max(1, Environment.ProcessorCount - 1))
    {
    }

    /// <summary>Pictures made by <paramref name="rasterize"/> (path, name shown, nominal size, target size) on at most <paramref name="maxWorkers"/> threads; each is disposed once packed.</summary>
    internal SpriteTextures(Func<string, string, float, float, int, int, RasterImage> rasterize, Log log, string? contentRoot, int maxWorkers)
    {
        this.rasterize = rasterize;
        this.log = log;
        this.contentRoot = contentRoot;
        this.maxWorkers = Math.Max(1, maxWorkers);
        Step = StepOf(1f);
    }

    /// <summary>The sharpness pictures are made at now, in steps (see <see cref="ScaleOf"/>).</summary>
    public int Step { get; private set; }

    /// <summary>True once a frame with a camera has set the scale.</summary>
    public bool HasScale { get; private set; }

    /// <summary>Raster pixels per sprite pixel at the present step.</summary>
    public float Scale => ScaleOf(Step);

    public int TextureCount => atlas.TextureCount;

    /// <summary>The pages the pictures live on, for the renderer's own small pictures.</summary>
    public TextureAtlas Atlas => atlas;

    /// <summary>Pictures being made or waiting for a worker.</summary>
    public int InFlight => inFlight;

    /// <summary>Pictures put on the GPU so far.</summary>
    public int PicturesMade { get; private set; }

    /// <summary>Raster pixels per sprite pixel that keep sprites crisp: window pixels per world unit over pixels per unit.</summary>
    public static float NeededScale(int screenHeight, float orthographicSize, float pixelsPerUnit = 100f)
    {
        if (!(orthographicSize > 0f) || !float.IsFinite(orthographicSize)) return 1f;
        var s = screenHeight / (2f * orthographicSize * pixelsPerUnit);
        return Math.Clamp(float.IsFinite(s) ? s : 1f, MinScale, MaxScale);
    }

    /// <summary>The step at or just above <paramref name="scale"/>, so pictures are never softer than needed.</summary>
    public static int StepOf(float scale)
    {
        scale = Math.Clamp(float.IsFinite(scale) ? scale : 1f, MinScale, MaxScale);
        return (int)MathF.Ceiling(MathF.Log2(scale) * StepsPerOctave - 1e-3f);
    }

    public static float ScaleOf(int step) => Math.Clamp(MathF.Pow(2f, step / (float)StepsPerOctave), MinScale, MaxScale);

    /// <summary>The sharpness the window needs for a camera of this size.</summary>
    public void SetScale(float scale)
    {
        Step = StepOf(scale);
        HasScale = true;
    }

    /// <summary>A plain white picture, for sprites made in code without a file.</summary>
    public AtlasRegion White => white ??= atlas.Add(new RasterImage(1, 1, [255, 255, 255, 255]));

    /// <summary>The picture to draw the sprite with now; asks for a better one when it is missing or too soft.</summary>
    public PictureState Lookup(Sprite sprite, out AtlasRegion? region)
    {
        if (sprite.BackendData is Entry e && e.Owner == this && e.Step == Step)
        {
            region = e.Region;
            if (e.Picture is not { } known) return region is null ? PictureState.Failed : PictureState.Ready;
            known.LastUsed = known.DrawnAt = tick;
            // A picture freed since (its scene was left) is asked for again below.
            if (ReferenceEquals(known.Region, region) || known.Failed) return region is null ? PictureState.Failed : PictureState.Ready;
        }
        if (string.IsNullOrEmpty(sprite.SourcePath))
        {
            region = White;
            sprite.BackendData = new Entry(this, Step, region, null);
            return PictureState.Ready;
        }
        var picture = PictureOf(sprite);
        picture.LastUsed = picture.DrawnAt = tick;
        region = picture.Region;
        if (picture.Region is not null)
        {
            if (Acceptable(picture.RegionStep, Step) || picture.Failed) sprite.BackendData = new Entry(this, Step, picture.Region, picture);
            else Request(picture, Step);
            return PictureState.Ready;
        }
        if (picture.Failed)
        {
            sprite.BackendData = new Entry(this, Step, null, picture);
            return PictureState.Failed;
        }
        Request(picture, Step);
        return PictureState.Pending;
    }

    /// <summary>
    /// Asks for the pictures of these sprites at <paramref name="step"/> and tells how many are
    /// drawable already (a picture of any sharpness, or failed): a scene can come in once all are.
    /// </summary>
    public (int ready, int total) Prepare(IReadOnlyList<Sprite> sprites, int step)
    {
        var ready = 0;
        foreach (var sprite in sprites)
        {
            if (string.IsNullOrEmpty(sprite.SourcePath))
            {
                ready++;
                continue;
            }
            var picture = PictureOf(sprite);
            picture.LastUsed = tick;
            if (picture.Region is not null)
            {
                ready++;
                if (!Acceptable(picture.RegionStep, step) && !picture.Failed) Request(picture, step);
            }
            else if (picture.Failed) ready++;
            else Request(picture, step);
        }
        return (ready, sprites.Count);
    }

    /// <summary>
    /// Sizes the first atlas page for every picture asked for so far (and the renderer's own small
    /// ones), before anything is on the GPU; see <see cref="TextureAtlas.PlanFirstPage"/>.
    /// </summary>
    public void PlanFirstPage(params (int width, int height)[] own)
    {
        var sizes = new List<(int, int)>(own);
        foreach (var picture in pictures.Values)
            if (picture.WantedStep != NoStep)
                sizes.Add(SvgRasterizer.TargetSize(picture.Sprite.Width, picture.Sprite.Height, ScaleOf(picture.WantedStep)));
        atlas.PlanFirstPage(sizes);
    }

    /// <summary>Makes the textures of their own that the big pictures still being made will need (on the window's thread, while it waits for them).</summary>
    public void ReserveBigTextures()
    {
        foreach (var picture in pictures.Values)
        {
            if (picture.WantedStep == NoStep || picture.Region is not null || picture.Reserved) continue;
            var (w, h) = SvgRasterizer.TargetSize(picture.Sprite.Width, picture.Sprite.Height, ScaleOf(picture.WantedStep));
            picture.Reserved = atlas.Reserve(w, h);
        }
    }

    /// <summary>
    /// Puts finished pictures on the GPU while <paramref name="budgetMs"/> milliseconds last (a
    /// positive budget always takes one, so progress never stops; a new texture page alone can
    /// take ten milliseconds under software OpenGL).
    /// </summary>
    public (int count, double ms) Pump(double budgetMs)
    {
        var start = clock.Elapsed.TotalMilliseconds;
        var count = 0;
        while (budgetMs > 0 && done.TryDequeue(out var result))
        {
            inFlight--;
            Store(result);
            count++;
            if (clock.Elapsed.TotalMilliseconds - start >= budgetMs) break;
        }
        return (count, clock.Elapsed.TotalMilliseconds - start);
    }

    /// <summary>Waits (pumping) until every picture asked for is done, or <paramref name="timeoutMs"/> has passed; true when all are done.</summary>
    public bool Finish(double timeoutMs)
    {
        var deadline = clock.Elapsed.TotalMilliseconds + timeoutMs;
        while (true)
        {
            // Uploads count against the same deadline, so a short wait stays short.
            Pump(Math.Max(0.5, deadline - clock.Elapsed.TotalMilliseconds));
            if (inFlight == 0) return true;
            var left = deadline - clock.Elapsed.TotalMilliseconds;
            if (left <= 0) return false;
            finished.Wait(TimeSpan.FromMilliseconds(Math.Min(left, 50)));
        }
    }

    /// <summary>Waits until a picture asked for is done (true) or <paramref name="timeoutMs"/> has passed.</summary>
    public bool WaitForPicture(double timeoutMs)
        => !done.IsEmpty || finished.Wait(TimeSpan.FromMilliseconds(Math.Max(0, timeoutMs)));

    /// <summary>The region showing the sprite, waiting for its picture if need be; null when it cannot be had.</summary>
    public AtlasRegion? Get(Sprite sprite)
    {
        var state = Lookup(sprite, out var region);
        if (state != PictureState.Pending) return region;
        Finish(double.PositiveInfinity);
        Lookup(sprite, out region);
        return region;
    }

    /// <summary>
    /// Stops waiting for the sprite's picture, which was still not made after
    /// <paramref name="seconds"/>: it is not drawn from now on (one error line says so), a result
    /// that comes later is dropped, and a worker stuck on it no longer holds back the others.
    /// A picture already drawable is left as it is.
    /// </summary>
    public void GiveUp(Sprite sprite, double seconds)
    {
        if (string.IsNullOrEmpty(sprite.SourcePath)) return;
        var picture = PictureOf(sprite);
        if (picture.Region is not null || picture.Failed) return;
        picture.Failed = picture.GivenUp = true;
        picture.WantedStep = NoStep;
        foreach (var job in picture.Jobs)
        {
            if (Interlocked.CompareExchange(ref job.State, Job.Abandoned, Job.Queued) == Job.Queued) inFlight--;
            else if (Interlocked.CompareExchange(ref job.State, Job.Abandoned, Job.Running) == Job.Running)
            {
                inFlight--;
                // That worker's place goes to a new one; the stuck one leaves when it returns, if ever.
                Interlocked.Decrement(ref workers);
                if (!todo.IsEmpty) StartWorker();
            }
            // A finished one is in the done queue and counted off when taken out.
        }
        picture.Jobs.Clear();
        if (reported.Add(picture.Path))
            log.Error($"sprite '{picture.Sprite.Name}' is not drawn: its picture ({Display(picture.Path)}) was still not made after {seconds:0} s");
    }

    private static bool Acceptable(int have, int want) => have >= want && have - want <= SharperAccepted;

    private Picture PictureOf(Sprite sprite)
    {
        if (sprite.BackendData is Entry { Picture: { } known } e && e.Owner == this) return known;
        var path = contentRoot is null ? sprite.SourcePath! : Path.Combine(contentRoot, sprite.SourcePath!);
        var key = (path, sprite.Width, sprite.Height);
        if (!pictures.TryGetValue(key, out var picture)) pictures[key] = picture = new Picture(path, sprite);
        // Remembered on the sprite (under no step), so the next question skips the path and the lookup.
        sprite.BackendData = new Entry(this, NoStep, null, picture);
        return picture;
    }

    private void Request(Picture picture, int step)
    {
        if (picture.WantedStep == step) return;
        picture.WantedStep = step;
        var (w, h) = SvgRasterizer.TargetSize(picture.Sprite.Width, picture.Sprite.Height, ScaleOf(step));
        var job = new Job(picture, step, w, h, Display(picture.Path));
        picture.Jobs.Add(job);
        todo.Enqueue(job);
        inFlight++;
        StartWorker();
    }

    private void StartWorker()
    {
        if (Interlocked.Increment(ref workers) <= maxWorkers) Task.Run(Work);
        else Interlocked.Decrement(ref workers);
    }

    /// <summary>A worker: makes pictures until none is left, so the next starts without waiting for the game thread.</summary>
    private void Work()
    {
        while (true)
        {
            while (todo.TryDequeue(out var job))
            {
                // Given up before it started.
                if (Interlocked.CompareExchange(ref job.State, Job.Running, Job.Queued) != Job.Queued) continue;
                var result = Make(job);
                // Given up while it ran: this worker's place was handed to another already.
                if (Interlocked.CompareExchange(ref job.State, Job.Finished, Job.Running) != Job.Running)
                {
                    result.Packed?.Dispose();
                    return;
                }
                done.Enqueue(result);
                finished.Release();
            }
            Interlocked.Decrement(ref workers);
            // A job queued just as this worker was leaving must not be stranded.
            if (todo.IsEmpty) return;
            if (Interlocked.Increment(ref workers) > maxWorkers)
            {
                Interlocked.Decrement(ref workers);
                return;
            }
        }
    }

    private Done Make(Job job)
    {
        var picture = job.Picture;
        PackedPicture? packed = null;
        ContentException? error = null;
        try
        {
            // The drawn pixels go as soon as their trimmed, padded copy is made.
            using var image = rasterize(picture.Path, job.Display, picture.Sprite.Width, picture.Sprite.Height, job.Width, job.Height);
            packed = TextureAtlas.Pack(image);
        }
        catch (ContentException ex)
        {
            error = ex;
        }
        catch (Exception ex)
        {
            error = new ContentException(job.Display, "", $"SVG file could not be drawn: {ex.GetType().Name}: {ex.Message}");
        }
        return new Done(job, packed, error);
    }

    private void Store(Done result)
    {
        var picture = result.Job.Picture;
        picture.Jobs.Remove(result.Job);
        using var packed = result.Packed;
        if (disposed || picture.GivenUp) return;
        if (packed is not null)
        {
            // A sharpness asked for earlier and since replaced by another is not worth its upload.
            if (picture.Region is not null && picture.WantedStep != result.Job.Step) return;
            var old = picture.Region;
            picture.Region = atlas.Add(packed);
            if (old is not null) atlas.Release(old);
            picture.RegionStep = result.Job.Step;
            PicturesMade++;
        }
        else
        {
            // No further tries; a picture already there stays in use.
            picture.Failed = true;
            if (result.Error is not null && reported.Add(picture.Path))
                log.Error($"sprite '{picture.Sprite.Name}' is not drawn: {result.Error.Message}");
        }
        // Asked again for another sharpness while this one was made: that request is still queued.
        if (picture.WantedStep == result.Job.Step) picture.WantedStep = NoStep;
    }

    private string Display(string path)
    {
        if (contentRoot is null) return path;
        var rel = Path.GetRelativePath(contentRoot, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : Path.Combine(Path.GetFileName(Path.TrimEndingDirectorySeparator(contentRoot)), rel);
    }

    public void Dispose()
    {
        disposed = true;
        while (done.TryDequeue(out var left)) left.Packed?.Dispose();
        atlas.Dispose();
    }

    /// <summary>Counts a frame, for telling which pictures were drawn or asked for lately.</summary>
    public void NextFrame() => tick++;

    /// <summary>
    /// Frees the pictures of scenes left: those of none of <paramref name="kept"/> that no frame
    /// has drawn or asked for in the last <paramref name="idleFrames"/>. A sprite of one comes back
    /// as a picture to make (from the art cache on disk, usually), like any picture not yet made.
    /// Returns how many were freed.
    /// </summary>
    public int FreeUnused(int idleFrames, params IReadOnlyList<Sprite>?[] kept)
    {
        foreach (var scene in kept)
        {
            if (scene is null) continue;
            foreach (var sprite in scene)
                if (!string.IsNullOrEmpty(sprite.SourcePath)) PictureOf(sprite).LastUsed = tick;
        }
        var freed = 0;
        foreach (var picture in pictures.Values)
        {
            if (picture.Region is null || tick - picture.LastUsed <= idleFrames || picture.Jobs.Count > 0) continue;
            Free(picture);
            freed++;
        }
        atlas.FreeReserved();
        return freed;
    }

    /// <summary>
    /// Lets go of the pictures of <paramref name="sprites"/> that none of <paramref name="kept"/>
    /// shows and no frame drew in the last few: a request still waiting for a worker is taken
    /// back, a picture on the GPU is freed. One being made finishes and waits for the usual
    /// freeing. Returns how many were freed.
    /// </summary>
    public int Withdraw(IReadOnlyList<Sprite> sprites, params IReadOnlyList<Sprite>?[] kept)
    {
        var keep = new HashSet<Picture>();
        foreach (var scene in kept)
        {
            if (scene is null) continue;
            foreach (var sprite in scene)
                if (!string.IsNullOrEmpty(sprite.SourcePath)) keep.Add(PictureOf(sprite));
        }
        var freed = 0;
        foreach (var sprite in sprites)
        {
            if (string.IsNullOrEmpty(sprite.SourcePath)) continue;
            var picture = PictureOf(sprite);
            if (keep.Contains(picture) || tick - picture.DrawnAt <= RecentFrames) continue;
            for (var i = picture.Jobs.Count - 1; i >= 0; i--)
            {
                var job = picture.Jobs[i];
                if (Interlocked.CompareExchange(ref job.State, Job.Abandoned, Job.Queued) != Job.Queued) continue;
                inFlight--;
                picture.Jobs.RemoveAt(i);
                if (picture.WantedStep == job.Step) picture.WantedStep = NoStep;
            }
            if (picture.Region is null || picture.Jobs.Count > 0) continue;
            Free(picture);
            freed++;
        }
        return freed;
    }

    /// <summary>Gives a picture's place on the GPU back; it is made again if it is asked for.</summary>
    private void Free(Picture picture)
    {
        atlas.Release(picture.Region!);
        picture.Region = null;
        picture.RegionStep = NoStep;
    }

    private const int NoStep = int.MinValue;
    /// <summary>A picture drawn this recently is on screen, whatever scene it was asked for.</summary>
    private const int RecentFrames = 2;

    /// <summary>One file at one size, shared by every sprite object that shows it. Touched on the game thread only.</summary>
    private sealed class Picture(string path, Sprite sprite)
    {
        public string Path { get; } = path;
        public Sprite Sprite { get; } = sprite;
        public AtlasRegion? Region;
        public int RegionStep = NoStep;
        public bool Failed;
        /// <summary>A texture of its own was made ahead for it.</summary>
        public bool Reserved;
        /// <summary>The sharpness asked for and not yet delivered.</summary>
        public int WantedStep = NoStep;
        /// <summary>Waited for too long: failed for good, and whatever a worker still brings is dropped.</summary>
        public bool GivenUp;
        /// <summary>Its jobs asked for and not yet stored.</summary>
        public readonly List<Job> Jobs = new();
        /// <summary>The last frame that drew it or asked for it.</summary>
        public int LastUsed;
        /// <summary>The last frame that drew it (or tried to); <see cref="LastUsed"/> also counts preparing a scene.</summary>
        public int DrawnAt = int.MinValue / 2;
    }

    private sealed class Job(Picture picture, int step, int width, int height, string display)
    {
        public const int Queued = 0, Running = 1, Finished = 2, Abandoned = 3;

        public Picture Picture { get; } = picture;
        public int Step { get; } = step;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public string Display { get; } = display;
        /// <summary>Changed only by compare-and-swap: a worker takes and finishes it, the game thread abandons it.</summary>
        public int State;
    }

    private sealed record Done(Job Job, PackedPicture? Packed, ContentException? Error);

    private sealed record Entry(SpriteTextures Owner, int Step, AtlasRegion? Region, Picture? Picture);
}
