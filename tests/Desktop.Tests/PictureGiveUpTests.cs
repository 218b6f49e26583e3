using Platform;
using Platform.Desktop;

namespace Desktop.Tests;

/// <summary>
/// Pictures whose worker throws or never returns: neither may keep a scene's pictures from
/// counting as done, and a picture given up is drawn as nothing with one error line. No GL is
/// touched: nothing here ever has pixels to upload.
/// </summary>
public sealed class PictureGiveUpTests
{
    [Fact]
    public void A_worker_that_never_returns_is_given_up_without_holding_back_the_others()
    {
        using var release = new ManualResetEventSlim();
        using var returned = new ManualResetEventSlim();
        var log = new Log();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        RasterImage Rasterize(string path, string display, float w, float h, int tw, int th)
        {
            if (!path.EndsWith("stuck.svg", StringComparison.Ordinal)) throw new InvalidOperationException("cannot draw " + display);
            release.Wait();
            returned.Set();
            // Once released, the late one fails too: that result must be dropped, not reported again.
            throw new InvalidOperationException("late");
        }
        // One worker, so the stuck picture holds the only place and the next would never start.
        var textures = new SpriteTextures(Rasterize, log, "/content", maxWorkers: 1);
        var stuck = new Sprite("stuck", 10, 10, sourcePath: "sprites/stuck.svg");
        var throws = new Sprite("throws", 10, 10, sourcePath: "sprites/throws.svg");
        Sprite[] scene = [stuck, throws];
        var step = textures.Step;
        try
        {
            Assert.Equal((0, 2), textures.Prepare(scene, step));
            Assert.False(textures.Finish(200));
            Assert.Equal(PictureState.Pending, textures.Lookup(throws, out _));

            textures.GiveUp(stuck, 15);
            Assert.Equal(PictureState.Failed, textures.Lookup(stuck, out var region));
            Assert.Null(region);
            // The other picture now gets a worker, fails, and nothing is left in flight.
            Assert.True(textures.Finish(10_000), $"{textures.InFlight} pictures still in flight");
            Assert.Equal((2, 2), textures.Prepare(scene, step));
            Assert.Equal(PictureState.Failed, textures.Lookup(throws, out _));

            release.Set();
            Assert.True(returned.Wait(10_000));
            // The worker leaves right after; a result it brought back would be there to take by now.
            Thread.Sleep(300);
            Assert.Equal(0, textures.Pump(100).count);
            Assert.Equal(PictureState.Failed, textures.Lookup(stuck, out _));
        }
        finally
        {
            release.Set();
        }
        var errors = sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Single(errors, e => e.Contains("'stuck'") && e.Contains("stuck.svg") && e.Contains("still not made after 15 s"));
        Assert.Single(errors, e => e.Contains("'throws'") && e.Contains("InvalidOperationException"));
    }
}
