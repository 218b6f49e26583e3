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
        var content = ProgramRun.RepoContent;
        var library = new ContentLibrary(content);
        foreach (var asm in Launcher.ComponentAssemblies) library.RegisterAssembly(asm);
        var title = library.PrepareScene(0);
        var rasterizer = new SvgRasterizer(tmp.Path);
        using var renderer = new DesktopRenderer(rasterizer, new Log(), content, null);

        // No GL is touched: the workers rasterize, nothing is uploaded until a window asks for it.
        renderer.Prefetch(title, 720);
        var textures = renderer.Textures;
        Assert.True(textures.InFlight > 0);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (rasterizer.Rasterized + rasterizer.CacheHits < textures.InFlight && DateTime.UtcNow < deadline)
            textures.WaitForPicture(100);
        Assert.Equal(textures.InFlight, rasterizer.Rasterized + rasterizer.CacheHits);
        Assert.Equal(0, textures.PicturesMade);
    }
}
