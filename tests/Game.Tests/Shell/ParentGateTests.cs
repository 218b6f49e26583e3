/*
 * Checks the question that stands between a child and a web link: pressing the link brings up a
 * form, and only the right answer lets the address through to the launcher. GateFixture builds a
 * scene with the link, the gate and two form templates, and its Open method presses the link and
 * returns the one form that appears. Tests press buttons with rig.Click or call handlers directly
 * inside rig.Host.Enter(), then step so that the outcome shows. Addresses are read back from
 * rig.Urls, except where a test passes its own launcher to the rig.
 */
using System.Numerics;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>A grown-ups' scene built in code: a link behind a gate with two forms of four answers each.</summary>
internal sealed class GateFixture
{
    public const string Address = "https://example.org/zennu";
    public const int Scene = 18;

    /// <summary>
    /// Filled by Build when the scene loads. Gate stays null when Start is called with gate set to
    /// false.
    /// </summary>
    public WebLink Link = null!;
    public Node LinkNode = null!;
    public ParentControlManager Gate = null!;
    /// <summary>
    /// Shared by the label and, as the underline test expects, by the underline: the same object,
    /// not an equal one.
    /// </summary>
    public Font Font = new("Quicksand-Bold");

    public static GateFixture Start(ShellRig rig, string label = "Website", string url = Address, bool gate = true)
    {
        var fixture = new GateFixture();
        rig.Game.Scenes.Register(Scene, "Grown-ups", g => fixture.Build(g, label, url, gate));
        rig.Load(Scene);
        return fixture;
    }

    private void Build(Game g, string label, string url, bool withGate)
    {
        ShellRig.Camera(g);
        var canvas = new Node(g, "UI");
        canvas.AddComponent<Canvas>();
        LinkNode = new Node(g, "Link", canvas);
        var rect = LinkNode.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(0f, -200f);
        rect.SizeDelta = new Vector2(300f, 60f);
        var text = LinkNode.AddComponent<Text>();
        text.Content = label;
        text.Font = Font;
        var button = LinkNode.AddComponent<Button>();
        Link = LinkNode.AddComponent<WebLink>();
        Link.url = url;
        // A click on the node and a direct call to Link.Click take the same path, which lets the
        // tests mix the two.
        button.onClick.AddListener(Link.Click);
        if (!withGate) return;
        Gate = new Node(g, "Gate").AddComponent<ParentControlManager>();
        // Both forms have a "1", the right answer, and a "4", a wrong one, so these can be pressed
        // whichever form comes up. "2" and "3" exist only on Form A, so a test that presses them
        // needs that form.
        Gate.ParentsControllFormTemplate = [Form(g, "Form A", ["1", "2", "3", "4"], 0), Form(g, "Form B", ["7", "1", "9", "4"], 1)];
    }

    /// <summary>A form: canvas root, first child with the gate's answer buttons in a row (shifted per form) and a question.</summary>
    private static Node Form(Game g, string name, string[] answers, int shift)
    {
        var root = new Node(g, name);
        root.AddComponent<Canvas>().SortingOrder = 10;
        // The gate removes this child and leaves the canvas root, so the ParentControl sits here
        // and not on the root.
        var quest = new Node(g, "Quest", root);
        quest.AddComponent<RectTransform>().SizeDelta = new Vector2(800f, 400f);
        quest.AddComponent<ParentControl>();
        var question = new Node(g, "Question", quest);
        question.AddComponent<Text>().Content = "3 + 4 = ?";
        // Places are 160 apart from -240 to 240, and the shift wraps round. On Form B, "1" has
        // index 1 and shift 1, so it stands at -240 + 160 × 2 = 80, while "4" wraps to place 0 at
        // -240.
        for (var i = 0; i < answers.Length; i++)
            ShellRig.UiButton(g, answers[i], quest, new Vector2(-240f + 160f * ((i + shift) % answers.Length), 0f), new Vector2(120f, 120f));
        // Comes last, when the form's whole tree is in place.
        g.MakeTemplate(root);
        return root;
    }

