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

    private const int Seed = 5;

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_wrong_answer_opens_nothing_and_a_right_one_starts_the_opener_once_with_the_address()
    {
        var display = screen.Require();
        Pointer.Require();
        var gate = GateLayout();

        using var home = new TempFolder();
        var record = home.File("opened.txt");
        var bin = Directory.CreateDirectory(home.File("bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\n"
            + $"{{ printf '%s\\n' \"$#\"; for a in \"$@\"; do printf '[%s]\\n' \"$a\"; done; }} >> '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Only the game's process gets the stand-in first on its PATH.
        var env = new Dictionary<string, string> { ["PATH"] = bin + ":" + (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin") };

        var run = Task.Run(() => ProgramRun.Run(["--scene", $"{GrownUps}", "--window", $"{Width}x{Height}", "--seed", $"{Seed}", "--frames", "1200"], display, home.Path, env));
        // A corner of the page that every form's dimmed backdrop covers and no form's panel does.
        var corner = (24, Height - 24);
        try
        {
            Pointer.PlaceWindow(display);
            // The form's dimmed backdrop covers the corner: its pixel tells whether a form is up.
            var page = await ScreenPixels.Settled(display, corner.Item1, corner.Item2);
            // Asks the gate, and answers once the form has come in and stands still where the answer is.
            async Task Answer(Vector2 answer)
            {
                Pointer.Press(display, gate.Link, Height);
                Assert.True(await ScreenPixels.WaitFor(display, corner.Item1, corner.Item2, p => ScreenPixels.Distance(p, page) > 20, 15), $"the link at {gate.Link} brought up no form");
                await ScreenPixels.Settled(display, (int)answer.X, Height - (int)answer.Y);
                Pointer.Press(display, answer, Height);
            }

            // A wrong answer first: a place that is wrong in every form. It closes the form.
            await Answer(gate.Wrong);
            Assert.True(await ScreenPixels.WaitFor(display, corner.Item1, corner.Item2, p => ScreenPixels.Distance(p, page) <= 6, 15), "a wrong answer left the form up");

            // Then the right one of the form the seed brings up second.
            await Answer(gate.Rights[gate.SecondForm]);
            var until = DateTime.UtcNow.AddSeconds(15);
            while (!File.Exists(record) && DateTime.UtcNow < until) await Task.Delay(50);
        }
        finally
        {
            Pointer.Xdotool(display, "mouseup", "1");
        }
        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());

        // Exactly one call with exactly one argument, the scene's address; a call from the wrong
        // answer would have come first.
        Assert.True(File.Exists(record), $"the opener was never started\n{result}");
        Assert.Equal(new[] { "1", $"[{gate.Address}]" }, File.ReadAllLines(record));
    }

    private sealed record Gate(Vector2 Link, Vector2[] Rights, Vector2 Wrong, int SecondForm, string Address);

    /// <summary>
    /// Where the link is, where each form's right answer is, a place wrong in every form, which form
    /// the seed brings up at the second question (nothing else in the scene draws random numbers),
    /// and the link's address.
    /// </summary>
    private static Gate GateLayout()
    {
        var host = Pointer.Layout(GrownUps, Width, Height, Seed);
        var game = host.Game;
        var webLink = game.FindComponent<WebLink>() ?? throw new InvalidOperationException("the grown-ups' scene has no WebLink");
        var gate = game.FindComponent<ParentControlManager>() ?? throw new InvalidOperationException("the grown-ups' scene has no gate");
        var templates = gate.ParentsControllFormTemplate;
        var rights = new Vector2[templates.Length];
        var answers = new List<(Vector2 at, bool right)>();
        for (var k = 0; k < templates.Length; k++)
        {
            Node form;
            using (host.Enter()) form = game.Instantiate(templates[k], Vector3.Zero, Quaternion.Identity);
            host.Step(2);
            foreach (var b in form.GetComponentInChildren<ParentControl>()!.Node.Children.Where(c => c.GetComponent<Button>() is not null))
            {
                answers.Add((Pointer.Middle(b), b.Name == "1"));
                if (b.Name == "1") rights[k] = Pointer.Middle(b);
            }
            using (host.Enter()) form.Destroy();
            host.Step();
        }
        var wrong = answers.First(a => !a.right && !answers.Any(o => o.right && Vector2.Distance(o.at, a.at) < 60f)).at;

        // The same two questions as in the window: a wrong answer, then the form asked about.
        var link = Pointer.Middle(webLink.Node);
        host.Click(link);
        host.Step(2);
        host.Click(wrong);
        host.Step(2);
        host.Click(link);
        host.Step(2);
        var shown = game.FindComponent<ParentControl>()!.Node.Parent!.Name;
        var second = Array.FindIndex(templates, t => t.Name == shown);
        Assert.True(second >= 0, $"the form '{shown}' is none of the gate's");
        return new Gate(link, rights, wrong, second, webLink.url);
    }
}
