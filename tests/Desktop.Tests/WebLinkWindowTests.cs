using System.Numerics;
using Birthday.Shell;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The grown-ups' scene in a real window: the link asks the gate, and a right answer, given with
/// the mouse, starts the desktop's opener with the scene's address. A stand-in opener first on
/// the PATH of the game's process (only) records what it was given.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WebLinkWindowTests(VirtualScreen screen)
{
    private const int GrownUps = 18;
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_wrong_answer_opens_nothing_and_a_right_one_starts_the_opener_once_with_the_address()
    {
        var display = screen.Require();
        Pointer.Require();
        var (link, rights, wrong, address) = GateLayout();

        using var home = new TempFolder();
        var record = home.File("opened.txt");
        var bin = Directory.CreateDirectory(home.File("bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\n"
            + $"{{ printf '%s\\n' \"$#\"; for a in \"$@\"; do printf '[%s]\\n' \"$a\"; done; }} >> '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string> { ["PATH"] = bin + ":" + (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin") };

        var run = Task.Run(() => ProgramRun.Run(["--scene", $"{GrownUps}", "--window", $"{Width}x{Height}", "--frames", "1500"], display, home.Path, env));
        try
        {
            Pointer.PlaceWindow(display);
            await Task.Delay(2500);
            // A wrong answer first: a place that is wrong in every form.
            Pointer.Press(display, link, Height);
            await Task.Delay(1000);
            Pointer.Press(display, wrong, Height);
            await Task.Delay(1000);
            // Then the right one; the form is chosen at random, so the right place of each form in turn.
            for (var attempt = 0; attempt < 3 * rights.Length && !File.Exists(record); attempt++)
            {
                Pointer.Press(display, link, Height);
                await Task.Delay(1000);
                Pointer.Press(display, rights[attempt % rights.Length], Height);
                await Task.Delay(1000);
            }
        }
        finally
        {
            Pointer.Xdotool(display, "mouseup", "1");
        }
        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());

        // The opener got exactly one call, with exactly one argument: the scene's address. A
        // wrong answer's call would have come first.
        Assert.True(File.Exists(record), $"the opener was never started\n{result}");
        Assert.Equal(new[] { "1", $"[{address}]" }, File.ReadAllLines(record));
    }

    /// <summary>Where the link is, where each form's right answer is, a place wrong in every form, and the link's address.</summary>
    private static (Vector2 link, Vector2[] rights, Vector2 wrong, string address) GateLayout()
    {
        var host = Pointer.Layout(GrownUps, Width, Height);
        var game = host.Game;
        var webLink = game.FindComponent<WebLink>() ?? throw new InvalidOperationException("the grown-ups' scene has no WebLink");
        var gate = game.FindComponent<ParentControlManager>() ?? throw new InvalidOperationException("the grown-ups' scene has no gate");
        var rights = new List<Vector2>();
        var answers = new List<(Vector2 at, bool right)>();
        foreach (var template in gate.ParentsControllFormTemplate)
        {
            Node form;
            using (host.Enter()) form = game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            host.Step(2);
            var quest = form.GetComponentInChildren<ParentControl>()!.Node;
            foreach (var b in quest.Children.Where(c => c.GetComponent<Button>() is not null))
            {
                answers.Add((Pointer.Middle(b), b.Name == "1"));
                if (b.Name == "1") rights.Add(Pointer.Middle(b));
            }
            using (host.Enter()) form.Destroy();
            host.Step();
        }
        var wrong = answers.First(a => !a.right && !answers.Any(o => o.right && Vector2.Distance(o.at, a.at) < 60f)).at;
        return (Pointer.Middle(webLink.Node), rights.ToArray(), wrong, webLink.url);
    }
}
