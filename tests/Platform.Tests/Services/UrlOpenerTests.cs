/*
 * Checks how a web address gets from UrlOpener through an IUrlLauncher to the operating system.
 * UrlOpener is run against a recording launcher and a capturing log, so a test sees both whether
 * the address was passed on and what was logged. The CreateStartInfo tests examine the process
 * start data for a platform passed in, so one machine can check the choices for several systems.
 * Refusals and launch failures must come back as false, not as exceptions.
 */
namespace Platform.Tests.Services;

public sealed class UrlOpenerTests
{
    private readonly RecordingUrlLauncher launcher = new();
    private readonly CapturingLogSink sink;
    private readonly UrlOpener opener;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so launcher and sink start empty
    /// for every row. The deconstruction declares log as a local and assigns sink to the field.
    /// </summary>
    public UrlOpenerTests()
    {
        (var log, sink) = TestLogs.Capturing();
        opener = new UrlOpener(launcher, log);
    }

    /// <summary>
    /// The rows cover other schemes, a missing scheme or host, white space, control and invisible
    /// characters, and backslashes. In the row with an @, the real host is the part after it, not
    /// the one a reader sees first. Stray white space at either end leads to refusal, not to
    /// trimming.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("smb://server/share")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("zennu://open")]
    [InlineData("ftp://example.com/")]
    [InlineData("https+x://example.com/")]
    [InlineData("www.example.com")]
    [InlineData("example.com/page")]
    [InlineData("../page.html")]
    [InlineData("http:example.com")]
    [InlineData("https:///no-host")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com/")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("https://example.com/\t")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("https://exa\u200Bmple.com/")]
    [InlineData("https://example.com/\u202Etxt.exe")]
    [InlineData("-https://example.com/")]
    [InlineData("--version")]
    [InlineData("$(reboot)")]
    [InlineData("`id`")]
    [InlineData("https://x.com/;rm -rf ~")]
    [InlineData("a;b|c&d>e")]
    [InlineData("https://trusted.example@elsewhere.example/")]
    [InlineData("FILE:///etc/passwd")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("vbscript:msgbox(1)")]
    [InlineData("view-source:https://example.com/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("tel:+15550100")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("\\\\server\\share")]
    [InlineData("https:\\\\example.com\\")]
    [InlineData("http://")]
    [InlineData("https://example.com/\r")]
    [InlineData("\nhttps://example.com/")]
    [InlineData("https://example.com/\u00A0")]
    [InlineData("https://example.com/\u2028next")]
    public void Refuses_anything_but_a_plain_web_address(string url)
    {
        Assert.False(opener.Open(url));

        Assert.Empty(launcher.Launched);
        // Looks at entries of every level, so an extra message of another level also fails the
        // test.
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("refused to open the address \"", warning.Message);
        // Matters for the rows with a line break, tab or null character, which must not reach the
        // log raw. char.IsControl is false for U+200B, U+202E and U+2028, so those rows pass here
        // whichever way they are written.
        Assert.DoesNotContain(warning.Message, c => char.IsControl(c));
    }

    [Fact]
    public void A_null_address_is_refused()
    {
        Assert.False(opener.Open(null));
        Assert.Empty(launcher.Launched);
        Assert.Single(sink.Warnings());
    }

    /// <summary>
    /// The line break in the address must appear as a backslash followed by n, which keeps the
    /// message on one line.
    /// </summary>
    [Fact]
    public void The_refusal_names_the_address_with_control_characters_escaped()
    {
        opener.Open("file:///x\nsecond line");
        Assert.Contains("file:///x\\nsecond line", Assert.Single(sink.Entries).Message);
    }

    /// <summary>
    /// Upper case, a port, a percent escape, shell characters, a numeric host and non-ASCII letters
    /// are all accepted, and the launcher must get the very same text, not a normalised form.
    /// </summary>
    [Theory]
    [InlineData("https://example.com")]
    [InlineData("http://example.com/")]
    [InlineData("HTTPS://Example.COM/Path?q=1&r=2#top")]
    [InlineData("https://example.com:8443/a/b%20c?x=$(y)")]
    [InlineData("https://192.168.0.1/")]
    [InlineData("https://zennu.example/παιχνίδι")]
    public void Passes_plain_web_addresses_to_the_launcher_unchanged(string url)
    {
        Assert.True(opener.Open(url));
        Assert.Equal(new[] { url }, launcher.Launched);
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void A_launcher_that_fails_or_throws_makes_Open_return_false()
    {
        launcher.Result = false;
        Assert.False(opener.Open("https://example.com/"));

        // The second half needs its own log, so that the single warning counted can only come from
        // the launcher that throws.
        var (log, throwingSink) = TestLogs.Capturing();
        var throwing = new UrlOpener(new ThrowingLauncher(), log);
        Assert.False(throwing.Open("https://example.com/"));
        Assert.Contains("https://example.com/", Assert.Single(throwingSink.Warnings()).Message);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "xdg-open")]
    [InlineData(RuntimePlatform.OSXPlayer, "open")]
    public void The_system_launcher_starts_the_desktop_opener_without_a_shell(RuntimePlatform platform, string program)
    {
        const string url = "https://example.com/?a=1&b=$(x);c";
        var start = SystemUrlLauncher.CreateStartInfo(url, platform)!;

        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        // The address is one list item and no shell parses it, so &, $( ) and ; reach the opener
        // as plain characters. Arguments must stay empty, because Process.Start rejects start data
        // that fills both it and ArgumentList.
        Assert.Equal(new[] { url }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    /// <summary>
    /// With UseShellExecute the shell opens whatever FileName names, programs included, so a file
    /// address or a path must give null. The accepted address may be normalised: the second row
    /// gets a lower-case scheme and host and a final slash.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/?a=1&b=$(x);c", "https://example.com/?a=1&b=$(x);c")]
    [InlineData("HTTP://Example.COM", "http://example.com/")]
    [InlineData("file:///C:/Windows/system32/calc.exe", null)]
    [InlineData("C:\\Windows\\notepad.exe", null)]
    public void On_Windows_the_shell_opens_only_the_checked_web_address_itself(string url, string? opened)
    {
        var start = SystemUrlLauncher.CreateStartInfo(url, RuntimePlatform.WindowsPlayer);
        if (opened is null)
        {
            Assert.Null(start);
            return;
        }
        Assert.NotNull(start);
        Assert.Equal(opened, start.FileName);
        Assert.True(start.UseShellExecute);
        Assert.Empty(start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void The_system_launcher_reports_a_missing_opener_instead_of_throwing()
    {
        var (log, failSink) = TestLogs.Capturing();
        Assert.False(new SystemUrlLauncher(log, RuntimePlatform.Android).Launch("https://example.com/"));
        Assert.Single(failSink.Warnings());
    }

    [Fact]
    public void The_null_launcher_opens_nothing_and_says_so()
    {
        Assert.False(new UrlOpener(new NullUrlLauncher(), new Log()).Open("https://example.com/"));
    }

    /// <summary>
    /// Lets a test prove that an exception from the launcher ends inside Open as a false result and
    /// a warning.
    /// </summary>
    private sealed class ThrowingLauncher : IUrlLauncher
    {
        public bool Launch(string url) => throw new InvalidOperationException("no browser");
    }
}
