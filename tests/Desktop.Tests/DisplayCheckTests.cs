/*
 * Exercises the display check at two depths. The first tests pass in fake lookup and open
 * functions, so the message logic runs without an X server; the later ones call the real open on
 * an unserved display and start the whole program with no display.
 */
using Platform;
using Platform.Desktop;

namespace Desktop.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// Blank values count as unset. DISPLAY wins when both variables are set, and a null
    /// expectation means the check must pass.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "  ", null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", null, "needs X11")]
    [InlineData(":7", null, "the X server refused the connection or is not running", "cannot open the display ':7'")]
    [InlineData(":0", "wayland-0", null, null)]
    public void Names_the_problem_and_suggests_a_virtual_screen(string? display, string? wayland, string? openFailure, string? expected)
    {
        var opened = new List<string>();
        var problem = DisplayCheck.Problem(
            name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null },
            d => { opened.Add(d); return openFailure; });
        if (expected is null)
        {
            Assert.Null(problem);
            // The display must be opened exactly once, under the name taken from DISPLAY.
            Assert.Equal([display!], opened);
            return;
        }
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
        Assert.Contains("xvfb-run", problem);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.OSXPlayer, false)]
    public void Only_an_X11_desktop_needs_a_display_variable_before_the_window(RuntimePlatform platform, bool checks)
    {
        // Both fakes would give a problem if consulted, so a null result with asked still false
        // shows the platform alone decided.
        var asked = false;
        var problem = DisplayCheck.Problem(platform, _ => { asked = true; return null; }, _ => "unreachable");
        Assert.Equal(checks, problem is not null);
        Assert.Equal(checks, asked);
    }

    [Fact]
    public void An_unreachable_display_is_reported_not_crashed_on()
    {
        // Display numbers this high are never served here.
        Assert.NotNull(DisplayCheck.TryOpenX(":32123"));
    }

    [Fact]
    public void Without_a_display_the_program_exits_with_the_message_and_a_failure_code()
    {
        using var home = new TempFolder();
        var run = ProgramRun.Run(["--scene", "50", "--frames", "2"], display: null, home.Path);
        Assert.Equal(DesktopHost.ExitNoDisplay, run.ExitCode);
        Assert.Contains("no display", run.Error);
        Assert.Contains("xvfb-run", run.Error);
    }
}
