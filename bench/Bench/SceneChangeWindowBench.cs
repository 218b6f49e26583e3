using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Birthday.Celebration;
using Birthday.Preparation;
using Birthday.Shell;
using Platform;
using Platform.Desktop;
using TestSupport;
using ZennuBirthday;

namespace Bench;

/// <summary>
/// 13: scene changes in the window, at 1280x720 and 60 frames a second, as a child meets them:
/// the title handing over to the menu, the menu opening the theme on show (each of the four,
/// browsed to with the arrow), a theme back to the menu through the back button, and a party's
/// end back to the title (which then hands over to the menu again). Per change: frames from the
/// request to the new scene's first frame, and the longest frame from the request to half a
/// second after it came in. Each run is a process of its own: one with an empty art cache
/// (cold), then one with the cache it filled (warm); medians over the runs.
/// </summary>
internal static class SceneChangeWindowBench
{
    public const string ChildMode = "scene-changes";
    /// <summary>A change whose pictures were made beforehand comes in within this many frames.</summary>
    private const int FramesGoal = 2;
    /// <summary>Two frames at 60 a second: a longer one is a stutter a child sees.</summary>
    private const double LongestGoalMs = 33;

    public static IEnumerable<Row> Run(bool quick)
    {
        var runs = quick ? 2 : 5;
        var self = typeof(SceneChangeWindowBench).Assembly.Location;
        var work = Path.Combine(Path.GetTempPath(), "zennu-bench-changes-" + Environment.ProcessId);
        var results = new Dictionary<(string change, bool warm), List<Change>>();
        var order = new List<string>();
        var idle = new List<double>();
        List<double> warmRests = [], coldRests = [];
        // The GL driver's shader cache is shared by the runs, as on a player's machine (with it
        // empty, a run's menu spent 30-45 ms on its first frame).
        var glCache = Path.Combine(work, "gl");
        Directory.CreateDirectory(glCache);
        try
        {
            for (var i = 0; i < runs; i++)
            {
                var home = Path.Combine(work, $"run{i}");
                foreach (var warm in new[] { false, true })
                {
                    var (changes, frame) = Child(self, home, glCache, warm ? warmRests : coldRests);
                    idle.Add(frame);
                    foreach (var c in changes)
                    {
                        if (!order.Contains(c.Name)) order.Add(c.Name);
                        if (!results.TryGetValue((c.Name, warm), out var list)) results[(c.Name, warm)] = list = new List<Change>();
                        list.Add(c);
                    }
                }
                try { Directory.Delete(home, recursive: true); } catch (IOException) { }
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }

        var floor = Measure.Median(idle);
        var rows = new List<Row>
        {
            new("13", $"scene changes in the window, 1280x720, 60 fps: median frame of the runs ({runs} runs each, cold then warm art cache)",
                Fmt.Ms(floor), "", "", "", Verdict.Info),
        };
        foreach (var warm in new[] { true, false })
        {
            var cache = warm ? "warm" : "cold";
            var rest = warm ? warmRests : coldRests;
            if (rest.Count > 0)
                rows.Add(new Row("13", $"the menu at rest while it makes the theme on show ready, {cache}: longest frame (slowest {Fmt.Ms(rest.Max())})",
                    Fmt.Ms(Measure.Median(rest)), Fmt.Ms(floor) + " median frame", Fmt.Ratio(Measure.Median(rest) / floor), "", Verdict.Info));
            foreach (var name in order)
            {
                if (!results.TryGetValue((name, warm), out var list)) continue;
                var frames = Measure.Median(list.Select(c => (double)c.Frames).ToArray());
                var latency = Measure.Median(list.Select(c => c.LatencyMs).ToArray());
                var longest = Measure.Median(list.Select(c => c.LongestMs).ToArray());
                var worst = list.Max(c => c.LongestMs);
                var prepared = name.StartsWith("title -> menu", StringComparison.Ordinal) || name.StartsWith("menu -> ", StringComparison.Ordinal);
                rows.Add(new Row("13", $"{name}, {cache}: frames from the request to its first frame ({Fmt.F(latency, "0.0")} ms)", Fmt.F(frames, "0"), "", "",
                    warm && prepared ? $"≤ {FramesGoal} frames" : "", warm && prepared ? Fmt.AtMost(frames, FramesGoal) : Verdict.Info));
                rows.Add(new Row("13", $"  longest frame during it, {cache} (slowest run {Fmt.Ms(worst)})", Fmt.Ms(longest), Fmt.Ms(floor) + " median frame",
                    Fmt.Ratio(longest / floor), warm ? $"≤ {LongestGoalMs:0} ms" : "", warm ? Fmt.AtMost(longest, LongestGoalMs) : Verdict.Info));
            }
        }
        return rows;
    }

    private sealed record Change(string Name, int Frames, double LatencyMs, double LongestMs);

    /// <summary>One run in a process of its own, its art cache and user folders under <paramref name="home"/>.</summary>
    private static (List<Change> changes, double medianFrame) Child(string self, string home, string glCache, List<double> rests)
    {
        var start = DesktopBench.ChildStart(home, "dotnet", self, ChildMode, Path.Combine(home, "cache"));
        start.Environment["MESA_SHADER_CACHE_DIR"] = glCache;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var changes = new List<Change>();
        var median = double.NaN;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var p = line.Split('\t');
            if (p is ["change", var name, var frames, var latency, var longest])
                changes.Add(new Change(name, int.Parse(frames, CultureInfo.InvariantCulture), Num(latency), Num(longest)));
            else if (p is ["frame", var m]) median = Num(m);
            else if (p is ["rest", var r]) rests.Add(Num(r));
        }
        process.WaitForExit();
        foreach (var line in errors.Result.Split('\n'))
            if (line.StartsWith("slow frame", StringComparison.Ordinal) || line.StartsWith("collections", StringComparison.Ordinal))
                Console.Error.WriteLine("changes: " + line);
        if (process.ExitCode != 0 || changes.Count == 0)
            throw new InvalidOperationException($"the scene change run exited with {process.ExitCode} after {changes.Count} changes: {errors.Result}");
        return (changes, median);
    }

