using System.Numerics;
using Platform;

namespace Birthday.Celebration;

/// <summary>Makes a candle flame flicker: it grows slowly and shrinks twice as fast, between two sizes.</summary>
public sealed class CandleAction : Component
{
    private Node? candleLight;
    private float scale1 = 1.5f;
    private float scale2 = 2.5f;
    private bool candleScaling;
    /// <summary>Flicker on or off, as authored.</summary>
    public bool semulate;

    /// <summary>True while the flame shrinks.</summary>
    public bool Shrinking => candleScaling;

    protected override void Start()
    {
        candleLight = Node.ChildCount > 0 ? Node.GetChild(0) : null;
    }

    protected override void Update()
    {
        if (!semulate || !candleLight.Exists()) return;
        candleLight.SetActive(true);
        var step = Vector3.One * Time.DeltaTime;
        var scale = candleScaling ? candleLight.LocalScale - step * 2f : candleLight.LocalScale + step;
        candleLight.LocalScale = scale;
        if (scale.X < scale1) candleScaling = false;
        else if (scale.X > scale2) candleScaling = true;
    }
}
