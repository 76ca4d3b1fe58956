/*
 * Checks when tweens move, what they write and when they end. The tests start tweens on a
 * TweenRig, advance it by chosen steps and compare the value with one worked out from the ease,
 * the delay and the loops. Completion callbacks are counted to show that an ending is reported
 * once. The last two tests attach a MemoryLogSink and check that a bad duration or a throwing
 * setter is logged under the tween's target.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Tweening;

namespace Engine.Core.Tests.Tweening;

public class TweenTimingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.Linear, 0.75f, 7.5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutBack, 0.5f, 10.87697f)]
    [InlineData(Ease.OutBounce, 0.5f, 7.65625f)]
    public void Value_follows_the_ease_over_the_duration(Ease ease, float at, float expected)
    {
        var rig = new TweenRig();
        rig.Float(10f, 2f).SetEase(ease);
        // The first argument is a fraction of the 2 s duration: 0.25 steps 0.5 s. OutBack
        // overshoots, so its value passes the end value of 10.
        rig.Step(at * 2f);
        Assert.Equal(expected, rig.Value, 3);
    }

    [Fact]
    public void Value_tweens_default_to_out_quad_and_end_exactly_once()
    {
        var rig = new TweenRig();
        var tween = rig.Float(10f, 1f).OnComplete(rig.CountCompletion);
        rig.Step(0.5f);
        // Out-quad at the halfway point gives 1 - 0.5² = 0.75, hence 7.5; a linear default would
        // give 5.
        Assert.Equal(7.5f, rig.Value, 4);
        Assert.True(tween.IsPlaying);
        // The total of 1.1 s overshoots the end by 0.1 s, and the value must still stop at exactly
        // 10.
        rig.Step(0.6f);
        Assert.Equal(10f, rig.Value);
        Assert.False(tween.IsPlaying);
        rig.Step(1f, frames: 3);
        Assert.Equal(1, rig.Completions);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void Delay_leaves_the_value_alone_and_reads_the_start_when_it_ends()
    {
        var rig = new TweenRig { Value = 1f };
        rig.Float(11f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        rig.Step(0.25f);
        Assert.Equal(1f, rig.Value);
        rig.Value = 3f; // changed by someone else while the tween waits: the tween starts from here
        // This step uses up the delay exactly, so the tween takes 3 as its start and has not moved
        // yet.
        rig.Step(0.25f);
        Assert.Equal(3f, rig.Value);
        // Halfway from 3 to 11 is 7. A start read when the tween was created would give 6.
        rig.Step(0.5f);
        Assert.Equal(7f, rig.Value, 4);
    }

    [Theory]
    // loops, type, seconds elapsed, expected value (0 → 10 linear over 1 s)
    [InlineData(2, LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(2, LoopType.Restart, 2.5f, 10f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(2, LoopType.Yoyo, 2.5f, 0f)]
    [InlineData(3, LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(3, LoopType.Yoyo, 3.5f, 10f)]
    [InlineData(-1, LoopType.Yoyo, 101.25f, 7.5f)]
    public void Loops_restart_or_yoyo(int loops, LoopType type, float elapsed, float expected)
    {
        var rig = new TweenRig();
        var tween = rig.Float(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(rig.CountCompletion);
        // For 101.25 s each step is 20.25 s, so one update crosses many loops. The end falls 0.25
        // into pass 101 counted from 0; odd passes run backward in a yoyo, which gives 7.5.
        rig.Step(elapsed / 5f, frames: 5);
        Assert.Equal(expected, rig.Value, 3);
        // The test for loops above 0 keeps -1, which repeats without end, from counting as
        // finished.
        var finished = loops > 0 && elapsed >= loops;
        Assert.Equal(!finished, tween.IsPlaying);
        Assert.Equal(finished ? 1 : 0, rig.Completions);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_tweens_while_unscaled_ones_run()
    {
        var rig = new TweenRig();
        var scaled = rig.Float(10f, 1f).SetEase(Ease.Linear);
        float unscaledValue = 0f;
        rig.Tweens.To(() => unscaledValue, v => unscaledValue = v, 10f, 1f).SetEase(Ease.Linear).SetUnscaled();
        // Two frames pass 0 s of scaled time but 0.5 s of unscaled time, so the unscaled tween
        // alone gets halfway.
        rig.Step(0.25f, frames: 2, timeScale: 0f);
        Assert.Equal(0f, rig.Value);
        Assert.Equal(5f, unscaledValue, 4);
        Assert.True(scaled.IsPlaying);
        Assert.Equal(0f, scaled.Elapsed);
    }

    [Fact]
    public void Snapping_writes_whole_numbers()
    {
        var rig = new TweenRig();
        rig.Float(10f, 1f).SetEase(Ease.Linear).SetSnapping();
        rig.Step(0.27f);
        // The raw value is 2.7, so 3 shows rounding to the nearest whole number; cutting off the
        // fraction would give 2.
        Assert.Equal(3f, rig.Value);
    }

    [Fact]
    public void Vectors_colours_and_rotations_blend_component_wise_and_along_the_arc()
    {
        var rig = new TweenRig();
        rig.Tweens.FromTo(v => rig.Vector = v, new float3(0f, 2f, 4f), new float3(4f, 2f, 0f), 1f).SetEase(Ease.Linear);
        rig.Tweens.To(() => rig.Color, c => rig.Color = c, new LinearColor(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        rig.Tweens.To(() => rig.Rotation, q => rig.Rotation = q, quaternion.RotateY(math.radians(90f)), 1f).SetEase(Ease.Linear);
        rig.Step(0.5f);
        Assert.Equal(new float3(2f, 2f, 2f), rig.Vector);
        Assert.Equal(new LinearColor(0.5f, 0.25f, 0f, 0f), rig.Color);
        // Half of the 90 degree turn is 45 degrees, which points forward equally along x and z,
        // each √0.5 or about 0.7071.
        var forward = math.forward(rig.Rotation);
        Assert.Equal(MathF.Sqrt(0.5f), forward.x, 4);
        Assert.Equal(MathF.Sqrt(0.5f), forward.z, 4);
    }

    [Fact]
    public void A_tween_started_by_a_completion_callback_begins_in_the_next_update()
    {
        var rig = new TweenRig();
        float second = 0f;
        rig.Float(1f, 0.5f).OnComplete(() => rig.Tweens.FromTo(v => second = v, 1f, 0f, 1f).SetEase(Ease.Linear));
        rig.Step(0.5f);
        // The new tween runs from 1 to 0, so a first write in the same update would have changed
        // this 0.
        Assert.Equal(0f, second);
        rig.Step(0.5f);
        Assert.Equal(0.5f, second, 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_duration_that_is_not_a_time_is_logged_and_finishes_at_once(float duration)
    {
        using var log = MemoryLogSink.Attach();
        var rig = new TweenRig();
        // The target is set after the duration has been passed in, yet the warning must name it,
        // so the warning cannot be written while Float creates the tween.
        rig.Float(4f, duration).SetTarget("bad-duration-box").OnComplete(rig.CountCompletion);
        rig.Step(0.01f);
        Assert.Equal(4f, rig.Value);
        Assert.Equal(1, rig.Completions);
        Assert.True(log.Contains(LogLevel.Warning, "bad-duration-box"));
    }

    [Fact]
    public void A_setter_that_throws_is_logged_and_only_its_tween_is_dropped()
    {
        using var log = MemoryLogSink.Attach();
        var rig = new TweenRig();
        // Created ahead of the healthy tween, so the exception comes first in the update and must
        // not keep the other from reaching 5.
        var broken = rig.Tweens.FromTo(_ => throw new ObjectDisposedException("gone"), 0f, 1f, 1f).SetTarget("broken-target");
        rig.Float(10f, 1f).SetEase(Ease.Linear);
        rig.Step(0.5f);
        Assert.False(broken.IsPlaying);
        Assert.Equal(5f, rig.Value, 4);
        Assert.True(log.Contains(LogLevel.Exception, "broken-target"));
    }
}
