/*
 * Checks the analytics object as a store that can be read back: the enabled flag, the user id and
 * the logged events. The tests run a dependency check first, or go straight to logging, and then
 * compare the properties.
 */
namespace Platform.Tests.Services;

public sealed class AnalyticsTests
{
    [Fact]
    public async Task The_start_up_sequence_of_the_title_screen_reads_back()
    {
        var analytics = new Analytics();
        Assert.False(analytics.CollectionEnabled);
        Assert.Null(analytics.UserId);

        // TaskScheduler.Default puts the continuation on a pool thread, so the setters are called
        // away from the test's own flow. A failed assertion inside it comes out through the await.
        var onWorker = await analytics.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            Assert.Equal(DependencyStatus.Available, task.Result);
            analytics.SetAnalyticsCollectionEnabled(true);
            analytics.SetUserId("0123456789abcdef0123456789abcdef");
            return Thread.CurrentThread.IsThreadPoolThread;
        }, TaskScheduler.Default);

        Assert.Equal(0, (int)DependencyStatus.Available);
        Assert.True(analytics.CollectionEnabled);
        Assert.Equal("0123456789abcdef0123456789abcdef", analytics.UserId);
        Assert.True(onWorker);
    }

    [Fact]
    public async Task A_failing_check_reports_its_status()
    {
        var status = await new Analytics(DependencyStatus.Unavailable).CheckAndFixDependenciesAsync();
        Assert.NotEqual(0, (int)status);
    }

    [Fact]
    public void Events_are_kept_only_while_collection_is_enabled_and_are_bounded()
    {
        var analytics = new Analytics();
        analytics.LogEvent("before");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.SetUserId("kid");
        // Logs e0 up to five past the limit. The event logged before enabling was never kept, so
        // dropping the oldest five leaves e5 first.
        for (var i = 0; i < Analytics.MaxEvents + 5; i++) analytics.LogEvent("e" + i);

        var events = analytics.Events;
        Assert.Equal(Analytics.MaxEvents, events.Count);
        Assert.Equal(new AnalyticsEvent("e5", "kid"), events[0]);

        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.LogEvent("after");
        // Disabling also empties what was held before, not just what is logged afterwards.
        Assert.Empty(analytics.Events);
    }
}
