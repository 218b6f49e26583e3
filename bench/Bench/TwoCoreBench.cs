using System.Diagnostics;
using System.Globalization;
using Birthday.Celebration;
using Birthday.Preparation;
using Platform;
using Platform.Desktop;
using Raylib_cs;
using ZennuBirthday;

namespace Bench;

/// <summary>
/// 12: frames a second and CPU per frame (every thread of the process, the software GL's
/// included) of every scene in a 1280x720 window with the process held to two cores
/// (<c>taskset -c 0,1</c>, <c>LP_NUM_THREADS=2</c>): the title, the menu, each theme at each of
/// its stages (moved on with the space key, as in the window) and at the party with both shows
/// kept on. The floor is a bare Raylib-cs window drawing one textured quad over the whole window
/// a frame, under the same conditions and the same 60-a-second frame limit the game uses. Each
/// is a process of its own; they take turns. Only these processes are pinned: the X server they
/// draw to is not.
/// </summary>
/// <remarks>
/// Both sides run with the limit, so frames a second are what a player sees (a frame the limit
/// waits for counts at its 1/60 s); CPU per frame is the comparable figure, which the limit
/// leaves as it is apart from the last moments of its wait, alike on both sides.
/// </remarks>
internal static class TwoCoreBench
{
    public const string FloorMode = "two-core-floor";
    public const string GameMode = "two-core-game";
    private const double Goal = 60;
    /// <summary>
    /// The limiter oversleeps a little every frame, so even the bare window under it shows 59–59.9
    /// frames a second, not 60: a scene holds 60 when it keeps within 1 % of the floor's rate.
    /// </summary>
    private const double CapSlack = 0.99;
    private const int Width = 1280, Height = 720;
    private static readonly (int scene, string name)[] Scenes =
        [(0, "title"), (1, "menu"), (2, "garden"), (3, "pirate"), (4, "space"), (5, "jungle")];

    public static IEnumerable<Row> Run(bool quick)
    {
        if (DesktopBench.OnPath("taskset") is not { } taskset)
            return [Row.NotAvailable("12", "frames on two cores", "no taskset on this machine")];
        var self = typeof(TwoCoreBench).Assembly.Location;
        var seconds = (quick ? 2.5 : 5.0).ToString(CultureInfo.InvariantCulture);
        var rounds = quick ? 1 : 2;
        var home = Path.Combine(Path.GetTempPath(), "zennu-bench-two-cores-" + Environment.ProcessId);
        var floors = new List<Sample>();
        var stages = new Dictionary<string, List<Sample>>();
        var order = new List<string>();
        try
        {
            // Untimed: fills the art cache, so the timed runs make no pictures of their own.
            Child(taskset, self, home, GameMode, "2", "0.5");
            for (var r = 0; r < rounds; r++)
                foreach (var (scene, name) in Scenes)
                {
                    floors.AddRange(Child(taskset, self, home, FloorMode, seconds));
                    foreach (var s in Child(taskset, self, home, GameMode, scene.ToString(CultureInfo.InvariantCulture), seconds))
                    {
                        var key = s.Name == "" ? name : $"{name}, {s.Name}";
                        if (!stages.TryGetValue(key, out var list)) { stages[key] = list = []; order.Add(key); }
                        list.Add(s);
                    }
                }
            floors.AddRange(Child(taskset, self, home, FloorMode, seconds));
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }

        var floorFps = Measure.Median(floors.Select(f => f.Fps).ToArray());
        var floorCpu = Measure.Median(floors.Select(f => f.CpuMs).ToArray());
        var rows = new List<Row>
        {
            new("12", $"two cores, bare window drawing one textured quad over 1280x720 a frame ({floors.Count} runs; frames over 25 ms: {floors.Sum(f => f.Long)} of {floors.Sum(f => f.Frames)})",
                $"{Fmt.F(floorFps, "0.0")} fps, {Fmt.Ms(floorCpu)} CPU", "", "", "", Verdict.Info),
        };
        foreach (var key in order)
        {
            var s = stages[key];
            var fps = Measure.Median(s.Select(x => x.Fps).ToArray());
            var cpu = Measure.Median(s.Select(x => x.CpuMs).ToArray());
            rows.Add(new Row("12", $"two cores, {key}: frames a second, CPU per frame (frames over 25 ms: {s.Sum(x => x.Long)} of {s.Sum(x => x.Frames)})",
                $"{Fmt.F(fps, "0.0")} fps, {Fmt.Ms(cpu)} CPU", $"{Fmt.F(floorFps, "0.0")} fps, {Fmt.Ms(floorCpu)} CPU", Fmt.Ratio(cpu / floorCpu),
                $"≥ {Goal:0} fps (within 1 % of the floor)", fps >= Math.Min(Goal, floorFps) * CapSlack ? Verdict.Met : Verdict.Missed));
        }
        return rows;
    }

    /// <summary>What one stretch of frames measured: its name (empty for a scene without stages), frames, frames a second, CPU milliseconds a frame, frames over 25 ms.</summary>
    private readonly record struct Sample(string Name, int Frames, double Fps, double CpuMs, int Long)
    {
        public string ToLine() => FormattableString.Invariant($"stage\t{Name}\t{Frames}\t{Fps:0.000}\t{CpuMs:0.0000}\t{Long}");

        public static Sample? FromLine(string line)
        {
            var p = line.Split('\t');
            if (p.Length != 6 || p[0] != "stage") return null;
            var c = CultureInfo.InvariantCulture;
            return new Sample(p[1], int.Parse(p[2], c), double.Parse(p[3], c), double.Parse(p[4], c), int.Parse(p[5], c));
        }
    }

