/*
 * Checks the frame clock from two sides. The first test calls Time.Advance by hand with a raw
 * frame length and a real-time reading. The others let a HeadlessHost step its Game and read the
 * same clock.
 */
namespace Platform.Tests.Core;

public sealed class TimeTests
{
    [Theory]
    [InlineData(0.01f, 0.01f)]
    [InlineData(1f / 3f, 1f / 3f)]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(30f, 1f / 3f)]
    [InlineData(float.PositiveInfinity, 1f / 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Frame_time_is_capped_at_a_third_of_a_second_and_never_negative(float raw, float expected)
    {
        var time = new Game().Time;
        time.Advance(0.02f, 0.02);
        // Only the frame length is capped. A raw 30 adds 1/3, so game time reads 0.02 + 0.3333 =
        // 0.3533, while real time takes the 5.0 as given.
        time.Advance(raw, 5.0);

        Assert.Equal(expected, time.DeltaTime, 6);
        Assert.Equal(0.02 + expected, time.TimeAsDouble, 6);
        Assert.Equal(5.0, time.RealTimeAsDouble);
        Assert.Equal(2, time.FrameCount);
        Assert.InRange(time.SmoothDeltaTime, 0f, 1f / 3f);
    }

    [Fact]
    public void Smoothed_frame_time_follows_the_frame_time_without_jumping()
    {
        var host = new HeadlessHost();
        var time = host.Game.Time;
        host.Step(10);
        Assert.Equal(1f / 60f, time.SmoothDeltaTime, 6);

        host.StepOnce(1f / 30f);
        Assert.InRange(time.SmoothDeltaTime, 1f / 60f + 1e-4f, 1f / 30f - 1e-4f);
        for (var i = 0; i < 60; i++) host.StepOnce(1f / 30f);
        Assert.Equal(1f / 30f, time.SmoothDeltaTime, 4);

        // DeltaTime for this frame is capped at 1/3, and the smoothed value may close only part of
        // that gap.
        host.StepOnce(10f);
        Assert.InRange(time.SmoothDeltaTime, 1f / 30f, 1f / 3f);
        Assert.True(time.SmoothDeltaTime < 0.2f);
    }

    [Fact]
    public void The_headless_host_steps_a_fixed_frame_time_and_real_time_by_the_same_amount()
    {
        var host = new HeadlessHost();
        host.StepSeconds(1f);
        var time = host.Game.Time;
        Assert.Equal(60, time.FrameCount);
        Assert.Equal(1.0, time.TimeAsDouble, 5);
        Assert.Equal(time.TimeAsDouble, time.RealTimeAsDouble, 9);
        Assert.Equal(1f / 60f, time.DeltaTime);
    }
}
