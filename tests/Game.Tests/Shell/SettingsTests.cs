/*
 * Checks that the grown-ups' sound switches change, store and restore the audio settings only
 * after the gate's question is answered rightly. SettingsRig builds the scene in code and starts
 * it in its constructor, so a test can press switches, answer the form and read the result off the
 * recorded voices, the button pictures and the stored preferences. SettingsTests gives its rigs
 * one folder, and two rigs made in turn on it stand for a game that is closed and started again. A
 * test that needs particular stored values writes the preferences file before making its rig. The
 * last two tests build their own host: one without a gate, one on the real scene content.
 */
using System.Numerics;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>
/// A grown-ups' scene built in code on a recording audio device: music playing through the
/// manager, a gate with one form (right answer "1", wrong "2") and the two sound switches.
/// Preferences live in a folder the caller owns, so a second game can start on them.
/// </summary>
internal sealed class SettingsRig
{
    public static readonly AudioClip Music = new("music_parents", 60f, 1, 44100);
    public static readonly AudioClip Pop = new("pop", 0.5f, 1, 44100);
    /// <summary>
    /// Shared static instances, so that Assert.Same can tell by identity which picture a button
    /// shows.
    /// </summary>
    public static readonly Sprite MusicOn = ShellRig.Sprite("music_on"), MusicOff = ShellRig.Sprite("music_off");
    public static readonly Sprite SoundsOn = ShellRig.Sprite("sounds_on"), SoundsOff = ShellRig.Sprite("sounds_off");

