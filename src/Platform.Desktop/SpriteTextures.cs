namespace Platform.Desktop;

/// <summary>
/// Gives each sprite its texture region, rasterizing its SVG on first use at the scale the
/// window needs. When the needed scale changes a lot (a scene with a different camera size),
/// everything is rasterized afresh at the new scale; the disk cache keeps that cheap.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>A change of the needed scale within this fraction keeps the current pictures.</summary>
    private const float Tolerance = 0.1f;
    public const float MinScale = 0.05f;
    public const float MaxScale = 8f;

    private readonly SvgRasterizer rasterizer;
    private readonly TextureAtlas atlas = new();
    private readonly Log log;
    private readonly string? contentRoot;
    private readonly Dictionary<(string path, float w, float h), AtlasRegion?> byFile = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private AtlasRegion? white;
    private int generation;

    public SpriteTextures(SvgRasterizer rasterizer, Log log, string? contentRoot)
    {
        this.rasterizer = rasterizer;
        this.log = log;
        this.contentRoot = contentRoot;
    }

    /// <summary>Raster pixels per sprite pixel.</summary>
    public float Scale { get; private set; } = 1f;

    public int TextureCount => atlas.TextureCount;

    /// <summary>Raster pixels per sprite pixel that keep sprites crisp: window pixels per world unit over pixels per unit.</summary>
    public static float NeededScale(int screenHeight, float orthographicSize, float pixelsPerUnit = 100f)
    {
        if (!(orthographicSize > 0f) || !float.IsFinite(orthographicSize)) return 1f;
        var s = screenHeight / (2f * orthographicSize * pixelsPerUnit);
        return Math.Clamp(float.IsFinite(s) ? s : 1f, MinScale, MaxScale);
    }

    /// <summary>Switches to a new scale when it differs enough from the current one.</summary>
    public bool SetScale(float scale)
    {
        scale = Math.Clamp(scale, MinScale, MaxScale);
        if (MathF.Abs(scale / Scale - 1f) <= Tolerance && generation > 0) return false;
        atlas.Clear();
        byFile.Clear();
        white = null;
        Scale = scale;
        generation++;
        return true;
    }

    /// <summary>The region showing the sprite, or null when its picture cannot be had (reported once).</summary>
    public AtlasRegion? Get(Sprite sprite)
    {
        if (sprite.BackendData is Entry e && e.Owner == this && e.Generation == generation) return e.Region;
        var region = Resolve(sprite);
        sprite.BackendData = new Entry(this, generation, region);
        return region;
    }

    /// <summary>A plain white picture, for sprites made in code without a file.</summary>
    public AtlasRegion White => white ??= atlas.Add(new RasterImage(1, 1, [255, 255, 255, 255]));

    /// <summary>True when the sprite has no region for the current scale yet.</summary>
    public bool Needs(Sprite sprite) => !(sprite.BackendData is Entry e && e.Owner == this && e.Generation == generation);

    /// <summary>
    /// Rasterizes the pictures of these sprites that are not on the GPU yet, several at a time,
    /// so a scene's first frame does not draw its SVGs one after another.
    /// </summary>
    public void Prefetch(IReadOnlyList<Sprite> sprites)
    {
        var todo = new Dictionary<(string path, float w, float h), Sprite>();
        foreach (var sprite in sprites)
        {
            if (string.IsNullOrEmpty(sprite.SourcePath) || !Needs(sprite)) continue;
            var key = Key(sprite);
            if (!byFile.ContainsKey(key)) todo.TryAdd(key, sprite);
        }
        if (todo.Count < 2) return;
        var jobs = todo.ToArray();
        var results = new (RasterImage? image, ContentException? error)[jobs.Length];
        Parallel.For(0, jobs.Length, i =>
        {
            try { results[i] = (Rasterize(jobs[i].Key.path, jobs[i].Value), null); }
            catch (ContentException ex) { results[i] = (null, ex); }
        });
        for (var i = 0; i < jobs.Length; i++) Store(jobs[i].Key, jobs[i].Value, results[i].image, results[i].error);
    }

    private (string path, float w, float h) Key(Sprite sprite)
    {
        var path = contentRoot is null ? sprite.SourcePath! : Path.Combine(contentRoot, sprite.SourcePath!);
        return (path, sprite.Width, sprite.Height);
    }

    private RasterImage Rasterize(string path, Sprite sprite)
    {
        var (w, h) = SvgRasterizer.TargetSize(sprite.Width, sprite.Height, Scale);
        return rasterizer.Rasterize(path, Display(path), sprite.Width, sprite.Height, w, h);
    }

    private AtlasRegion? Store((string path, float w, float h) key, Sprite sprite, RasterImage? image, ContentException? error)
    {
        AtlasRegion? region = null;
        if (image is not null) region = atlas.Add(image);
        else if (error is not null && reported.Add(key.path)) log.Error($"sprite '{sprite.Name}' is not drawn: {error.Message}");
        byFile[key] = region;
        return region;
    }

    private AtlasRegion? Resolve(Sprite sprite)
    {
        if (string.IsNullOrEmpty(sprite.SourcePath)) return White;
        var key = Key(sprite);
        if (byFile.TryGetValue(key, out var known)) return known;
        try
        {
            return Store(key, sprite, Rasterize(key.path, sprite), null);
        }
        catch (ContentException ex)
        {
            return Store(key, sprite, null, ex);
        }
    }

    private string Display(string path)
    {
        if (contentRoot is null) return path;
        var rel = Path.GetRelativePath(contentRoot, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : Path.Combine(Path.GetFileName(Path.TrimEndingDirectorySeparator(contentRoot)), rel);
    }

    public void Dispose() => atlas.Dispose();

    private sealed record Entry(SpriteTextures Owner, int Generation, AtlasRegion? Region);
}
