namespace Platform;

/// <summary>Size of the screen (window or headless setting) in pixels.</summary>
public sealed class Screen
{
    private int width = 1280;
    private int height = 720;

    public int Width => width;
    public int Height => height;
    public float Aspect => (float)width / height;

    public event Action? Resized;

    /// <summary>Odd sizes are absorbed: each side is at least one pixel.</summary>
    public void SetSize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w;
        height = h;
        Resized?.Invoke();
    }
}
