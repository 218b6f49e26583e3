/*
 * Checks TitleScreen against a small scene built in code, so positions, timing, taps, sound and
 * analytics are tested without the authored content. TitleFixture.Start registers the title and a
 * bare next scene, and loading the title runs Build, which fills the fixture's fields. The tests
 * then step the rig's frames and compare nodes, the recorded audio calls or the log with what is
 * expected at that moment. Spawner and audio are optional parts, left out where a test does not
 * need them.
 */
using System.Numerics;
using Birthday.Celebration;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>A title scene built in code: four characters, a name, a title-mode spawner that names scene 1.</summary>
internal sealed class TitleFixture
{
    public const int TitleScene = 0;
    /// <summary>
    /// Build never passes this number to the spawner, so it must match the scene the spawner loads
    /// by itself.
    /// </summary>
    public const int NextScene = 1;

    /// <summary>
    /// The fields are empty until the load runs Build; read them only after Start has returned.
    /// </summary>
    public TitleScreen Title = null!;
    public Node[] Characters = [];
    public Node Name = null!;
    public PartyPostAction? Spawner;
    public AudioManager? Manager;

    /// <summary>Registers the title as scene 0 and a plain scene 1, then loads the title; its start-up has run on return.</summary>
    public static TitleFixture Start(ShellRig rig, bool spawner = true, AudioClip[]? clips = null)
    {
        // Made before the scenes are registered because the title's builder captures it. Loading
        // the title a second time would replace its fields with the new nodes.
        var fixture = new TitleFixture();
        rig.Game.Scenes.Register(TitleScene, "Title", g => fixture.Build(g, spawner, clips));
        rig.Game.Scenes.Register(NextScene, "Next", g =>
        {
            ShellRig.Camera(g);
            ShellRig.SceneType(g, "Menu_0");
        });
        rig.Load(TitleScene);
        return fixture;
    }

    private void Build(Game g, bool withSpawner, AudioClip[]? clips)
    {
        ShellRig.Camera(g);
        ShellRig.SceneType(g, "Title_1");
        Name = new Node(g, "Name");
        Characters = Enumerable.Range(0, 4).Select(i => new Node(g, $"Character {i}")).ToArray();
        if (withSpawner)
        {
            var item = new Node(g, "Item");
            new Node(g, "Picture", item).AddComponent<SpriteRenderer>();
            var itemComponent = item.AddComponent<PostActionItem>();
            g.MakeTemplate(item);
            Spawner = new Node(g, "Spawner").AddComponent<PartyPostAction>();
            // Puts the spawner in the mode that loads the next scene; without a spawner the
            // fixture sets up nothing that leaves the title.
            Spawner.loadMenu = true;
            Spawner.PostActionItemTemplate = itemComponent;
            Spawner.startSprite = ShellRig.Sprite("balloon");
            Spawner.postSprite = ShellRig.Sprite("balloon_pop");
        }
        if (clips is not null)
        {
            var audio = new Node(g, "Audio");
            var source = audio.AddComponent<AudioSource>();
            // Keeps the source from starting on its own, so that recorded sounds come from calls
            // made by the code under test.
            source.PlayOnAwake = false;
            // Nothing here assigns the manager's audioSource, yet a test reads it after the start,
            // so the manager has to pick up the source, which is already on its node.
            Manager = audio.AddComponent<AudioManager>();
            // The order counts: the title greets with clip 1 and plays clip 0 for each arrival.
            Manager.audioClips = clips;
        }
        Title = new Node(g, "Title").AddComponent<TitleScreen>();
        Title.gameName = Name;
        Title.charecters = Characters;
        Title.partyPostAction = Spawner;
    }
}

public sealed class TitleScreenTests
{
    /// <summary>
    /// The seconds count from start, not from the previous call: StepTo 0.45 and then 0.6 runs only
    /// the 0.15 s between. The tiny margin keeps a rounding error in the summed time from costing
    /// an extra frame.
    /// </summary>
    private static void StepTo(ShellRig rig, double start, double seconds)
    {
        while (rig.Game.Time.TimeAsDouble - start < seconds - 1e-6) rig.Step();
    }