    private static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- the child

    private const int MenuScene = 1;
    private const int TitleScene = 0;
    /// <summary>Frames after the new scene's first that still count to a change: its start-up and first pictures.</summary>
    private const int After = 30;
    /// <summary>The title's own hand-over comes after eight seconds; the run lets it in a little earlier, as a tap does.</summary>
    private const double TitleSeconds = 7.5;
    /// <summary>Frames the menu shows a tile before it is tapped, and a theme before the back button.</summary>
    private const int MenuFrames = 120, ThemeFrames = 60, ScrollFrame = After + 10;
    /// <summary>The party's way back waits this long before it loads the title.</summary>
    private const double PartyWaitSeconds = 5;

    /// <summary>The measured run: one "change" line per scene change, then the median frame; then the process ends.</summary>
    public static int ChildRun(string cache)
    {
        var run = new Script();
        var options = new DesktopOptions
        {
            ContentRoot = Repository.Content,
            ComponentAssemblies = Launcher.ComponentAssemblies,
            CacheFolder = cache,
            EphemeralData = true,
            Seed = 1,
            Scene = TitleScene,
            GameCreated = run.Attach,
            FramePresented = _ => run.Frame(),
        };
        return DesktopHost.Run(options, TextWriter.Null, Console.Error);
    }

