namespace Platform.Desktop;

/// <summary>What the window shows for a frame whose pictures may still be being made.</summary>
internal enum Presentation
{
    /// <summary>The frame as planned (pictures still missing past the wait are left out).</summary>
    Draw,
    /// <summary>The last whole frame stays up; nothing is drawn.</summary>
    Hold,
    /// <summary>The camera's background colour, with the dots once the wait has gone on a moment.</summary>
    LoadingScreen,
}

/// <summary>What becomes of a scene about to come in, by how many of its pictures are there.</summary>
internal enum SceneEntry
{
    /// <summary>The running scene goes on; ask again next frame.</summary>
    Wait,
    /// <summary>Every picture can be drawn.</summary>
    ComeIn,
    /// <summary>Waited too long: the scene comes in, and the pictures still missing are given up.</summary>
    ComeInWithout,
}

/// <summary>
/// When the window may show a frame while pictures are being made, and when waiting stops.
/// Times are seconds on any one clock the caller keeps; nothing here touches the window.
/// </summary>
/// <remarks>
/// A frame with a picture missing is never shown at first: the last whole frame stays up a
/// moment, then a loading screen takes over. Past <see cref="GiveUpSeconds"/> the frame is drawn
/// without the missing pictures, and a scene comes in without them: a stuck worker must not
/// stop the game. Once given up, frames are drawn until one has nothing missing; only then does
/// a picture missing again start a new wait, so pictures that never come cannot keep the
/// loading screen up.
/// </remarks>
internal sealed class PresentationPolicy
{
    /// <summary>The last whole frame stays up this long before the loading screen takes over.</summary>
    public const double HoldSeconds = 0.2;
    /// <summary>Waiting for pictures shows the dots after this long (a dozen frames), fading in.</summary>
    public const double IndicatorDelaySeconds = 0.2;
    public const double IndicatorFadeSeconds = 0.15;
    /// <summary>Past this, a scene comes in and a frame is drawn even with pictures missing.</summary>
    public const double GiveUpSeconds = 15;

    private double? missingSince;
    private bool gaveUp;
    private double? sceneWaitSince;

    /// <summary>How long the frames have been waiting for their pictures, as of the last <see cref="Decide"/>.</summary>
    public double Waited { get; private set; }

    /// <summary>
    /// The frame's fate: <paramref name="pending"/> of its pictures are still being made at
    /// <paramref name="now"/>; <paramref name="presentedAny"/> tells whether the window has a
    /// frame to hold; <paramref name="waitedInFrame"/>, that the frame itself already waited
    /// <see cref="GiveUpSeconds"/> for them (one that must be whole, such as a screenshot).
    /// <see cref="Presentation.Draw"/> with pictures pending means they are given up: the caller
    /// draws them as nothing from then on.
    /// </summary>
    public Presentation Decide(int pending, double now, bool presentedAny, bool waitedInFrame = false)
    {
        if (pending <= 0)
        {
            missingSince = null;
            gaveUp = false;
            Waited = 0;
            return Presentation.Draw;
        }
        missingSince ??= now;
        Waited = waitedInFrame ? Math.Max(GiveUpSeconds, now - missingSince.Value) : now - missingSince.Value;
        if (gaveUp || Waited >= GiveUpSeconds)
        {
            gaveUp = true;
            return Presentation.Draw;
        }
        return Waited < HoldSeconds && presentedAny ? Presentation.Hold : Presentation.LoadingScreen;
    }

    /// <summary>
    /// Whether a scene can come in with <paramref name="ready"/> of its <paramref name="total"/>
    /// pictures drawable, <paramref name="waited"/> seconds after it was first asked about. A
    /// frame that put pictures on the GPU (<paramref name="uploaded"/>) already has its share of
    /// work, so the scene comes in at the next.
    /// </summary>
    public static SceneEntry Enter(int ready, int total, bool uploaded, double waited)
    {
        if (ready >= total && !uploaded) return SceneEntry.ComeIn;
        if (waited < GiveUpSeconds) return SceneEntry.Wait;
        return ready >= total ? SceneEntry.ComeIn : SceneEntry.ComeInWithout;
    }

    /// <summary>The dots' opacity after <paramref name="waited"/> seconds of waiting.</summary>
    public static float IndicatorAlpha(double waited)
        => (float)Math.Clamp((waited - IndicatorDelaySeconds) / IndicatorFadeSeconds, 0.0, 1.0);

    /// <summary>The opacity of the dots over a running scene while the next one waits for its pictures (0 when none waits).</summary>
    public float SceneWaitAlpha(bool waiting, double now)
    {
        if (!waiting)
        {
            sceneWaitSince = null;
            return 0f;
        }
        sceneWaitSince ??= now;
        return IndicatorAlpha(now - sceneWaitSince.Value);
    }
}