    /// <summary>
    /// World edges for a camera centred on the origin that sees 5 units up and down. The half width
    /// follows the screen shape: 8.89 for 1280x720, 2.25 for 1080x2400. Starting from 5f keeps the
    /// division out of whole numbers.
    /// </summary>
    private static (float left, float right, float bottom, float top) Edges(int w, int h)
    {
        var half = 5f * w / h;
        return (-half, half, -5f, 5f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(1080, 2400)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    public void CharactersStartBeyondTheEdgesOfAnyScreenAndEndJustAtThem(int w, int h)
    {
        using var rig = new ShellRig(w, h);
        var title = TitleFixture.Start(rig, spawner: false);
        var (left, right, bottom, top) = Edges(w, h);
        var c = title.Characters;

        // At 1280x720 character 0 starts at x -15.89 and walks 6 units to -9.89, while character 1
        // rises 5 units from y -9 to -4.
        AssertNear(new Vector3(left - 7f, top - 4f, 0f), c[0].Position);
        AssertNear(new Vector3(left + 2f, bottom - 4f, 0f), c[1].Position);
        AssertNear(new Vector3(right - 2f, bottom - 4f, 0f), c[2].Position);
        AssertNear(new Vector3(right + 2f, top - 3f, 0f), c[3].Position);
        Assert.True(c[0].Position.X < left - 5f && c[3].Position.X > right + 1.5f);
        Assert.True(c[1].Position.Y < bottom - 3f && c[2].Position.Y < bottom - 3f);

        // Long enough for the last character, which sets off at about 1.5 s, to arrive.
        rig.Host.StepSeconds(5f);

        // 0 ends with its anchor one unit beyond the left edge, 3 one unit inside the right edge.
        AssertNear(new Vector3(left - 1f, top - 4f, 0f), c[0].Position);
        AssertNear(new Vector3(left + 2f, bottom + 1f, 0f), c[1].Position);
        AssertNear(new Vector3(right - 2f, bottom + 1f, 0f), c[2].Position);
        AssertNear(new Vector3(right - 1f, top - 3f, 0f), c[3].Position);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void TimelineShowsTheNameAtOnceWalksTheCharactersInAndHandsOverAtAboutEightSeconds()
    {
        using var rig = new ShellRig();
        var title = TitleFixture.Start(rig);
        var start = rig.Game.Time.TimeAsDouble;
        var c = title.Characters;
        // ToArray copies the positions now; a lazy query would read the moved nodes later and
        // compare each with itself.
        var starts = c.Select(n => n.Position).ToArray();
        // The first frame drawn already shows the name, and the spawner is on.
        Assert.True(title.Name.LocalScale.X >= 1.5f);
        Assert.True(title.Spawner!.simulate);
        // The next scene's load is already under way when the title starts, so the handover only
        // has to let it in.
        Assert.NotNull(title.Spawner.PendingLoad);

        // Each departure is bracketed by a check shortly before and one shortly after: characters
        // 2 and 3 leave at about 0.5 s, 1 at about 1.0 s and 0 at about 1.5 s.
        StepTo(rig, start, 0.45);
        Assert.All(c, (n, i) => Assert.Equal(starts[i], n.Position));
        StepTo(rig, start, 0.6);
        Assert.NotEqual(starts[2], c[2].Position);
        Assert.NotEqual(starts[3], c[3].Position);
        Assert.Equal(starts[1], c[1].Position);

        StepTo(rig, start, 0.95);
        Assert.Equal(starts[1], c[1].Position);
        StepTo(rig, start, 1.1);
        Assert.NotEqual(starts[1], c[1].Position);
        Assert.Equal(starts[0], c[0].Position);

        StepTo(rig, start, 1.45);
        Assert.Equal(starts[0], c[0].Position);
        StepTo(rig, start, 1.6);
        Assert.NotEqual(starts[0], c[0].Position);

        // The bounce settles on 1.5 once its four steps (about 1.5 s) are done.
        StepTo(rig, start, 2.5);
        Assert.Equal(new Vector3(1.5f), title.Name.LocalScale);
        Assert.True(rig.Game.FindComponents<PostActionItem>().Count > 0);

        // Brackets the handover in the same way, between 7.9 and 8.15 s.
        StepTo(rig, start, 7.9);
        Assert.Equal(TitleFixture.TitleScene, rig.Game.Scenes.ActiveSceneNumber);
        StepTo(rig, start, 8.15);
        Assert.Equal(TitleFixture.NextScene, rig.Game.Scenes.ActiveSceneNumber);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void ATapOnceTheNameHasPoppedUpLetsTheNextSceneInAtOnce()
    {
        using var rig = new ShellRig();
        var title = TitleFixture.Start(rig);
        var middle = new Vector2(640f, 360f);

        // Too early: the name is still on its way up.
        Assert.False(title.Title.NamePopped);
        rig.Host.Click(middle);
        rig.Step(3);
        Assert.Equal(TitleFixture.TitleScene, rig.Game.Scenes.ActiveSceneNumber);

        Assert.True(rig.Host.StepUntil(() => title.Title.NamePopped, 60));
        var at = rig.Game.Time.TimeAsDouble;
        rig.Host.Click(middle);
        Assert.True(rig.Host.StepUntil(() => rig.Game.Scenes.ActiveSceneNumber == TitleFixture.NextScene, 3), "the tap did not move on");
        // The timeline would need several more seconds, so a change within 0.1 s is the tap's
        // doing.
        Assert.True(rig.Game.Time.TimeAsDouble - at < 0.1);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void EveryArrivalRetunesTheOneSourceForAllLaterSounds()
    {
        var device = new RecordingAudioDevice();
        using var rig = new ShellRig(audio: device);
        var arrive = new AudioClip("arrive", 0.2f, 1, 44100);
        var greet = new AudioClip("greet", 0.2f, 1, 44100);
        var title = TitleFixture.Start(rig, spawner: false, clips: [arrive, greet]);
        var source = title.Manager!.audioSource!;

        // The greeting has already sounded when Start returns, and Assert.Single shows that no
        // arrival has yet.
        var greeting = Assert.Single(device.CallsOf("PlayOneShot"));
        Assert.Equal("greet", greeting.Clip);
        Assert.Equal(1f, greeting.Pitch);

        var pitches = new List<float>();
        var shots = 0;
        // The condition runs after each frame and also gathers the pitches. It adds at most one
        // per frame, so the comparison below relies on the four arrivals falling in different
        // frames.
        rig.Host.StepUntil(() =>
        {
            var now = device.CallsOf("PlayOneShot").Count(call => call.Clip == "arrive");
            // Noted at the end of the frame of each arrival, after its own sound went out.
            if (now > shots) pitches.Add(source.Pitch);
            shots = now;
            return shots == 4;
        }, 400);

        var arrivals = device.CallsOf("PlayOneShot").Where(call => call.Clip == "arrive").ToList();
        Assert.Equal(4, arrivals.Count);
        // An arrival plays first and retunes afterwards, so the first still has the untouched
        // pitch. If the noted pitches were 1.4, 2.2, 1.9 and 2.7, the arrivals would have played
        // at 1, 1.4, 2.2 and 1.9.
        Assert.Equal(1f, arrivals[0].Pitch);
        // Each sound plays at the pitch the arrival before it left behind.
        for (var i = 1; i < arrivals.Count; i++) Assert.Equal(pitches[i - 1], arrivals[i].Pitch, 4);
        Assert.All(pitches, p => Assert.InRange(p, 1f, 3f));
        Assert.NotEqual(1f, source.Pitch);
    }

    [Fact]
    public void WithoutAnAudioManagerTheEntranceRunsSilentlyAndWithoutErrors()
    {
        using var rig = new ShellRig();
        var title = TitleFixture.Start(rig, spawner: false);
        rig.Host.StepSeconds(5f);
        Assert.Equal(new Vector3(1.5f), title.Name.LocalScale);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void AnalyticsStartsOnTheDeviceIdAndSaysInitOnTheGameThread()
    {
        using var rig = new ShellRig();
        var threads = new ThreadOfLines();
        // Attached before the title loads, so that the line cannot be written before the sink is
        // listening.
        rig.Game.Log.AddSink(threads);
        TitleFixture.Start(rig, spawner: false);

        // The check completes on a worker thread; frames go on meanwhile.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The worker runs in real time, not simulated time, so the limit is taken from the wall
        // clock. Frames must keep stepping, because the result reaches the game thread through
        // them; the short sleep leaves the worker time to run.
        while (!rig.Messages.Contains("Init...") && DateTime.UtcNow < deadline)
        {
            rig.Step();
            Thread.Sleep(1);
        }

        Assert.Contains("Init...", rig.Messages);
        Assert.True(rig.Game.Analytics.CollectionEnabled);
        Assert.Equal(rig.Game.DeviceId, rig.Game.Analytics.UserId);
        Assert.Empty(rig.Host.Errors);
        // This thread runs the frames: the worker's result was handed over to it.
        Assert.Equal(Environment.CurrentManagedThreadId, threads.Of("Init..."));
    }

    /// <summary>
    /// Remembers which thread first wrote each message. Lines may come from the worker as well as
    /// from the frames, hence the concurrent dictionary.
    /// </summary>
    private sealed class ThreadOfLines : ILogSink
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> threads = new();
        /// <summary>
        /// TryAdd keeps the first writer, so a later repeat of a message does not change the
        /// answer.
        /// </summary>
        public void Write(in LogEntry entry) => threads.TryAdd(entry.Message, Environment.CurrentManagedThreadId);
        /// <summary>
        /// A message never written gives null, which fails the comparison with a thread id instead
        /// of throwing.
        /// </summary>
        public int? Of(string message) => threads.TryGetValue(message, out var thread) ? thread : null;
    }

    /// <summary>
    /// Allows a distance of 0.001 units, since the positions come out of float arithmetic and need
    /// not match to the last bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
