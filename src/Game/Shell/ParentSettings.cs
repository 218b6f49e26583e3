using Platform;

namespace Birthday.Shell;

/// <summary>
/// The grown-ups' sound switches: two buttons, music and sounds, each showing its on or off
/// picture. The first press asks the parental gate; after a right answer the pressed switch
/// flips, and the panel stays open for <see cref="unlockSeconds"/> after the last change so the
/// other switch needs no second question. A wrong answer changes nothing.
/// </summary>
public sealed class ParentSettings : Component
{
    public Button? musicButton;
    public Button? soundsButton;
    public Sprite? musicOn;
    public Sprite? musicOff;
    public Sprite? soundsOn;
    public Sprite? soundsOff;
    /// <summary>Game seconds the switches stay open after a right answer or a change.</summary>
    public float unlockSeconds = 30f;

    private double openUntil = double.NegativeInfinity;

    /// <summary>True while the switches work without asking the gate.</summary>
    public bool IsOpen => Time.TimeAsDouble < openUntil;

    protected override void Start()
    {
        if (musicButton.Exists()) musicButton.onClick.AddListener(ToggleMusic);
        else Log.Warning($"settings on '{Node.Name}': musicButton is not set, so music cannot be switched");
        if (soundsButton.Exists()) soundsButton.onClick.AddListener(ToggleSounds);
        else Log.Warning($"settings on '{Node.Name}': soundsButton is not set, so sounds cannot be switched");
        Show();
    }

    public void ToggleMusic() => Press(AudioSettings.Setting.Music);

    public void ToggleSounds() => Press(AudioSettings.Setting.Sounds);

    private void Press(AudioSettings.Setting setting)
    {
        if (IsOpen)
        {
            Flip(setting);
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
            Flip(setting);
        });
    }

    private void Flip(AudioSettings.Setting setting)
    {
        AudioSettings.Set(Game, setting, !AudioSettings.IsOn(Game, setting));
        openUntil = Time.TimeAsDouble + Math.Max(0f, float.IsFinite(unlockSeconds) ? unlockSeconds : 0f);
        Show();
    }

    /// <summary>Puts each button's on or off picture on its image.</summary>
    private void Show()
    {
        ShowOn(musicButton, AudioSettings.IsOn(Game, AudioSettings.Setting.Music) ? musicOn : musicOff);
        ShowOn(soundsButton, AudioSettings.IsOn(Game, AudioSettings.Setting.Sounds) ? soundsOn : soundsOff);
    }

    private static void ShowOn(Button? button, Sprite? sprite)
    {
        if (!button.Exists() || sprite is null) return;
        var image = button.Node.GetComponent<Image>();
        if (image is not null) image.Sprite = sprite;
    }
}