    /// <summary>
    /// Finds only the forms that are up. The two templates don't count, as the tests get an empty
    /// list while both exist.
    /// </summary>
    public List<ParentControl> Forms(ShellRig rig) => rig.Game.FindComponents<ParentControl>();

    /// <summary>Presses the link and lets the form that comes up lay itself out.</summary>
    public ParentControl Open(ShellRig rig)
    {
        rig.Click(LinkNode);
        rig.Step();
        // Fails both when no form came up and when there is more than one.
        return Assert.Single(Forms(rig));
    }

    /// <summary>
    /// The name is the button's answer. A name the form lacks isn't reported here but fails where
    /// the result is used.
    /// </summary>
    public static Node Answer(ParentControl form, string name) => form.Node.Find(name)!;
}

public sealed class ParentGateTests
{
    [Fact]
    public void TwoQuickPressesShowOneFormAndTheRightAnswerOpensOnce()
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig);

        rig.Click(gate.LinkNode);
        // Three presses in all, two by click and one by direct call. The later ones find a form
        // already up and must not add another.
        using (rig.Host.Enter()) gate.Link.Click();
        rig.Click(gate.LinkNode);
        rig.Step();
        var form = Assert.Single(gate.Forms(rig));
        Assert.True(gate.Gate.IsAsking);

        rig.Click(GateFixture.Answer(form, "1"));
        // A few spare frames, so that a second launch would have time to show up in the list.
        rig.Step(3);

        Assert.Equal(new[] { GateFixture.Address }, rig.Urls.Launched);
        Assert.Empty(gate.Forms(rig));
        Assert.False(gate.Gate.IsAsking);
        Assert.Empty(rig.Host.Errors);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("3", false)]
    [InlineData("4", false)]
    public void OnlyTheButtonNamedOneOpensAndEveryAnswerClosesTheForm(string pressed, bool opens)
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig);
        var form = gate.Open(rig);
        // Fetched before the answer, because the form's own node is gone afterwards.
        var root = form.Node.Parent!;

        rig.Click(GateFixture.Answer(form, pressed));
        rig.Step();

        Assert.Equal(opens ? 1 : 0, rig.Urls.Launched.Count);
        Assert.False(form.Node.Exists());
        Assert.True(root.Exists(), "only the form's first child goes");
        Assert.False(gate.Gate.IsAsking);
    }

    [Fact]
    public void AfterAWrongAnswerTheNextPressAsksAgain()
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig);

        // A wrong answer must free the gate: the next press has to bring up a new form, not revive
        // the old one.
        var first = gate.Open(rig);
        rig.Click(GateFixture.Answer(first, "4"));
        rig.Step();
        Assert.Empty(rig.Urls.Launched);

        var second = gate.Open(rig);
        Assert.NotSame(first, second);
        rig.Click(GateFixture.Answer(second, "1"));
        rig.Step();
        Assert.Equal(new[] { GateFixture.Address }, rig.Urls.Launched);
    }

    [Fact]
    public void AWrongAndARightAnswerInOneFrameCountOnlyTheFirst()
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig);
        var form = gate.Open(rig);

        // Both handlers run with no frame between them, so the buttons still exist for the second
        // call. The gate itself has to ignore it; relying on the form's removal would let the
        // right answer through.
        using (rig.Host.Enter())
        {
            GateFixture.Answer(form, "3").GetComponent<Button>()!.onClick.Invoke();
            GateFixture.Answer(form, "1").GetComponent<Button>()!.onClick.Invoke();
        }
        rig.Step(2);

        Assert.Empty(rig.Urls.Launched);
        Assert.False(gate.Gate.IsAsking);
    }

    [Fact]
    public void TheCallerHearsTheAnswerBeforeTheGateForgetsTheForm()
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig);
        var heard = new List<(bool answer, bool asking)>();
        using (rig.Host.Enter())
        {
            // Records the answer together with the gate's state at the moment of the call. The
            // expected (true, true) shows that IsAsking turns false only after the caller has been
            // told.
            gate.Gate.Lock(a => heard.Add((a, gate.Gate.IsAsking)));
            // If this callback ran, it would add (false, false) to the list and break the
            // comparison below.
            gate.Gate.Lock(a => heard.Add((!a, false))); // dropped: a form is up
        }
        rig.Step();
        var form = Assert.Single(gate.Forms(rig));

        rig.Click(GateFixture.Answer(form, "1"));
        rig.Step();

        Assert.Equal(new[] { (true, true) }, heard);
    }

    [Fact]
    public void FormsAreChosenAtRandom()
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig);
        var seen = new HashSet<string>();
        // With even odds, 40 rounds miss one of the two forms with a chance of 2 × 0.5^40, about
        // two in a million million.
        for (var i = 0; i < 40; i++)
        {
            using (rig.Host.Enter()) gate.Gate.Lock(_ => { });
            rig.Step();
            var form = Assert.Single(gate.Forms(rig));
            seen.Add(form.Node.Parent!.Name);
            // "4" is wrong on both forms. It closes the form, without which the next Lock would be
            // dropped.
            using (rig.Host.Enter()) GateFixture.Answer(form, "4").GetComponent<Button>()!.onClick.Invoke();
            rig.Step();
        }
        // Sorted because a hash set promises no order.
        Assert.Equal(new[] { "Form A", "Form B" }, seen.Order());
    }

    /// <summary>
    /// Strokes follow the string's length in UTF-16 units. "Über uns" has 8, the space makes 9, and
    /// the balloon is a surrogate pair that counts as 2, which gives 11.
    /// </summary>
    [Theory]
    [InlineData("Website", 7)]
    [InlineData("", 0)]
    [InlineData("Über uns 🎈", 11)]
    public void TheUnderlineHasOneStrokePerCharacter(string label, int strokes)
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig, label);

        var line = gate.LinkNode.Find("Underline")!;
        var text = line.GetComponent<Text>()!;
        Assert.Equal(new string('_', strokes), text.Content);
        Assert.Same(gate.Font, text.Font);
        Assert.Equal(25, text.FontSize);
        Assert.Equal(TextAlignment.MiddleLeft, text.Alignment);
        Assert.Equal(Color.Black, text.Color);
        Assert.False(text.RaycastTarget);
        // The underline lies 5 to the right of the label and 5 below it.
        Assert.Equal(gate.LinkNode.Position + new Vector3(5f, -5f, 0f), line.Position);
        // The link's rectangle is 300 by 60; the underline is 10 wider and equally high.
        Assert.Equal(new Vector2(310f, 60f), text.RectTransform.Size);
        Assert.Equal(Vector3.One, line.LocalScale);
        Assert.Equal(new Vector2(gate.LinkNode.Position.X, gate.LinkNode.Position.Y), gate.Link.pos);
    }

    /// <summary>
    /// In the address with an @, "example.org" is only the user part and the real host is
    /// "elsewhere.example", so it is refused although it begins like a good one. Paths, options,
    /// other schemes, a raw space and an empty string are refused as well.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/zennu", true)]
    [InlineData("http://example.org", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("https://example.org@elsewhere.example/", false)]
    [InlineData("/usr/bin/xdg-open", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesAreOpenedAfterARightAnswer(string url, bool opened)
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig, url: url);
        // The form comes up for a bad address too; the address is turned down only after the right
        // answer.
        var form = gate.Open(rig);

        rig.Click(GateFixture.Answer(form, "1"));
        rig.Step();

        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), rig.Urls.Launched);
        if (!opened) Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("refused to open"));
    }

    [Fact]
    public void OnTheDesktopARightAnswerStartsTheSystemOpenerOnceWithTheAddressAsItsOnlyArgument()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("the stand-in opener is a shell script in the place of Linux's xdg-open");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("zennu-opener-");
        var record = Path.Combine(folder.FullName, "calls.txt");
        // Must bear this exact name, since the launcher finds its opener by searching PATH.
        var opener = Path.Combine(folder.FullName, "xdg-open");
        // Stands in for the desktop's opener: notes how many arguments it got, then each one, and
        // puts the note in place whole, so a note that exists is complete.
        File.WriteAllText(opener, "#!/bin/sh\n"
            + $"{{ printf '%s\\n' \"$#\"; for a in \"$@\"; do printf '[%s]\\n' \"$a\"; done; }} >> '{record}.part'\n"
            + $"mv '{record}.part' '{record}'\n");
        // A newly written file isn't executable, and the system would refuse to start it.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            // Only the opener's own process gets the stand-in first on its PATH.
            var path = folder.FullName + Path.PathSeparator + (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin");
            // The count is known as soon as Launch returns, while the script writes its note in a
            // process of its own. That is why the test checks Calls at once but has to wait for
            // the note.
            var launcher = new CountingLauncher(new SystemUrlLauncher(new Log(), RuntimePlatform.LinuxPlayer)
            {
                Environment = new Dictionary<string, string> { ["PATH"] = path },
            });
            // A shell would run the command in here; the opener must get it as plain text.
            const string address = "https://example.org/zennu?a=1&b=$(touch%20hacked);x";
            using var rig = new ShellRig(urlLauncher: launcher);
            var gate = GateFixture.Start(rig, url: address);

            // The answer is handled in the frames of its click: nothing was started by then, nothing will be.
            rig.Click(GateFixture.Answer(gate.Open(rig), "3"));
            rig.Step();
            Assert.Equal(0, launcher.Calls);
            Assert.False(gate.Gate.IsAsking);

            rig.Click(GateFixture.Answer(gate.Open(rig), "1"));
            rig.Step();
            Assert.Equal(1, launcher.Calls);
            // The opener runs on its own time. If its note never appears, the wait ends after 20
            // seconds and reading the missing file fails the test.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);

            // The first line is the number of arguments, the second the address, unchanged and in
            // one piece.
            Assert.Equal(new[] { "1", $"[{address}]" }, File.ReadAllLines(record));
            Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "hacked")));
            Assert.False(File.Exists(Path.Combine(folder.FullName, "hacked")));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void WhereNothingCanOpenTheAddressTheLinkSaysSoOnce()
    {
        using var rig = new ShellRig(urlLauncher: new NullUrlLauncher());
        var gate = GateFixture.Start(rig);
        // Start may have logged lines of its own, so only those added after this point are
        // examined.
        var before = rig.Host.Log.Entries.Count;

        rig.Click(GateFixture.Answer(gate.Open(rig), "1"));
        rig.Step();

        var said = rig.Host.Log.Entries.Skip(before).ToList();
        var line = Assert.Single(said);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("web link on 'Link': the address was not opened", line.Message);
    }

    /// <summary>Counts the addresses handed to the launcher it wraps.</summary>
    private sealed class CountingLauncher(IUrlLauncher inner) : IUrlLauncher
    {
        public int Calls;

        public bool Launch(string url)
        {
            // Counted before the call is passed on, so a launch that the inner launcher refuses
            // still counts.
            Calls++;
            return inner.Launch(url);
        }
    }

    [Fact]
    public void WithoutAGateTheLinkOpensNothing()
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig, gate: false);

        rig.Click(gate.LinkNode);
        rig.Step();

        Assert.Empty(rig.Urls.Launched);
        Assert.Empty(rig.Game.FindComponents<ParentControl>());
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void ASecondGateInTheSceneRemovesItself()
    {
        using var rig = new ShellRig();
        var gate = GateFixture.Start(rig);
        ParentControlManager second;
        // Made in the running scene after the first gate has registered, so this one is the
        // latecomer that has to go.
        using (rig.Host.Enter()) second = new Node("Gate 2").AddComponent<ParentControlManager>();
        rig.Step(2);

        Assert.False(second.Node.Exists());
        // The lookup is given the game, and the first gate must still be the one registered for
        // it.
        Assert.Same(gate.Gate, ParentControlManager.parentControl(rig.Game));

        // The next scene's gate registers once this one has gone with its scene.
        rig.Game.Scenes.LoadFromCode("next", g => new Node(g, "Gate").AddComponent<ParentControlManager>());
        rig.Step(2);
        var next = ParentControlManager.parentControl(rig.Game);
        Assert.NotNull(next);
        Assert.NotSame(gate.Gate, next);
    }
}
