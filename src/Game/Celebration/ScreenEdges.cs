using System.Numerics;
using Platform;

namespace Birthday.Celebration;

/// <summary>The screen's edges in world units, as the main camera sees them now.</summary>
internal readonly record struct ScreenEdges(float Right, float Left, float Bottom, float Top)
{
    /// <summary>
    /// Converts the pixel corners (width, 0), (0, 0) and (0, height) at depth 0. Without a main
    /// camera every edge reads 0 and the caller is told once in the log, naming who asked.
    /// </summary>
    public static ScreenEdges Of(Game game, string who)
    {
        var camera = game.MainCamera;
        if (!camera.Exists())
        {
            game.Log.Warning($"{who}: no main camera in the scene, so the screen edges are taken as 0");
            return default;
        }
        var screen = game.Screen;
        var right = camera.ScreenToWorldPoint(new Vector3(screen.Width, 0f, 0f));
        var origin = camera.ScreenToWorldPoint(Vector3.Zero);
        var top = camera.ScreenToWorldPoint(new Vector3(0f, screen.Height, 0f));
        return new ScreenEdges(right.X, origin.X, origin.Y, top.Y);
    }
}
