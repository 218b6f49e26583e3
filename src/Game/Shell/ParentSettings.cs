using Platform;

namespace Birthday.Shell;

/// <summary>
/// The grown-ups' settings: music and sounds levels, tap to move, switch scanning and its pace,
/// calm mode and the play-time reminder, each a big round button with a picture and, under it,
/// its state in words. The first press asks the parental gate; after a right answer the pressed
/// setting moves on to its next choice, and the panel stays open for <see cref="unlockSeconds"/>
/// after the last change so the other settings need no second question. A wrong answer changes
/// nothing. Sound levels apply at once; the play settings from the next start.
/// </summary>
public sealed class ParentSettings : Component
{
    /// <summary>The child text of a settings button that shows its state.</summary>
    public const string StateName = "State";

    public Button? musicButton;
    public Button? soundsButton;
    public Button? tapButton;
    public Button? scanButton;
    public Button? paceButton;
    public Button? calmButton;
    public Button? reminderButton;
    public Sprite? musicOn;
    public Sprite? musicOff;
    public Sprite? soundsOn;
    public Sprite? soundsOff;
    public Sprite? tapOn;
    public Sprite? tapOff;
    public Sprite? scanOn;
    public Sprite? scanOff;
    public Sprite? calmOn;
    public Sprite? calmOff;
    public Sprite? reminderOn;
    public Sprite? reminderOff;
    /// <summary>Game seconds the switches stay open after a right answer or a change.</summary>
    public float unlockSeconds = 30f;

    private double openUntil = double.NegativeInfinity;

    /// <summary>True while the switches work without asking the gate.</summary>
    public bool IsOpen => Time.TimeAsDouble < openUntil;

    /// <summary>What a press moves a sound level on to: full, off, low, medium, full again.</summary>
    public static AudioSettings.Level NextLevel(AudioSettings.Level level) => level switch
    {
        AudioSettings.Level.Full => AudioSettings.Level.Off,
        AudioSettings.Level.Off => AudioSettings.Level.Low,
        AudioSettings.Level.Low => AudioSettings.Level.Medium,
        _ => AudioSettings.Level.Full,
    };

    /// <summary>The choice after <paramref name="value"/> in <paramref name="choices"/>, round and round; an unknown value starts at the first.</summary>
    public static T Next<T>(T[] choices, T value)
    {
        var i = Array.IndexOf(choices, value);
        return choices[(i + 1) % choices.Length];
    }

    protected override void Start()
    {
        Wire(musicButton, nameof(musicButton), () => Press(ChangeMusic));
        Wire(soundsButton, nameof(soundsButton), () => Press(ChangeSounds));
        Wire(tapButton, nameof(tapButton), () => Press(() => Flip(PlaySettings.TapToMoveKey, PlaySettings.Stored(Game).TapToMove)));
        Wire(scanButton, nameof(scanButton), () => Press(() => Flip(PlaySettings.SwitchScanKey, PlaySettings.Stored(Game).SwitchScanning)));
        Wire(paceButton, nameof(paceButton), () => Press(() => PlaySettings.SetScanSeconds(Game, Next(PlaySettings.ScanChoices, PlaySettings.Stored(Game).ScanSeconds))));
        Wire(calmButton, nameof(calmButton), () => Press(() => Flip(PlaySettings.CalmKey, PlaySettings.Stored(Game).Calm)));
        Wire(reminderButton, nameof(reminderButton), () => Press(() => PlaySettings.SetReminder(Game, Next(PlaySettings.ReminderChoices, PlaySettings.Stored(Game).ReminderMinutes))));
        Show();
    }

    private void Wire(Button? button, string field, Action press)
    {
        if (button.Exists()) button.onClick.AddListener(press);
        else Log.Warning($"settings on '{Node.Name}': {field} is not set, so that setting cannot be changed");
    }

    public void ToggleMusic() => Press(ChangeMusic);

    public void ToggleSounds() => Press(ChangeSounds);

    private void ChangeMusic() => ChangeLevel(AudioSettings.Setting.Music);

    private void ChangeSounds() => ChangeLevel(AudioSettings.Setting.Sounds);

    private void ChangeLevel(AudioSettings.Setting setting)
        => AudioSettings.Set(Game, setting, NextLevel(AudioSettings.GetLevel(Game, setting)));

    private void Flip(string key, bool on) => PlaySettings.SetFlag(Game, key, !on);

    private void Press(Action change)
    {
        if (IsOpen)
        {
            Change(change);
            return;
        }
        var gate = ParentControlManager.parentControl(Game);
        if (gate is null)
        {
            Log.Warning($"settings on '{Node.Name}': the scene has no parental gate, so nothing is changed");
            return;
        }
        gate.Lock(right =>
        {
            if (!right || IsDestroyed) return;
            Change(change);
        });
    }

    private void Change(Action change)
    {
        change();
        openUntil = Time.TimeAsDouble + Math.Max(0f, float.IsFinite(unlockSeconds) ? unlockSeconds : 0f);
        Show();
    }

    /// <summary>Puts each button's picture on its image and its state under it.</summary>
    private void Show()
    {
        var music = AudioSettings.GetLevel(Game, AudioSettings.Setting.Music);
        var sounds = AudioSettings.GetLevel(Game, AudioSettings.Setting.Sounds);
        var play = PlaySettings.Stored(Game);
        ShowOn(musicButton, music != AudioSettings.Level.Off ? musicOn : musicOff, music.ToString());
        ShowOn(soundsButton, sounds != AudioSettings.Level.Off ? soundsOn : soundsOff, sounds.ToString());
        ShowOn(tapButton, play.TapToMove ? tapOn : tapOff, play.TapToMove ? "On" : "Off");
        ShowOn(scanButton, play.SwitchScanning ? scanOn : scanOff, play.SwitchScanning ? "On" : "Off");
        ShowOn(paceButton, play.SwitchScanning ? scanOn : scanOff, $"{play.ScanSeconds:0.#} s");
        ShowOn(calmButton, play.Calm ? calmOn : calmOff, play.Calm ? "On" : "Off");
        ShowOn(reminderButton, play.ReminderMinutes > 0 ? reminderOn : reminderOff, play.ReminderMinutes > 0 ? $"{play.ReminderMinutes} min" : "Off");
    }

    private static void ShowOn(Button? button, Sprite? sprite, string state)
    {
        if (!button.Exists()) return;
        var image = button.Node.GetComponent<Image>();
        if (image is not null && sprite is not null) image.Sprite = sprite;
        var text = button.Node.Find(StateName)?.GetComponent<Text>();
        if (text is not null) text.Content = state;
    }
}
