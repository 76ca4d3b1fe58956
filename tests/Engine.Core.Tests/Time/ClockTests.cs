/*
 * Checks how a clock adds up game time as frames are stepped. A ManualClock moves by a fixed delta
 * per Step, while a plain Clock takes its delta through BeginFrame, so odd deltas can be fed in
 * directly. Each test builds its own clock.
 */
using Engine.Core.Time;

namespace Engine.Core.Tests.Time;

public sealed class ClockTests
{
    [Fact]
    public void Scaled_time_follows_the_time_scale_and_unscaled_time_does_not()
    {
        // With a step of 0.1, the scales 1, 0.5 and 0 give a scaled time of 0.1 + 0.05 + 0 = 0.15,
        // while unscaled time reaches 0.3.
        var clock = new ManualClock(0.1);
        clock.Step();
        clock.TimeScale = 0.5f;
        clock.Step();
        clock.TimeScale = 0f;
        clock.Step();

        Assert.Equal(3, clock.FrameCount);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 6);
        Assert.Equal(0.15, clock.Time, 9);
        Assert.Equal(0.3, clock.UnscaledTime, 9);
        Assert.Equal(0.3, clock.RealtimeSinceStartup, 9);
    }

    [Theory]
    [InlineData(5.0, Clock.MaximumDeltaTime)]
    [InlineData(-1.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    public void A_frame_delta_is_clamped_to_a_sane_step(double given, double expected)
    {
        var clock = new Clock(new ManualTimeSource());
        clock.BeginFrame(given);
        Assert.Equal((float)expected, clock.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Negative_time_scale_is_refused()
    {
        var clock = new ManualClock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = -1);
        // NaN fails ordered comparisons, so a plain test for below zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = float.NaN);
    }

    [Fact]
    public void Manual_local_time_moves_with_the_steps()
    {
        var clock = new ManualClock(0.5);
        var start = clock.Now;
        clock.Step();
        clock.Step();
        Assert.Equal(TimeSpan.FromSeconds(1), clock.Now - start);
    }
}
