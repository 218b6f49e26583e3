using System.Globalization;
using Platform;

namespace Birthday.Shell;

/// <summary>
/// Counts today's play and, once the grown-ups' reminder time is reached, lets the party on
/// screen finish and then keeps the game resting at the title (<see cref="RestScreen"/>). The
/// count is kept in the preferences store with its date, so restarts on the same day go on
/// counting and a new day starts from nothing. Time on the grown-ups' page does not count.
/// </summary>
/// <remarks>
/// The reminder's length is read from the store as it is now rather than from the start's
/// snapshot: a grown-up who lengthens it or turns it off on the resting game's grown-ups' page
/// lets the child play on straight away.
/// </remarks>
public sealed class PlayTimeReminder : Component
{
    public const string DateKey = "Settings_PlayDate";
    public const string SecondsKey = "Settings_PlaySeconds";
    public const int TitleScene = 0;
    /// <summary>Play seconds between two saves of the count.</summary>
    public const float SaveEvery = 10f;

    /// <summary>Today's date; a test sets its own clock.</summary>
    public Func<DateTime> Clock = () => DateTime.Now;

    private string date = "";
    private float played;
    private float unsaved;
    private Action<SceneInfo, SceneInfo>? sceneChanged;

    public static PlayTimeReminder? Instance(Game game) => game.Services.Get<PlayTimeReminder>();

    /// <summary>Seconds played today, this run and earlier runs together.</summary>
    public float PlayedSeconds => played;

    /// <summary>The reminder's length in minutes; 0 is off.</summary>
    public int Minutes => PlaySettings.Stored(Game).ReminderMinutes;

    /// <summary>True once today's play reached the reminder: the game rests at the title.</summary>
    public bool TimeIsUp => Minutes > 0 && played >= Minutes * 60f;

    protected override void Start()
    {
        Game.Services.Set(this);
        var today = Today();
        date = Game.Prefs.GetString(DateKey, "");
        var stored = Game.Prefs.GetFloat(SecondsKey, 0f);
        played = date == today && float.IsFinite(stored) && stored > 0f ? stored : 0f;
        date = today;
        sceneChanged = (_, next) => OnSceneChanged(next.Number);
        Game.Scenes.ActiveSceneChanged += sceneChanged;
    }

    protected override void OnDestroy()
    {
        if (sceneChanged is not null) Game.Scenes.ActiveSceneChanged -= sceneChanged;
        if (ReferenceEquals(Instance(Game), this)) Game.Services.Set<PlayTimeReminder>(null);
    }

    private string Today() => Clock().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    protected override void Update()
    {
        var today = Today();
        if (today != date)
        {
            // Past midnight: a new day of play.
            date = today;
            played = 0f;
            Store();
        }
        var scene = Game.Scenes.ActiveSceneNumber;
        if (scene == BackButtonController.ParentsScene || Minutes == 0 || TimeIsUp) return;
        played += Time.DeltaTime;
        unsaved += Time.DeltaTime;
        if (unsaved >= SaveEvery || TimeIsUp) Store();
    }

    /// <summary>With the time up, the menu is no place to be: a child who gets there goes to rest at the title.</summary>
    private void OnSceneChanged(int scene)
    {
        if (TimeIsUp && scene == BackButtonController.MenuScene) Game.Scenes.Load(TitleScene);
    }

    private void Store()
    {
        unsaved = 0f;
        Game.Prefs.SetString(DateKey, date);
        Game.Prefs.SetFloat(SecondsKey, played);
        Game.Prefs.Save();
    }
}
