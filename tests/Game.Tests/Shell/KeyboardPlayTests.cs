using Birthday.Preparation;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>Keyboard and switch play on the grown-ups' page of the real content: keys, the scan, the gate.</summary>
public sealed class KeyboardPlayTests
{
    private readonly RecordingUrlLauncher urls = new();

    private (HeadlessHost host, KeyboardPlay nav) Start(bool scanning, float scanSeconds = 1.5f)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, AudioDevice = new RecordingAudioDevice(), UrlLauncher = urls, Seed = 9, ScreenWidth = 1280, ScreenHeight = 720 });
        host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(ScreenController).Assembly);
        host.Game.Services.Set(PlayOptions.Default with { SwitchScanning = scanning, ScanSeconds = scanSeconds });
        PlaySupport.Attach(host.Game);
        // Reached from the menu, as a child's parent would: the first scene has no back button.
        var menu = host.Game.Scenes.Load(BackButtonController.MenuScene);
        host.Step(3);
        Assert.True(menu.Succeeded, menu.Error?.Message);
        var load = host.Game.Scenes.Load(BackButtonController.ParentsScene);
        host.Step(3);
        Assert.True(load.Succeeded, load.Error?.Message);
        return (host, KeyboardPlay.Instance(host.Game)!);
    }

    private static void Key(HeadlessHost host, Key key)
    {
        host.Input.PressKey(key);
        host.Step(2);
    }

    private static string? FocusedName(KeyboardPlay nav) => (nav.Focused?.Key as Component)?.Node.Name;

    [Fact]
    public void Tab_and_the_arrows_go_round_in_reading_order_and_enter_taps()
    {
        var (host, nav) = Start(scanning: false);
        Assert.Null(nav.Focused);
        Assert.False(nav.Active);

        var names = new List<string?>();
        for (var i = 0; i <= nav.Targets.Count; i++) { Key(host, Platform.Key.Tab); names.Add(FocusedName(nav)); }
        // The settings row from the left, then the link below it; round again to the first.
        Assert.Equal(["Music", "Sounds", "Tap", "Scan", "Pace", "Calm", "Reminder", "Link", "Music"], names);
        Key(host, Platform.Key.Left);
        Assert.Equal("Link", FocusedName(nav));
        Key(host, Platform.Key.Down);
        Key(host, Platform.Key.Right);
        Assert.Equal("Sounds", FocusedName(nav));

        // Enter presses it as a finger would: the gate asks first.
        Key(host, Platform.Key.Enter);
        host.Step();
        Assert.NotNull(host.Game.FindComponent<ParentControl>());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void While_the_gate_asks_only_its_answers_are_offered_one_of_them_right()
    {
        var (host, nav) = Start(scanning: false);
        Key(host, Platform.Key.Tab);
        var forms = new HashSet<string>();
        for (var round = 0; round < 12; round++)
        {
            using (host.Enter()) ParentControlManager.parentControl(host.Game)!.Lock(_ => { });
            host.Step(2);
            var form = host.Game.FindComponent<ParentControl>()!;
            forms.Add(form.Node.Parent!.Name);
            var offered = nav.Targets.Select(t => ((Button)t.Key).Node).ToList();
            Assert.All(offered, n => Assert.Same(form.Node, n.Parent));
            // At least six answers: a random press passes at most one time in six.
            Assert.True(offered.Count >= 6, $"{form.Node.Parent!.Name} offers {offered.Count} answers");
            Assert.Single(offered, n => n.Name == ParentControl.RightAnswerName);
            // A wrong answer through the keys closes the form and opens nothing.
            Key(host, Platform.Key.Tab);
            while (FocusedName(nav) == ParentControl.RightAnswerName) Key(host, Platform.Key.Tab);
            Key(host, Platform.Key.Enter);
            host.Step();
            Assert.Null(host.Game.FindComponent<ParentControl>());
        }
        Assert.Equal(3, forms.Count);
        Assert.Empty(urls.Launched);
    }

    [Fact]
    public void Escape_is_the_back_button()
    {
        var (host, _) = Start(scanning: false);
        Key(host, Platform.Key.Escape);
        host.Step(5);
        Assert.Equal(BackButtonController.MenuScene, host.Game.Scenes.ActiveSceneNumber);
    }

    [Fact]
    public void Scanning_steps_by_itself_and_any_key_or_the_mouse_taps_the_highlight_not_what_is_under_the_pointer()
    {
        var (host, nav) = Start(scanning: true, scanSeconds: 2f);
        Assert.True(nav.Active);
        host.StepSeconds(2.05f);
        var first = FocusedName(nav);
        host.StepSeconds(2f);
        var second = FocusedName(nav);
        Assert.NotNull(first);
        Assert.NotEqual(first, second);

        // The back button is scanned too: a switch has no Escape.
        Assert.Contains(nav.Targets, t => (t.Key as Component)?.Node.IsChildOf(BackButtonController.Instance(host.Game)!.backButton!) == true);
        Assert.True(host.StepUntil(() => FocusedName(nav) == "Sounds", 60 * 30));

        // A click on the link presses the highlighted setting instead: the gate asks for it.
        host.Game.Ui.Layout();
        host.Click(ShellRig.Centre(host.Game.FindNode("Link")!));
        host.Step(2);
        Assert.NotNull(host.Game.FindComponent<ParentControl>());
        Assert.All(nav.Targets, t => Assert.IsType<Button>(t.Key));

        // Any key at all works the switch, Tab too, without moving the highlight: the right
        // answer, once the scan comes to it.
        Assert.True(host.StepUntil(() => FocusedName(nav) == ParentControl.RightAnswerName, 60 * 30));
        host.Input.PressKey(Platform.Key.Tab);
        host.Step(3);
        Assert.Null(host.Game.FindComponent<ParentControl>());
        Assert.Equal(AudioSettings.Level.Off, AudioSettings.GetLevel(host.Game, AudioSettings.Setting.Sounds));
        Assert.Empty(urls.Launched);
        Assert.Empty(host.Errors);
    }
}
