using System.Reflection;

namespace Platform;

/// <summary>
/// The command-line content check: loads one scene on a headless host, runs it for a number
/// of frames and reports every content problem and every error logged on the way.
/// </summary>
public static class HeadlessRunner
{
    /// <returns>0 when the scene loaded and ran without an error line, 1 otherwise.</returns>
    public static int Run(string contentRoot, int scene, int frames, TextWriter output, IEnumerable<Assembly> componentAssemblies)
    {
        try
        {
            var host = new HeadlessHost();
            var library = host.Game.Scenes.UseContent(contentRoot);
            foreach (var asm in componentAssemblies) library.RegisterAssembly(asm);

            var load = host.Game.Scenes.Load(scene);
            host.Step(Math.Max(frames, 1));

            var errors = host.Errors.Select(e => e.Message).ToList();
            if (!load.Succeeded) errors.Insert(0, load.Error?.Message ?? $"scene {scene} did not come in");
            foreach (var line in errors) output.WriteLine($"error: {line}");

            var active = host.Game.Scenes.ActiveScene;
            output.WriteLine(errors.Count == 0
                ? $"ok: {active} ran {host.Game.Time.FrameCount} frames with {host.Game.NodeCount} nodes"
                : $"failed: {errors.Count} error(s) in scene {scene}");
            return errors.Count == 0 ? 0 : 1;
        }
        catch (ContentException ex)
        {
            output.WriteLine($"error: {ex.Message}");
            output.WriteLine($"failed: scene {scene} could not be loaded");
            return 1;
        }
        catch (Exception ex)
        {
            output.WriteLine($"error: unexpected failure: {ex}");
            return 1;
        }
    }
}
