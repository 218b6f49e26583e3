using Platform;

namespace Birthday.Autoplay;

/// <summary>
/// The command line's headless autoplay: the built-in player plays the game on a headless host
/// for a number of frames, then the run is summed up and every error logged on the way reported.
/// </summary>
public static class HeadlessAutoplay
{
    /// <returns>0 when the scene came in and the run logged no error line, 1 otherwise.</returns>
    public static int Run(string contentRoot, int scene, int frames, int seed, TextWriter output)
    {
        HeadlessHost host;
        AutoPlayer player;
        SceneLoadOperation load;
        try
        {
            host = new HeadlessHost(new GameOptions { Platform = RuntimePlatforms.Current(), Seed = seed });
            host.Game.Scenes.UseContent(contentRoot).RegisterAssembly(typeof(Preparation.ScreenController).Assembly);
            Shell.PlaySupport.Attach(host.Game);
            player = AutoPlayer.Attach(host, seed);
            load = host.Game.Scenes.Load(scene);
        }
        catch (ContentException ex)
        {
            output.WriteLine($"error: {ex.Message}");
            output.WriteLine($"failed: scene {scene} could not be loaded");
            return 1;
        }

        try
        {
            host.Step(Math.Max(frames, 1));
        }
        catch (Exception ex)
        {
            output.WriteLine($"error: unexpected failure after {host.Game.Time.FrameCount} frames: {ex}");
            return 1;
        }

        var errors = host.Errors.Select(e => e.Message).ToList();
        if (!load.Succeeded) errors.Insert(0, load.Error?.Message ?? $"scene {scene} did not come in");
        foreach (var line in errors) output.WriteLine($"error: {line}");

        var game = host.Game;
        output.WriteLine($"autoplay: {game.Time.FrameCount} frames, {game.Time.TimeAsDouble:0} s of game time; "
            + $"{player.ThemesCompleted} themes completed ({player.Loops} full loops), {player.StagesAdvanced} stages, "
            + $"{player.ShowsWatched} shows, {player.Taps} taps, {player.Drags} drags, {player.Retries} retries, {player.Stalls} stalls");
        output.WriteLine(errors.Count == 0
            ? $"ok: now in scene {game.Scenes.ActiveSceneNumber} ({player.Phase}: {player.Activity}) with {game.NodeCount} nodes"
            : $"failed: {errors.Count} error(s) while playing from scene {scene}");
        return errors.Count == 0 ? 0 : 1;
    }
}