    /// <summary>
    /// Drives the game from the end of each frame (on the game's thread), calling what a tap
    /// would: the title's hand-over, the arrow, the tile, the back button, the party's stages and
    /// its way back.
    /// </summary>
    private sealed class Script
    {
        private static readonly MethodInfo NextStage = typeof(ScreenController).GetMethod("SetScene", BindingFlags.NonPublic | BindingFlags.Instance)
                                                       ?? throw new InvalidOperationException("ScreenController has no SetScene");
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly List<double> presented = [];
        private Game game = null!;
        private int sceneFrame, themesDone, themes = -1, menuIn;
        private bool titlesSeen, scrolled;
        private (string name, int target, int request, double at)? open;
        private int cameIn = -1;
        private double? partyPressed;
        private double titleStart = double.NaN;
        private readonly List<double> gameTimes = [];

        public void Attach(Game g)
        {
            game = g;
            g.Scenes.ActiveSceneChanged += (_, to) =>
            {
                sceneFrame = 0;
                scrolled = false;
                cameInAt = clock.Elapsed.TotalMilliseconds;
                if (open is { } o && to.Number == o.target) cameIn = presented.Count + 1;
                if (to.Number == MenuScene) menuIn = presented.Count + 1;
            };
        }

        public void Frame()
        {
            presented.Add(clock.Elapsed.TotalMilliseconds);
            Explain();
            gameTimes.Add(game.Time.TimeAsDouble);
            sceneFrame++;
            if (presented.Count > 60 * 240) throw new InvalidOperationException("the scene change run did not end within four minutes");
            if (open is { } o)
            {
                if (cameIn < 0 || presented.Count < cameIn + After) return;
                Report(o.name, o.request, cameIn, o.at);
                open = null;
                cameIn = -1;
            }
            using var current = game.MakeCurrent();
            var scene = game.Scenes.ActiveSceneNumber;
            if (scene == TitleScene) Title();
            else if (scene == MenuScene) Menu();
            else if (scene > MenuScene) Theme();
        }

        private void Title()
        {
            if (sceneFrame == 1 || double.IsNaN(titleStart)) titleStart = game.Time.TimeAsDouble;
            var load = game.FindComponent<TitleScreen>()?.partyPostAction?.PendingLoad;
            if (load is null || open is not null || game.Time.TimeAsDouble - titleStart < TitleSeconds) return;
            Request(titlesSeen ? "title -> menu, after a party" : "title -> menu", MenuScene, () => load.AllowSceneActivation = true);
            titlesSeen = true;
        }


        private void Menu()
        {
            if (titlesSeen && themesDone >= themes && themes > 0)
            {
                Console.Out.WriteLine(FormattableString.Invariant($"frame\t{MedianFrame():0.000}"));
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms paused in all, frames over 33 ms: {Over(33)}"));
                Console.Out.Flush();
                Environment.Exit(0);
            }
            var menu = game.FindComponent<MenuController>() ?? throw new InvalidOperationException("the menu has no MenuController");
            if (themes < 0) themes = menu.gameThemes.Length;
            // Back from theme k the menu opens on it again: the arrow moves on to the next one.
            if (!scrolled && sceneFrame >= ScrollFrame && themesDone > 0)
            {
                scrolled = true;
                menu.ScrollMenu(false);
            }
            if (sceneFrame < MenuFrames) return;
            var theme = menu.gameThemes[themesDone];
            Request($"menu -> theme {themesDone + 1} ({game.Scenes.BuildList.GetValueOrDefault(theme.sceneNumber, "?")})", theme.sceneNumber, menu.Click);
        }

        private void Theme()
        {
            if (sceneFrame < ThemeFrames) return;
            if (themesDone + 1 < themes)
            {
                themesDone++;
                var back = BackButtonController.Instance(game)?.backButton?.GetChild(0).GetComponent<Button>()
                           ?? throw new InvalidOperationException("the theme has no back button");
                Request("theme -> menu (back button)", MenuScene, back.onClick.Invoke);
                return;
            }
            // The last theme: its stages to the party, then the party's way back.
            var stages = game.FindComponent<ScreenController>() ?? throw new InvalidOperationException("the theme has no ScreenController");
            if (stages.CurrentStage < 4)
            {
                if (sceneFrame % 20 == 0) NextStage.Invoke(stages, null);
                return;
            }
            var party = stages.patyScene?.GetComponent<PartyController>() ?? throw new InvalidOperationException("the party stage has no PartyController");
            if (partyPressed is null)
            {
                partyPressed = game.Time.TimeAsDouble;
                party.LoadMenu();
                themesDone++;
                open = ("party end -> title", TitleScene, -1, double.NaN);
            }
        }

