/*
 * Feeds the rasterizer and the content library SVG files that point outside themselves, nest too
 * deeply, hold too many elements or are too large, and expects a refusal that names the sprite and
 * the reason. Most tests write one bad sprite into a temp folder and read both refusals through a
 * shared helper. A listener on the loopback address stands behind the network references, so a
 * followed link shows up as a waiting connection. xUnit makes a new instance for each test case,
 * so the folder, listener and port are not shared between cases. Other tests cover what must still
 * be drawn, the time budget for drawing and the margin left by the committed sprites.
 */
using System.Net;
using System.Net.Sockets;
using Platform;
using Platform.Desktop;
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>Pictures that reach outside themselves, or are too big to draw, are refused before drawing.</summary>
public sealed class SvgSafetyTests : IDisposable
{
    /// <summary>
    /// Leaves the svg element open: whatever is appended must end with the closing tag. It also
    /// counts as one element and one level of nesting.
    /// </summary>
    private const string Open = """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="20" height="20">""";
    private readonly TempFolder tmp = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so test runs side by side do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string sprite;

    public SvgSafetyTests()
    {
        // Must come before Port is read: the chosen port number is known only once the listener
        // has started.
        listener.Start();
        // The sprites folder sits directly under the temp folder, because the content library is
        // later opened on that folder and asked for the sprite by its bare name.
        Directory.CreateDirectory(tmp.File("sprites"));
        sprite = tmp.File(Path.Combine("sprites", "sprite.svg"));
        // An outside picture all green: none of its pixels may show up in a refused sprite.
        File.WriteAllText(tmp.File("outside.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="20"><rect id="c" width="20" height="20" fill="#00FF00"/></svg>""");
        File.WriteAllBytes(tmp.File("outside.png"), Png(new SKColor(0, 255, 0)));
    }

    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// The theory data is static and knows neither the port nor the folder of the running case, so
    /// it carries the markers PORT and DIR. The expected text goes through the same replacement as
    /// the SVG, or the two would not match.
    /// </summary>
    private string Fill(string template) => template
        .Replace("PORT", Port.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Replace("DIR", tmp.Path);

    /// <summary>
    /// Each row pairs an SVG template with text that both refusals must contain. That is usually
    /// the reference itself, but a DOCTYPE or an escape inside CSS is refused as such, whatever it
    /// leads to.
    /// </summary>
    public static TheoryData<string, string> Outside => new()
    {
        { Open + """<image href="http://127.0.0.1:PORT/x.png" width="20" height="20"/></svg>""", "http://127.0.0.1:PORT/x.png" },
        { Open + """<image xlink:href="https://127.0.0.1:PORT/x.png" width="20" height="20"/></svg>""", "https://127.0.0.1:PORT/x.png" },
        { Open + """<image href="file://DIR/outside.png" width="20" height="20"/></svg>""", "file://DIR/outside.png" },
        { Open + """<image href="outside.png" width="20" height="20"/></svg>""", "href='outside.png'" },
        { Open + """<use href="file://DIR/outside.svg#c"/></svg>""", "file://DIR/outside.svg#c" },
        { Open + """<use xlink:href="outside.svg#c"/></svg>""", "outside.svg#c" },
        { Open + """<use href="file:///etc/passwd"/></svg>""", "file:///etc/passwd" },
        { Open + """<image href="data:image/svg+xml;utf8,&lt;svg xmlns='http://www.w3.org/2000/svg'&gt;&lt;image href='http://127.0.0.1:PORT/y.png'/&gt;&lt;/svg&gt;" width="20" height="20"/></svg>""", "data:image/svg+xml" },
        { Open + """<rect width="20" height="20" fill="url(file://DIR/outside.svg#c)"/></svg>""", "url(file://DIR/outside.svg#c)" },
        { Open + """<rect width="20" height="20" style="fill: url('http://127.0.0.1:PORT/p.svg#g')"/></svg>""", "url('http://127.0.0.1:PORT/p.svg#g')" },
        { Open + """<style>@import url(http://127.0.0.1:PORT/s.css);</style><rect width="20" height="20"/></svg>""", "@import url(http://127.0.0.1:PORT/s.css)" },
        { Open + """<style>rect { fill: url("http://127.0.0.1:PORT/p.svg#g") }</style><rect width="20" height="20"/></svg>""", "http://127.0.0.1:PORT/p.svg#g" },
        { Open + """<style>rect { fill: u\72l(http://127.0.0.1:PORT/p.svg#g) }</style><rect width="20" height="20"/></svg>""", "CSS escape" },
        { Open + """<g xml:base="http://127.0.0.1:PORT/"><use href="#c"/></g></svg>""", "xml:base 'http://127.0.0.1:PORT/'" },
        { """<?xml-stylesheet href="http://127.0.0.1:PORT/s.css"?>""" + Open + "</svg>", "http://127.0.0.1:PORT/s.css" },
        { """<!DOCTYPE svg [<!ENTITY e SYSTEM "http://127.0.0.1:PORT/e">]>""" + Open + "<text>&e;</text></svg>", "DOCTYPE" },
        { """<!DOCTYPE svg SYSTEM "file://DIR/outside.svg">""" + Open + "</svg>", "DOCTYPE" },
    };

    [Theory]
    [MemberData(nameof(Outside))]
    public void A_reference_outside_the_picture_is_refused_by_name_and_never_followed(string template, string reference)
    {
        File.WriteAllText(sprite, Fill(template));
        foreach (var message in Refusals())
        {
            Assert.Contains("sprites/sprite.svg", message);
            Assert.Contains(Fill(reference), message);
        }
        // Nothing here accepts connections, so one that was opened would still be waiting in the
        // queue.
        Assert.False(listener.Pending(), "the picture opened a connection");
    }

    [Fact]
    public void Its_own_parts_and_inline_images_are_still_drawn()
    {
        // The gradient below has two equal red stops and so paints plain red, which lets the
        // texels be compared exactly. The two uses fill the top half side by side, and the blue
        // image takes the bottom half.
        var png = Convert.ToBase64String(Png(new SKColor(0, 0, 255)));
        var svg = tmp.File("own.svg");
        File.WriteAllText(svg, Open + $"""
            <defs><linearGradient id="g"><stop offset="0" stop-color="#FF0000"/><stop offset="1" stop-color="#FF0000"/></linearGradient>
            <rect id="r" width="10" height="10"/></defs>
            <use href="#r" fill="url(#g)"/><use xlink:href="#r" x="10" style="fill: url( '#g' )"/>
            <image href="data:image/png;base64,{png}" y="10" width="20" height="10"/></svg>
            """);
        var image = new SvgRasterizer(null).Rasterize(svg, "own.svg", 20, 20, 20, 20);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Texel(image, 3, 3));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Texel(image, 15, 3));
        // The middle of the image's box, which is covered whether the square picture is stretched
        // to the box or fitted inside it.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Texel(image, 10, 15));
        Assert.False(listener.Pending());
    }

    /// <summary>
    /// The first text is the key that WriteBomb switches on, so a new row needs a case there as
    /// well; the second is what both refusals must say.
    /// </summary>
    public static TheoryData<string, string> Bombs => new()
    {
        { "100,000 nested groups", "nests elements more than 32 deep" },
        { "33 nested groups", "nests elements more than 32 deep" },
        { "20,001 circles", "more than 20,000 elements" },
        { "117 MB of circles", "117,000,000 bytes" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void Pictures_too_big_to_draw_are_refused_at_load_and_before_drawing(string bomb, string message)
    {
        WriteBomb(sprite, bomb);
        foreach (var refusal in Refusals())
        {
            Assert.Contains("sprites/sprite.svg", refusal);
            Assert.Contains(message, refusal);
        }
    }

    /// <summary>The fixtures of <see cref="Bombs"/>; also used by the headless run.</summary>
    internal static void WriteBomb(string path, string bomb)
    {
        switch (bomb)
        {
            case "100,000 nested groups": File.WriteAllText(path, Open + Nested(100_000) + "</svg>"); break;
            // The root svg is a level too, so MaxDepth groups inside it reach 33 levels, one over
            // the limit of 32.
            case "33 nested groups": File.WriteAllText(path, Open + Nested(SvgSafety.MaxDepth) + "</svg>"); break;
            // MaxElements circles and the root together make one element more than the limit.
            case "20,001 circles": File.WriteAllText(path, Open + string.Concat(Enumerable.Repeat("""<circle r="1"/>""", SvgSafety.MaxElements)) + "</svg>"); break;
            case "117 MB of circles":
                // Sparse past its first circles: the size alone must refuse it, without reading it.
                using (var f = new FileStream(path, FileMode.Create))
                {
                    f.Write(System.Text.Encoding.UTF8.GetBytes(Open + string.Concat(Enumerable.Repeat("""<circle cx="5" cy="5" r="4"/>""", 1000))));
                    // No closing tag is written, so a reader that parsed the text before looking
                    // at the size would meet broken XML instead.
                    f.SetLength(117_000_000);
                }
                break;
            default: throw new ArgumentException(bomb);
        }
    }

    [Fact]
    public void A_headless_run_reports_each_refused_sprite_by_name_and_opens_no_connection()
    {
        var content = ProgramRun.CopyOfContent(tmp.Path);
        WriteBomb(Path.Combine(content, "sprites", "shared", "balloon_pink.svg"), "100,000 nested groups");
        // Single also makes the test fail clearly if the content no longer has exactly one sprite
        // of this name.
        File.WriteAllText(Directory.GetFiles(content, "title_name.svg", SearchOption.AllDirectories).Single(),
            Fill(Open + """<image href="http://127.0.0.1:PORT/x.png" width="20" height="20"/></svg>"""));

        var run = ProgramRun.Run(["--headless", "--content", content, "--frames", "10"], display: null, tmp.Path, timeoutSeconds: 60);
        // Refused sprites end a headless run with exit code 1, and their messages are read from
        // the standard output. Two bad sprites in one run show that the first refusal does not
        // hide the second.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("balloon_pink.svg: SVG file nests elements more than 32 deep", run.Output);
        Assert.Contains(Fill("title_name.svg: SVG file <image> refers outside the picture: href='http://127.0.0.1:PORT/x.png'"), run.Output);
        Assert.False(listener.Pending(), "the run opened a connection");
    }

    private static string Nested(int depth) => string.Concat(Enumerable.Repeat("<g>", depth)) + string.Concat(Enumerable.Repeat("</g>", depth));

    [Fact]
    public void A_picture_that_takes_longer_than_its_budget_is_given_up_by_name()
    {
        // Legal but slow: large blurs over a big picture (a second or two of drawing, which goes on unseen).
        var svg = tmp.File("slow.svg");
        // The 120 circles step 8 units down the diagonal, from 0 to 952, and each has its own wide
        // blur, so the work is in the drawing while the element count stays far below the limit.
        File.WriteAllText(svg, """<svg xmlns="http://www.w3.org/2000/svg" width="1000" height="1000"><filter id="b"><feGaussianBlur stdDeviation="30"/></filter>"""
            + string.Concat(Enumerable.Range(0, 120).Select(i => $"""<circle cx="{i * 8}" cy="{i * 8}" r="450" fill="#00FF00" filter="url(#b)"/>""")) + "</svg>");
        // 100 ms is the "0.1 s" that the message must quote.
        var rasterizer = new SvgRasterizer(tmp.File("cache")) { DrawBudget = TimeSpan.FromMilliseconds(100) };
        var started = System.Diagnostics.Stopwatch.StartNew();
        var ex = Assert.Throws<ContentException>(() => rasterizer.Rasterize(svg, "sprites/slow.svg", 1000, 1000, 1000, 1000));
        // A loose bound for slow machines: it shows that the call returned because of its budget.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(5), $"gave up only after {started.Elapsed}");
        Assert.Contains("sprites/slow.svg", ex.Message);
        Assert.Contains("took longer than 0.1 s", ex.Message);
        // A drawing that was given up must not be counted as made.
        Assert.Equal(0, rasterizer.Rasterized);
    }

    [Fact]
    public void Every_committed_sprite_is_well_within_the_limits()
    {
        // Each maximum is kept by itself and may come from a different sprite. With limits of
        // 20,000 elements and 32 levels, the margins asked for below allow at most 2,000 elements
        // and 8 levels.
        var worst = (bytes: 0L, elements: 0, depth: 0);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ProgramRun.RepoContent, "sprites"), "*.svg", SearchOption.AllDirectories))
        {
            SvgSafety.Check(File.ReadAllBytes(file), file);
            var doc = System.Xml.Linq.XDocument.Load(file);
            // Depth counts the element itself and its ancestors, so the root is 1 and a circle in
            // a group in the root is 3. The nested fixtures above count levels the same way.
            var depth = doc.Root!.DescendantsAndSelf().Max(e => e.Ancestors().Count() + 1);
            worst = (Math.Max(worst.bytes, new FileInfo(file).Length), Math.Max(worst.elements, doc.Root.DescendantsAndSelf().Count()), Math.Max(worst.depth, depth));
        }
        // A wide margin, so a new theme's art is never refused for being a little richer.
        Assert.True(worst.bytes * 10 <= SvgSafety.MaxFileBytes && worst.elements * 10 <= SvgSafety.MaxElements && worst.depth * 4 <= SvgSafety.MaxDepth, $"largest committed sprite: {worst}");
    }

