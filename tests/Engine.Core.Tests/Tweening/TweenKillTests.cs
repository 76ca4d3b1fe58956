/*
 * Checks the ways a tween can be stopped early: through its handle, by target, by id, or from
 * another tween's callback. The tests start tweens on a TweenRig, step it part of the way, kill,
 * and then look at the value, the completion count and IsPlaying. They also cover handles that
 * outlive their tween.
 */
using Engine.Core.Tweening;

namespace Engine.Core.Tests.Tweening;

public class TweenKillTests
{
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_where_it_is_or_completes(bool complete, float expected, int completions)
    {
        var rig = new TweenRig();
        var tween = rig.Float(10f, 1f).SetEase(Ease.Linear).OnComplete(rig.CountCompletion);
        rig.Step(0.5f);
        // At 0.5 s the value is 5. A plain kill leaves it there, while completing writes 10 and
        // counts one completion; the next step must change neither.
        tween.Kill(complete);
        rig.Step(0.5f);
        Assert.Equal(expected, rig.Value, 4);
        Assert.Equal(completions, rig.Completions);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Completing_a_waiting_or_yoyo_tween_lands_on_its_last_loops_end()
    {
        var rig = new TweenRig { Value = 2f };
        var waiting = rig.Float(10f, 1f).SetDelay(5f);
        // The delay has not run out, yet completing still has to write the end value.
        waiting.Kill(complete: true);
        Assert.Equal(10f, rig.Value);

        var yoyo = rig.Float(20f, 1f).SetLoops(2, LoopType.Yoyo);
        rig.Step(0.5f);
        // The tween runs from 10 to 20 and back, so its last loop ends at 10, although the kill
        // comes while it is heading for 20.
        yoyo.Kill(complete: true);
        Assert.Equal(10f, rig.Value);
    }

    [Fact]
    public void Kill_by_target_or_id_touches_only_the_matching_tweens()
    {
        var rig = new TweenRig();
        var a = new object();
        var b = new object();
        var ofA = rig.Float(1f, 1f).SetTarget(a);
        var ofB = rig.Float(1f, 1f).SetTarget(b).SetId("panel");
        var tagged = rig.Float(1f, 1f).SetId("panel");
        var other = rig.Float(1f, 1f).SetId(3);

        Assert.Equal(1, rig.Tweens.Kill(a));
        Assert.False(ofA.IsPlaying);
        Assert.True(rig.Tweens.IsTweening(b));
        Assert.False(rig.Tweens.IsTweening(a));

        // Two tweens carry this id, one with a target and one without; the target plays no part in
        // the match.
        Assert.Equal(2, rig.Tweens.KillById("panel", complete: true));
        Assert.False(ofB.IsPlaying);
        Assert.False(tagged.IsPlaying);
        Assert.True(other.IsPlaying);
        Assert.Equal(1, rig.Tweens.KillById(3));
    }

    [Fact]
    public void A_stale_handle_never_reaches_the_tween_that_reuses_its_object()
    {
        var rig = new TweenRig();
        var first = rig.Float(10f, 0.1f);
        rig.Step(0.2f);
        Assert.False(first.IsPlaying);

        var second = rig.Float(20f, 1f).SetEase(Ease.Linear);
        first.Kill();
        // Had these calls reached the second tween, the delay would hold the value at 10 instead
        // of letting it reach 15.
        first.SetDelay(100f).SetLoops(5);
        rig.Step(0.5f);
        Assert.True(second.IsPlaying);
        Assert.NotEqual(first, second);
        Assert.Equal(15f, rig.Value, 4);
    }

    [Fact]
    public void A_callback_may_kill_a_tween_later_in_the_same_update()
    {
        var rig = new TweenRig();
        float other = 0f;
        // Declared ahead of the callback, which captures the variable and so sees the handle
        // assigned afterwards.
        TweenHandle victim = default;
        rig.Float(1f, 0.1f).OnComplete(() => victim.Kill());
        victim = rig.Tweens.FromTo(v => other = v, 0f, 1f, 1f).SetEase(Ease.Linear);
        // The killer was created first and completes within this step, before the victim's turn.
        // Without the kill, the victim would have written 0.5.
        rig.Step(0.5f);
        Assert.False(victim.IsPlaying);
        Assert.Equal(0f, other);
    }
}
