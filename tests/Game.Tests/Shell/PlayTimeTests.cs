/*
 * Plays the real scenes without a display to check the daily play limit and the grown-ups'
 * settings. Preferences in a temporary folder are the only thing that passes from one run to the
 * next: Store writes a starting state, Start opens a host on it, and another Start on the same
 * folder acts as a restart. The date comes from a clock the test supplies, while played time grows
 * only as the host is stepped, so no test waits for real minutes.
 */
using Birthday.Celebration;
using Birthday.Preparation;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>The play-time reminder and the grown-ups' play settings on the real content, across restarts.</summary>
public sealed class PlayTimeTests : IDisposable
{
    /// <summary>
    /// Ten in the morning leaves room to add three hours and stay on the same date.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 25, 10, 0, 0);
    /// <summary>
    /// The test framework creates a new instance for each test, so each one has its own folder and
    /// no stored state leaks between them.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zennu-playtime-tests-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a folder left in temp does no harm */ }
    }

    /// <summary>
    /// A separate object on the same folder, so a test reads what a run has written to disk and not
    /// what it holds in memory.
    /// </summary>
    private Preferences Prefs() => new(folder, new Log());

    /// <summary>A start of the game on the shared preferences, its clock on <paramref name="today"/>, in scene <paramref name="scene"/>.</summary>
    private HeadlessHost Start(int scene, DateTime today)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, PreferencesFolder = folder, AudioDevice = new RecordingAudioDevice(), Seed = 5 });
        host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(ScreenController).Assembly);
        PlaySupport.Attach(host.Game);
        // Set before the scene loads, so that the first frames already count towards the given
        // day. Attach has to come first, as it provides the reminder.
        PlayTimeReminder.Instance(host.Game)!.Clock = () => today;
        var load = host.Game.Scenes.Load(scene);
        host.Step(2);
        Assert.True(load.Succeeded, load.Error?.Message);
        return host;
    }

    private void Store(int minutes, DateTime day, float seconds)
    {
        // Saved to disk at the end, because the host started next opens its own preferences. Zero
        // minutes means no reminder.
        var prefs = Prefs();
        prefs.SetInt(PlaySettings.ReminderKey, minutes);
        prefs.SetString(PlayTimeReminder.DateKey, day.ToString("yyyy-MM-dd"));
        prefs.SetFloat(PlayTimeReminder.SecondsKey, seconds);
        prefs.Save();
    }

    [Fact]
    public void Play_counts_across_restarts_on_the_same_day_and_starts_again_the_next()
    {
        Store(10, Day, 100f);
        var first = Start(1, Day);
        first.StepSeconds(12f);
        // 100 + 12 = 112 seconds. The range allows the saved value to lag a little behind, and the
        // run hasn't been closed when it is read.
        Assert.InRange(Prefs().GetFloat(PlayTimeReminder.SecondsKey), 110f, 113f);

        var second = Start(1, Day.AddHours(3));
        Assert.InRange(PlayTimeReminder.Instance(second.Game)!.PlayedSeconds, 110f, 113f);

        var nextDay = Start(1, Day.AddDays(1));
        Assert.InRange(PlayTimeReminder.Instance(nextDay.Game)!.PlayedSeconds, 0f, 0.5f);
        Assert.Empty(first.Errors.Concat(second.Errors).Concat(nextDay.Errors));
    }

    [Fact]
    public void With_the_time_up_the_title_rests_on_see_you_later_and_never_hands_over()
    {
        // 600 seconds are exactly the 10 minutes allowed, so the time is up from the start.
        Store(10, Day, 600f);
        var host = Start(0, Day);
        var rest = host.Game.FindComponent<RestScreen>()!;
        // Longer than the 14 seconds in which the title hands over when there is no reminder.
        host.StepSeconds(20f);
        Assert.Equal(0, host.Game.Scenes.ActiveSceneNumber);
        Assert.True(rest.IsResting);
        Assert.True(rest.screen!.ActiveInScene);
        Assert.False(host.Game.FindComponent<PartyPostAction>()!.simulate);
        Assert.Empty(host.Errors);

        // A child who reaches the menu some other way is sent back to rest.
        host.Game.Scenes.Load(1);
        host.Step(3);
        Assert.Equal(0, host.Game.Scenes.ActiveSceneNumber);
    }

    [Fact]
    public void The_party_on_screen_finishes_and_its_way_home_rests_at_the_title()
    {
        // 590 + 15 = 605 seconds, so the limit of 600 is passed while the party is on screen.
        Store(10, Day, 590f);
        var host = Start(2, Day);
        host.StepSeconds(15f);
        Assert.True(PlayTimeReminder.Instance(host.Game)!.TimeIsUp);
        Assert.Equal(2, host.Game.Scenes.ActiveSceneNumber);

        // The party's way home leads to the title, which then stays.
        host.Game.Scenes.Load(0);
        host.StepSeconds(15f);
        Assert.Equal(0, host.Game.Scenes.ActiveSceneNumber);
        Assert.True(host.Game.FindComponent<RestScreen>()!.IsResting);
    }

    [Fact]
    public void Without_a_reminder_the_title_hands_over_as_before()
    {
        Store(0, Day, 5000f);
        var host = Start(0, Day);
        host.StepSeconds(14f);
        Assert.Equal(1, host.Game.Scenes.ActiveSceneNumber);
    }

    [Fact]
    public void Every_play_setting_is_pressed_on_the_page_and_holds_in_the_next_start()
    {
        var host = Start(18, Day);
        var settings = host.Game.FindComponent<ParentSettings>()!;
        // Lays the page out before each click, as the button's centre depends on it. If the press
        // brings up the gate's question, the right answer is given too, so each call completes one
        // change.
        void Press(Button? button)
        {
            host.Game.Ui.Layout();
            host.Click(ShellRig.Centre(button!.Node));
            host.Step();
            if (host.Game.FindComponent<ParentControl>() is { } form)
            {
                host.Game.Ui.Layout();
                host.Click(ShellRig.Centre(form.Node.Find(ParentControl.RightAnswerName)!));
                host.Step();
            }
        }
        Press(settings.tapButton);
        Press(settings.scanButton);
        Press(settings.paceButton);
        Press(settings.calmButton);
        Press(settings.reminderButton);
        Press(settings.reminderButton);
        Assert.Equal("20 min", settings.reminderButton!.Node.Find(ParentSettings.StateName)!.GetComponent<Text>()!.Content);
        Assert.Same(settings.calmOn, settings.calmButton!.Node.GetComponent<Image>()!.Sprite);
        // This run keeps playing as it started.
        Assert.Equal(PlayOptions.Default, PlaySettings.Current(host.Game));
        Assert.Empty(host.Errors);

        var next = Start(1, Day);
        // One press switched each of the first four settings, and two presses brought the reminder
        // to 20 minutes.
        Assert.Equal(new PlayOptions(true, true, 2f, true, 20), PlaySettings.Current(next.Game));
    }

    /// <summary>
    /// The values go into the file as raw JSON. The first case puts strings where numbers belong
    /// and a calm flag of 7, which doesn't count as on; the others use readable numbers that aren't
    /// accepted, such as 99 seconds or 25 minutes.
    /// </summary>
    [Theory]
    [InlineData("\"x\"", "\"y\"", 7)]
    [InlineData("0.5", "-3", 0)]
    [InlineData("99", "25", 0)]
    public void Damaged_play_settings_read_as_todays_behaviour(string scan, string minutes, int flag)
    {
        File.WriteAllText(Path.Combine(folder, Preferences.FileName),
            $$"""{ "{{PlaySettings.ScanSecondsKey}}": { "type": "float", "value": {{scan}} }, "{{PlaySettings.ReminderKey}}": { "type": "int", "value": {{minutes}} }, "{{PlaySettings.CalmKey}}": { "type": "int", "value": {{flag}} } }""");
        Assert.Equal(PlayOptions.Default, PlaySettings.Read(Prefs()));
    }
}