    private static byte[] Texel(RasterImage image, int x, int y) => image.Pixels.AsSpan((y * image.Width + x) * 4, 4).ToArray();

    private static byte[] Png(SKColor color)
    {
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// xUnit calls this after each test case, passed or failed, which frees the port and lets the
    /// temp folder go.
    /// </summary>
    public void Dispose()
    {
        listener.Stop();
        tmp.Dispose();
    }

    /// <summary>What the window's rasterizer and the content library (as a headless run reads it) each say of the sprite: one line apiece.</summary>
    private IEnumerable<string> Refusals()
    {
        // No cache folder is given, so the answer cannot come from an earlier drawing.
        var drawn = Assert.Throws<ContentException>(() => new SvgRasterizer(null).Rasterize(sprite, "sprites/sprite.svg", 20, 20, 20, 20));
        Assert.Single(drawn.Errors);
        // The method runs lazily: the library below is asked only when the caller's loop moves on,
        // so a caller has to go through the whole sequence for both checks to run.
        yield return drawn.Message;
        Assert.False(new ContentLibrary(tmp.Path).TryGetSprite("sprite", out _, out var problem));
        // A report gives each sprite one line, so the problem text must not contain a line break.
        Assert.DoesNotContain("\n", problem);
        yield return problem;
    }
}
