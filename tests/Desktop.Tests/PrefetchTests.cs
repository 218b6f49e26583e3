/*
 * Checks that a scene's pictures can be found and rasterized ahead of time, with no window open.
 * One test prefetches scene 0 through a DesktopRenderer and waits for the workers by comparing the
 * rasterizer's counters with the pictures in flight. The others ask ContentLibrary.SpritesNamedIn
 * for a scene's sprites before component assemblies are registered, with real content and with
 * broken files.
 */
using Platform;
using Platform.Desktop;
using ZennuBirthday;

namespace Desktop.Tests;

public sealed class PrefetchTests
{
    [Fact]
    public void A_scene_s_pictures_are_made_before_any_window_exists()
    {
        using var tmp = new TempFolder();
        var content = Repository.Content;
        var library = new ContentLibrary(content);
        foreach (var asm in Launcher.ComponentAssemblies) library.RegisterAssembly(asm);
        var title = library.PrepareScene(0);
        var rasterizer = new SvgRasterizer(tmp.Path);
        using var renderer = new DesktopRenderer(rasterizer, new Log(), content, null);

        // No GL is touched: the workers rasterize, nothing is uploaded until a window asks for it.
        renderer.Prefetch(title, 720);
        var textures = renderer.Textures;
        // Without this, a prefetch that started nothing would pass the checks below as 0 = 0.
        Assert.True(textures.InFlight > 0);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Nothing here takes finished pictures, so InFlight stays put while the two counters climb
        // to it, whether a picture was drawn or read from the cache.
        while (rasterizer.Rasterized + rasterizer.CacheHits < textures.InFlight && DateTime.UtcNow < deadline)
            textures.WaitForPicture(100);
        Assert.Equal(textures.InFlight, rasterizer.Rasterized + rasterizer.CacheHits);
        Assert.Equal(0, textures.PicturesMade);
    }

    [Fact]
    public void The_title_s_pictures_are_named_before_its_scene_is_read()
    {
        var library = new ContentLibrary(Repository.Content);
        var named = library.SpritesNamedIn(0).Select(s => s.Name).ToHashSet();
        // From the scene itself, its own template, and the shared template of the back button.
        Assert.Contains("title_backdrop", named);
        Assert.Contains("balloon_lilac_pop", named);
        Assert.Contains("button_back", named);
        Assert.DoesNotContain("whoosh", named);
        foreach (var asm in Launcher.ComponentAssemblies) library.RegisterAssembly(asm);
        // The first argument is the superset: each sprite the prepared scene uses must have been
        // named beforehand, though more may be named than are used.
        Assert.Subset(named, library.PrepareScene(0).Sprites.Select(s => s.Name).ToHashSet());
    }

    /// <summary>
    /// The cases are a scene cut off in the middle of its JSON, a listed scene whose file is not
    /// there, and a build list that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"scenes\": { \"0\": \"scenes/a.json\" } }", "{ \"nodes\": [ { \"name\": \"a\", ")]
    [InlineData("{ \"scenes\": { \"0\": \"scenes/missing.json\" } }", "{}")]
    [InlineData("not json", "{}")]
    public void A_scene_that_cannot_be_looked_at_names_nothing(string buildList, string scene)
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(Path.Combine(tmp.Path, "scenes"));
        File.WriteAllText(Path.Combine(tmp.Path, "build.json"), buildList);
        File.WriteAllText(Path.Combine(tmp.Path, "scenes", "a.json"), scene);
        Assert.Empty(new ContentLibrary(tmp.Path).SpritesNamedIn(0));
        // No build list here has a scene 7, so an unknown index must give an empty result too, not
        // an exception.
        Assert.Empty(new ContentLibrary(tmp.Path).SpritesNamedIn(7));
    }
}
