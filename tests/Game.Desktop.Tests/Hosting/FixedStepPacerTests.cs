/*
 * Checks how FixedStepPacer turns uneven frame times into whole simulation steps: time short of a
 * step carries over to later frames, and a per-frame cap limits catching up.
 */
using Game.Desktop.Hosting;

namespace Game.Desktop.Tests.Hosting;

public sealed class FixedStepPacerTests
{
    private const double Step = 1.0 / 60.0;

    // Real seconds of consecutive rendered frames, and the steps each frame gets.
    [Theory]
    [InlineData(new[] { Step, Step, Step }, new[] { 1, 1, 1 })]
    [InlineData(new[] { Step / 4, Step / 4, Step / 4, Step / 4, Step / 4 }, new[] { 0, 0, 0, 1, 0 })]
    [InlineData(new[] { 2.5 * Step, 0.5 * Step, Step }, new[] { 2, 1, 1 })]
    [InlineData(new[] { 10 * Step, 0.0, Step }, new[] { 4, 1, 1 })]
    [InlineData(new[] { 0.0, -1.0, double.NaN, Step }, new[] { 0, 0, 0, 1 })]
    [InlineData(new[] { 0.016666, 0.016667, 0.016666 }, new[] { 1, 1, 1 })]
    public void Frames_get_the_whole_steps_their_real_time_covers_up_to_the_cap(double[] frames, int[] steps)
    {
        // With a cap of 4, a frame of ten steps yields 4, and only one more comes from the
        // following zero-length frame, so the rest of the backlog is dropped.
        var pacer = new FixedStepPacer(Step, maxStepsPerFrame: 4);
        Assert.Equal(steps, frames.Select(pacer.StepsFor).ToArray());
    }

    [Fact]
    public void A_long_run_keeps_to_real_time()
    {
        var pacer = new FixedStepPacer(Step);
        var total = 0;
        // Ten seconds of a window rendering at an uneven 144 frames a second.
        for (var i = 0; i < 1440; i++) total += pacer.StepsFor(i % 3 == 0 ? 1.3 / 144 : 0.85 / 144);
        // 480 frames of 1.3/144 and 960 of 0.85/144 add up to 10 seconds, or 600 steps; rounding
        // may leave the last one pending.
        Assert.InRange(total, 599, 600);
    }
}