        private readonly int[] collections = new int[3];
        private double cameInAt = double.NaN, pausedMs;
        private int pictures, textures;

        /// <summary>A frame over a frame and a half says on standard error what came with it: collections, pictures uploaded, textures made.</summary>
        private void Explain()
        {
            var stats = (game.Renderer as DesktopRenderer)?.Stats;
            var made = stats?.PicturesMade ?? 0;
            var pages = (game.Renderer as DesktopRenderer)?.TextureCount ?? 0;
            var gc = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            var paused = GC.GetTotalPauseDuration().TotalMilliseconds;
            if (presented.Count > 1 && presented[^1] - presented[^2] > 22)
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"slow frame {presented.Count}: {presented[^1] - presented[^2]:0.0} ms in scene {game.Scenes.ActiveSceneNumber} (its frame {sceneFrame}{(sceneFrame == 0 ? FormattableString.Invariant($", in at {cameInAt - presented[^2]:0.0} ms") : "")}); collections {gc[0] - collections[0]}/{gc[1] - collections[1]}/{gc[2] - collections[2]} ({paused - pausedMs:0.0} ms paused), pictures uploaded {made - pictures}, textures {pages - textures:+0;-0;0}"));
            gc.CopyTo(collections, 0);
            pausedMs = paused;
            pictures = made;
            textures = pages;
        }

        private void Request(string name, int target, Action act)
        {
            if (game.Scenes.ActiveSceneNumber == MenuScene && menuIn > 0)
            {
                // The menu at rest with the theme on show made ready behind it, up to the tap.
                double longest = 0;
                for (var f = menuIn + After + 1; f <= presented.Count; f++) longest = Math.Max(longest, presented[f - 1] - presented[f - 2]);
                Console.Out.WriteLine(FormattableString.Invariant($"rest\t{longest:0.0}"));
            }
            open = (name, target, presented.Count, presented[^1]);
            act();
        }

        /// <summary>Frame i lasted from the end of frame i - 1 to its own end (frames count from 1).</summary>
        private void Report(string name, int request, int first, double at)
        {
            if (request < 0)
            {
                // The party's wait ends inside a frame: the request is in the first frame its five seconds had passed by.
                var due = partyPressed!.Value + PartyWaitSeconds;
                var f = gameTimes.FindIndex(t => t >= due - 1e-6) + 1;
                request = Math.Max(1, f - 1);
                at = presented[request - 1];
            }
            double longest = 0;
            for (var f = request + 1; f <= first + After && f <= presented.Count; f++)
                longest = Math.Max(longest, presented[f - 1] - presented[f - 2]);
            Console.Out.WriteLine(string.Join('\t', "change", name, (first - request).ToString(CultureInfo.InvariantCulture),
                (presented[first - 1] - at).ToString("0.0", CultureInfo.InvariantCulture), longest.ToString("0.0", CultureInfo.InvariantCulture)));
            Console.Out.Flush();
        }

        private int Over(double ms)
        {
            var n = 0;
            for (var i = 1; i < presented.Count; i++) if (presented[i] - presented[i - 1] > ms) n++;
            return n;
        }

        private double MedianFrame()
        {
            var d = new double[presented.Count - 1];
            for (var i = 1; i < presented.Count; i++) d[i - 1] = presented[i] - presented[i - 1];
            return Measure.Median(d);
        }
    }
}