    /// <summary>Runs this program in a mode of its own, on two cores, and returns the stretches it measured.</summary>
    private static List<Sample> Child(string taskset, string self, string home, params string[] args)
    {
        var start = DesktopBench.ChildStart(home, taskset, ["-c", "0,1", "dotnet", self, .. args]);
        start.Environment["LP_NUM_THREADS"] = "2";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("taskset did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var samples = new List<Sample>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (Sample.FromLine(line) is { } s) samples.Add(s);
            Console.Error.WriteLine("two cores: " + string.Join(' ', args) + ": " + line);
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || samples.Count == 0)
            throw new InvalidOperationException($"{args[0]} exited with {process.ExitCode}: {errors.Result}");
        return samples;
    }

    /// <summary>Counts the frames presented over a stretch of wall time and the process's CPU over it.</summary>
    private sealed class Stretch(string name)
    {
        private readonly long start = Stopwatch.GetTimestamp();
        private readonly TimeSpan cpu = Environment.CpuUsage.TotalTime;
        private long last = Stopwatch.GetTimestamp();
        private int frames, slow;

        public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;

        public void Presented()
        {
            var now = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(last, now).TotalMilliseconds > 25) slow++;
            last = now;
            frames++;
        }

        public Sample End()
        {
            var wall = Stopwatch.GetElapsedTime(start, last).TotalSeconds;
            var used = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds;
            return new Sample(name, frames, frames / wall, used / frames, slow);
        }
    }

    private static void Print(Sample s)
    {
        Console.Out.WriteLine(s.ToLine());
        Console.Out.Flush();
    }

    /// <summary>The floor's process: a bare window drawing one textured quad over all of it, a frame at a time, at the game's limit.</summary>
    public static int FloorChild(string[] args)
    {
        var seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Width, Height, "floor");
        var image = Raylib.GenImageGradientLinear(Width, Height, 0, new Raylib_cs.Color(255, 244, 224, 255), new Raylib_cs.Color(120, 180, 230, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Filtered as the game's pictures are.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTargetFPS(60);
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(255, 244, 224, 255));
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, Width, Height), new Rectangle(0, 0, Width, Height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) Frame();
        var stretch = new Stretch("");
        while (stretch.Seconds < seconds)
        {
            Frame();
            stretch.Presented();
        }
        Print(stretch.End());
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game's process: one scene in the window as the program runs it, each stage measured in turn.</summary>
    public static int GameChild(string[] args, string content)
    {
        var scene = int.Parse(args[1], CultureInfo.InvariantCulture);
        var seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        var keys = new KeyPresser();
        IEnumerator<object?>? script = null;
        var options = new DesktopOptions
        {
            ContentRoot = content,
            Scene = scene,
            Width = Width,
            Height = Height,
            EphemeralData = true,
            ComponentAssemblies = Launcher.ComponentAssemblies,
            GameCreated = game =>
            {
                Birthday.Shell.PlaySupport.Attach(game);
                keys.Inner = game.Input.Source;
                game.Input.Source = keys;
                script = Script(game, keys, seconds).GetEnumerator();
            },
            FramePresented = _ =>
            {
                if (script is not null && !script.MoveNext()) Environment.Exit(0);
            },
        };
        return DesktopHost.Run(options, TextWriter.Null, Console.Error);
    }

    /// <summary>Steps once a presented frame: settles, measures, moves the stages on.</summary>
    private static IEnumerable<object?> Script(Game game, KeyPresser keys, double seconds)
    {
        // The JIT's later tiers, the pictures of a stage coming in and its entrance take a moment.
        const double settle = 1.5;
        IEnumerable<object?> Take(string name, Action? each = null)
        {
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalSeconds < settle)
            {
                each?.Invoke();
                yield return null;
            }
            var stretch = new Stretch(name);
            while (stretch.Seconds < seconds)
            {
                each?.Invoke();
                yield return null;
                stretch.Presented();
            }
            Print(stretch.End());
        }

        var stages = game.FindComponent<ScreenController>();
        if (stages is null)
        {
            foreach (var f in Take("")) yield return f;
            yield break;
        }
        string[] names = ["start", "cake", "toys", "friends", "party"];
        while (true)
        {
            var at = stages.CurrentStage;
            foreach (var f in Take(names[Math.Clamp(at, 0, 4)])) yield return f;
            if (at >= 4) break;
            keys.Press(Key.Space);
            for (var wait = 0; stages.CurrentStage == at; wait++)
            {
                if (wait > 300) throw new InvalidOperationException($"scene {game.Scenes.ActiveSceneNumber}: the space key did not move stage {at} on");
                yield return null;
            }
        }
        if (stages.patyScene.GetComponent<PartyController>() is not { } party) yield break;
        using (game.MakeCurrent())
        {
            party.Salut();
            party.PartyBloom();
        }
        // Each show would switch itself off after five seconds.
        foreach (var f in Take("party with both shows", () =>
                 {
                     party.salutAction!.simulate = true;
                     party.partyPostAction!.simulate = true;
                 }))
            yield return f;
    }

    /// <summary>The window's input, with a key pressed when asked, as the keyboard would.</summary>
    private sealed class KeyPresser : IInputSource
    {
        private Key? pending;

        public IInputSource? Inner { get; set; }

        public void Press(Key key) => pending = key;

        public void Sample(InputSample sample)
        {
            Inner?.Sample(sample);
            if (pending is not { } key) return;
            sample.KeysPressed[(int)key] = true;
            pending = null;
        }
    }
}