    public SettingsRig(string prefsFolder)
    {
        Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, PreferencesFolder = prefsFolder, AudioDevice = Device, Seed = 3 });
        Host.Game.Scenes.Register(18, "Grown-ups", Build);
        Host.Game.Scenes.Load(18);
        // Build runs while these frames pass, not at Register or Load. Settings and the two button
        // nodes stay null until then, so nothing may use them before this step.
        Host.Step(2);
    }

    public RecordingAudioDevice Device { get; } = new();
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public ParentSettings Settings = null!;
    public Node MusicButton = null!, SoundsButton = null!;

    private void Build(Game g)
    {
        ShellRig.Camera(g);
        var audio = new Node(g, "Audio");
        var source = audio.AddComponent<AudioSource>();
        // The source must not start by itself: the music voice the tests look for has to come from
        // mainMusic, set below.
        source.PlayOnAwake = false;
        source.Loop = true;
        audio.AddComponent<AudioManager>();
        var sounds = new Node(g, "Sounds").AddComponent<AudioController>();
        sounds.audioClips = [Pop];
        sounds.mainMusic = Music;

        var gate = new Node(g, "Gate").AddComponent<ParentControlManager>();
        var form = new Node(g, "Form");
        form.AddComponent<Canvas>().SortingOrder = 40;
        var quest = new Node(g, "Quest", form);
        quest.AddComponent<RectTransform>().SizeDelta = new Vector2(800f, 400f);
        quest.AddComponent<ParentControl>();
        // Nothing but the node's name marks the right answer, so renaming these buttons breaks the
        // gate. At 120 wide and centred on -150 and 150 they span -210 to -90 and 90 to 210, so a
        // click on one centre cannot land on the other.
        ShellRig.UiButton(g, "1", quest, new Vector2(-150f, 0f), new Vector2(120f, 120f));
        ShellRig.UiButton(g, "2", quest, new Vector2(150f, 0f), new Vector2(120f, 120f));
        // The form becomes a template for the gate to bring up on a press. It must not count as a
        // form on screen, since the tests read a null Form as "no question asked".
        g.MakeTemplate(form);
        gate.ParentsControllFormTemplate = [form];

        var canvas = new Node(g, "UI");
        canvas.AddComponent<Canvas>();
        var panel = new Node(g, "Settings", canvas);
        MusicButton = ShellRig.UiButton(g, "Music", panel, new Vector2(-300f, -200f), new Vector2(100f, 100f)).Node;
        SoundsButton = ShellRig.UiButton(g, "Sounds", panel, new Vector2(300f, -200f), new Vector2(100f, 100f)).Node;
        Settings = panel.AddComponent(new ParentSettings
        {
            musicButton = MusicButton.GetComponent<Button>(),
            soundsButton = SoundsButton.GetComponent<Button>(),
            musicOn = MusicOn, musicOff = MusicOff, soundsOn = SoundsOn, soundsOff = SoundsOff,
        });
    }

    public void Click(Node uiNode)
    {
        // Centre reads the rectangle as last laid out, and a form that has just come up has not
        // been laid out yet. Without this the click could go to a stale position.
        Game.Ui.Layout();
        Host.Click(ShellRig.Centre(uiNode));
        Host.Step();
    }

    /// <summary>
    /// Null while no question is up, which is how the tests tell an unlocked panel from a locked
    /// one.
    /// </summary>
    public ParentControl? Form => Game.FindComponent<ParentControl>();

    /// <summary>Presses a switch and answers the form that comes up with the button of that name.</summary>
    public void PressAndAnswer(Node button, string answer)
    {
        Click(button);
        var form = Form;
        Assert.NotNull(form);
        Click(form.Node.Find(answer)!);
        // Either answer must take the form away; only its effect on the settings differs.
        Assert.Null(Form);
    }

    /// <summary>
    /// The newest looping voice on this rig's own device. Last throws if the music never started,
    /// so a silent start fails the test here.
    /// </summary>
    public RecordedVoice MusicVoice => Device.Voices.Last(v => !v.OneShot && v.Clip == Music);
    /// <summary>
    /// Counts calls since the rig was made, so a test compares the number before and after an
    /// effect unless the rig is new.
    /// </summary>
    public int OneShots => Device.CallsOf(nameof(RecordingAudioDevice.PlayOneShot)).Count();
    public Sprite? Picture(Node button) => button.GetComponent<Image>()!.Sprite;

    public void PlayEffect()
    {
        // Index 0 is Pop, the only clip Build lists.
        using (Host.Enter()) AudioManager.Instance(Game)!.PlayByIndex(0);
    }
}

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case
    /// starts on an empty folder of its own.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zennu-settings-tests-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a folder left in temp does no harm */ }
    }

    /// <summary>
    /// Reads through a fresh Preferences, so it sees what has reached the disk and not what the
    /// running game holds in memory. The -1 keeps a missing key apart from a stored 0, which means
    /// off.
    /// </summary>
    private int Stored(string key) => new Preferences(folder, new Log()).GetInt(key, -1);

    [Fact]
    public void Everything_is_on_until_a_grown_up_changes_it_and_a_wrong_answer_changes_nothing()
    {
        var rig = new SettingsRig(folder);
        Assert.True(rig.MusicVoice.Playing);
        Assert.Equal(1f, rig.MusicVoice.Volume);
        Assert.Same(SettingsRig.MusicOn, rig.Picture(rig.MusicButton));
        Assert.Same(SettingsRig.SoundsOn, rig.Picture(rig.SoundsButton));

        rig.PressAndAnswer(rig.MusicButton, "2");
        // PressAndAnswer insists on a form, so this second call also proves that the first wrong
        // answer unlocked nothing.
        rig.PressAndAnswer(rig.SoundsButton, "2");
        rig.Host.Step();

        // The default is on without being written: the key must be missing, not stored as 1.
        Assert.False(rig.Game.Prefs.HasKey(AudioSettings.MusicKey));
        Assert.False(rig.Game.Prefs.HasKey(AudioSettings.SoundsKey));
        Assert.True(rig.Game.Audio.MusicEnabled && rig.Game.Audio.SoundsEnabled);
        Assert.Equal(1f, rig.MusicVoice.Volume);
        Assert.Same(SettingsRig.MusicOn, rig.Picture(rig.MusicButton));
        Assert.False(rig.Settings.IsOpen);
        // Still locked: the next press asks again.
        rig.Click(rig.MusicButton);
        Assert.NotNull(rig.Form);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_right_answer_flips_the_switch_stores_and_saves_it_and_silences_at_once()
    {
        var rig = new SettingsRig(folder);

        rig.PressAndAnswer(rig.MusicButton, "1");
        // Checked in memory and then on disk, since the change must be saved at the press and not
        // when the game ends.
        Assert.Equal(0, rig.Game.Prefs.GetInt(AudioSettings.MusicKey, -1));
        Assert.Equal(0, Stored(AudioSettings.MusicKey));
        Assert.Same(SettingsRig.MusicOff, rig.Picture(rig.MusicButton));
        Assert.Equal(0f, rig.MusicVoice.Volume);
        Assert.True(rig.MusicVoice.Playing, "silenced, not stopped");
        var before = rig.OneShots;
        rig.PlayEffect();
        Assert.Equal(before + 1, rig.OneShots); // effects are still on

        // The panel stays open for a while: the second switch needs no second question.
        rig.Click(rig.SoundsButton);
        Assert.Null(rig.Form);
        Assert.Equal(0, Stored(AudioSettings.SoundsKey));
        Assert.Same(SettingsRig.SoundsOff, rig.Picture(rig.SoundsButton));
        before = rig.OneShots;
        rig.PlayEffect();
        Assert.Equal(before, rig.OneShots);

        // Off, low, medium, full: the old switch reads on from low up.
        foreach (var (level, volume) in new[] { (AudioSettings.Level.Low, 0.3f), (AudioSettings.Level.Medium, 0.6f), (AudioSettings.Level.Full, 1f) })
        {
            // Each press moves one level up from off, giving 0.3, 0.6 and 1, while the old on/off
            // key stays at 1 throughout.
            rig.Click(rig.MusicButton);
            Assert.Equal((int)level, Stored(AudioSettings.MusicLevelKey));
            Assert.Equal(1, Stored(AudioSettings.MusicKey));
            Assert.Equal(volume, rig.MusicVoice.Volume, 3);
        }

        // Left alone long enough, it closes again.
        rig.Host.StepSeconds(rig.Settings.unlockSeconds + 1f);
        rig.Click(rig.MusicButton);
        Assert.NotNull(rig.Form);
        // The music is at full here, so a press that got through would have turned it off and
        // stored 0. The 1 shows that the press only raised the question.
        Assert.Equal(1, Stored(AudioSettings.MusicKey));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void The_switches_hold_in_a_new_game_on_the_same_preferences()
    {
        var first = new SettingsRig(folder);
        first.PressAndAnswer(first.MusicButton, "1");
        first.Click(first.SoundsButton);

        // The first game is never shut down, so the second can only know what was saved at the
        // moment of each press.
        var second = new SettingsRig(folder);
        Assert.False(second.Game.Audio.MusicEnabled);
        Assert.False(second.Game.Audio.SoundsEnabled);
        Assert.True(second.MusicVoice.Playing);
        Assert.Equal(0f, second.MusicVoice.Volume);
        second.PlayEffect();
        // The second rig has its own device, so its count starts at zero and no earlier value is
        // needed.
        Assert.Equal(0, second.OneShots);
        Assert.Same(SettingsRig.MusicOff, second.Picture(second.MusicButton));
        Assert.Same(SettingsRig.SoundsOff, second.Picture(second.SoundsButton));

        // The new game asks the gate again before switching back on, at the lowest level first.
        second.PressAndAnswer(second.MusicButton, "1");
        Assert.Equal(0.3f, second.MusicVoice.Volume, 3);
    }

    [Theory]
    [InlineData("int", "7", true)]
    [InlineData("int", "0", false)]
    [InlineData("string", "\"0\"", true)]
    [InlineData("float", "0", true)]
    public void Only_a_stored_zero_switches_off(string type, string value, bool on)
    {
        // The value goes into the JSON as it stands, which is why the string row brings its own
        // quotes. The row "int", "0" writes an entry of type int with value 0, the one case here
        // that switches the music off; a zero stored as string or float is ignored and the
        // default, on, holds.
        File.WriteAllText(Path.Combine(folder, Preferences.FileName),
            $$"""{ "{{AudioSettings.MusicKey}}": { "type": "{{type}}", "value": {{value}} } }""");
        var rig = new SettingsRig(folder);
        Assert.Equal(on, rig.Game.Audio.MusicEnabled);
        Assert.Equal(on ? 1f : 0f, rig.MusicVoice.Volume);
        Assert.True(rig.Game.Audio.SoundsEnabled);
    }

    /// <summary>A stored level wins over the old switch beside it; a damaged level falls back to the switch.</summary>
    [Theory]
    [InlineData("1", "0", 0.3f)]   // low, although an old build switched it off
    [InlineData("0", "1", 0f)]
    [InlineData("2", null, 0.6f)]
    [InlineData("9", "0", 0f)]     // out of range: the old switch says off
    [InlineData("-1", null, 1f)]   // out of range, no switch: full
    public void Music_plays_at_its_stored_level(string level, string? legacy, float volume)
    {
        var entries = $"\"{AudioSettings.MusicLevelKey}\": {{ \"type\": \"int\", \"value\": {level} }}";
        // A null legacy leaves the old key out altogether, so the row "-1", null has neither a
        // usable level nor a switch and ends at full volume.
        if (legacy is not null) entries += $", \"{AudioSettings.MusicKey}\": {{ \"type\": \"int\", \"value\": {legacy} }}";
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), "{ " + entries + " }");
        var rig = new SettingsRig(folder);
        Assert.Equal(volume, rig.MusicVoice.Volume, 3);
        Assert.Equal(volume > 0f, rig.Game.Audio.MusicEnabled);
    }

    [Fact]
    public void Calm_mode_plays_the_music_softer_from_the_next_start()
    {
        var first = new SettingsRig(folder);
        PlaySettings.SetFlag(first.Game, PlaySettings.CalmKey, true);
        // Setting the flag only stores it. The running game keeps the settings it started with, so
        // volume and Calm are unchanged until the second rig starts.
        Assert.Equal(1f, first.MusicVoice.Volume);
        Assert.False(PlaySettings.Current(first.Game).Calm);

        var second = new SettingsRig(folder);
        Assert.True(PlaySettings.Current(second.Game).Calm);
        // No level is stored, so the music starts from full, 1, and the calm scale alone gives the
        // volume.
        Assert.Equal(AudioSettings.CalmMusicScale, second.MusicVoice.Volume, 3);
    }

    [Fact]
    public void Without_a_gate_nothing_is_switched()
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, PreferencesFolder = folder });
        ParentSettings settings;
        Button music;
        // Nodes made without a game argument need the host entered first, as does the direct
        // Invoke below.
        using (host.Enter())
        {
            var canvas = new Node("UI");
            canvas.AddComponent<Canvas>();
            music = ShellRig.UiButton(host.Game, "Music", canvas, Vector2.Zero, new Vector2(100f, 100f));
            // soundsButton is left out on purpose: the test expects a warning for it and a music
            // button that still responds.
            settings = canvas.AddComponent(new ParentSettings { musicButton = music });
        }
        host.Step();
        using (host.Enter()) music.onClick.Invoke();
        host.Step();

        Assert.False(host.Game.Prefs.HasKey(AudioSettings.MusicKey));
        // A press with no gate to ask must be refused with a warning, not let through and not
        // reported as an error.
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no parental gate"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("soundsButton is not set"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_grown_ups_scene_has_both_switches_behind_its_gate()
    {
        var root = Repository.Content;
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, PreferencesFolder = folder, AudioDevice = new RecordingAudioDevice() });
        host.Game.Scenes.UseContent(root).RegisterAssembly(typeof(ParentSettings).Assembly);
        var load = host.Game.Scenes.Load(18);
        host.Step(2);
        Assert.True(load.Succeeded, load.Error?.Message);

        var settings = host.Game.FindComponent<ParentSettings>()!;
        foreach (var (button, on) in new[] { (settings.musicButton, settings.musicOn), (settings.soundsButton, settings.soundsOn) })
        {
            Assert.True(button.Exists());
            // The folder is empty, so both switches must start with their "on" pictures.
            Assert.Same(on, button.Node.GetComponent<Image>()!.Sprite);
        }
        Assert.NotNull(settings.musicOff);
        Assert.NotNull(settings.soundsOff);

        host.Game.Ui.Layout();
        host.Click(ShellRig.Centre(settings.musicButton!.Node));
        host.Step();
        var form = Assert.Single(host.Game.FindComponents<ParentControl>());
        // The form came up after the first layout, so its buttons need another one before their
        // centres can be read.
        host.Game.Ui.Layout();
        // The real scene's answer is looked up by the name the gate itself uses, so the test does
        // not depend on how the question is drawn.
        host.Click(ShellRig.Centre(form.Node.Find(ParentControl.RightAnswerName)!));
        host.Step();

        Assert.False(host.Game.Audio.MusicEnabled);
        Assert.Same(settings.musicOff, settings.musicButton.Node.GetComponent<Image>()!.Sprite);
        Assert.Equal(0, Stored(AudioSettings.MusicKey));
        Assert.Empty(host.Errors);
    }
}
