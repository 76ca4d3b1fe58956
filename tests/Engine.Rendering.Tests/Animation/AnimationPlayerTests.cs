/*
 * Drives AnimationPlayer.Step by hand over one baked set and checks fading, looping, gait blending
 * and bad requests. A playback starts as AnimationPlayback.Start, and each step changes it in
 * place, so the order and number of steps decide the result. Every step yields three vectors: the
 * current pose, the second gait blended with it and the pose being faded out. In each, w is the
 * weight, while x and y are the two rows to mix and z is how far to go from one to the other.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Rendering.Tests.Animation;

public class AnimationPlayerTests
{
    private static readonly BakedAnimationSet Set = AnimationBaker.Bake(TestRig.Animations(), "Animations/test_rig.vat");

    /// <summary>
    /// The transition is given in seconds despite the field's name: with the default of 0.2, a fade
    /// is half done after 0.1 s.
    /// </summary>
    private static AnimationControl Request(int clip, float blend = 0f, float speed = 1f, float start = 0f, float transition = 0.2f) =>
        new() { ClipIndex = clip, BlendFactor = blend, SpeedFactor = speed, StartNormalizedTime = start, TransitionSpeed = transition };

    /// <summary>
    /// The playback is passed by reference, so the caller's copy moves on with each call.
    /// </summary>
    private static (float4 State, float4 Blend, float4 Switch) Step(ref AnimationPlayback playback, AnimationControl control, float dt)
    {
        AnimationPlayer.Step(Set, ref playback, control, dt, out var state, out var blend, out var fade);
        return (state, blend, fade);
    }

    [Theory]
    // Cross-fade from the locomotion entry into clip 2 over 0.2 s: the new clip's weight is the time faded over the transition.
    [InlineData(0.05f, 0.25f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.3f, 1f)]
    public void A_new_clip_fades_in_over_the_transition_time(float elapsed, float weight)
    {
        var p = AnimationPlayback.Start;
        // A first request never fades, so the locomotion entry has to be playing before clip 2 is
        // asked for.
        Step(ref p, Request(0), 0.1f);
        // Rounding keeps a quotient just under a whole number from losing a step. For 0.15 this
        // gives 3 steps, and 0.15 / 0.2 is the expected weight 0.75.
        var steps = (int)MathF.Round(elapsed / 0.05f);
        (float4 State, float4 Blend, float4 Switch) pose = default;
        for (var i = 0; i < steps; i++) pose = Step(ref p, Request(2), 0.05f);

        Assert.Equal(weight, pose.State.w, 4);
        Assert.Equal(1f - weight, pose.Switch.w, 4);
        // Previous holds the clip being faded out, here the locomotion entry 0, and becomes -1
        // once the fade is complete.
        Assert.Equal(weight < 1f ? 0 : -1, p.Previous);
        var clip = Set.Entries[Set.Slot(2)];
        Assert.InRange(pose.State.x, clip.FirstRow, clip.FirstRow + clip.Frames - 1);
    }

    [Fact]
    public void A_transition_of_zero_cuts_and_the_first_request_never_fades()
    {
        var p = AnimationPlayback.Start;
        var first = Step(ref p, Request(2, transition: 0.5f), 0.1f);
        Assert.Equal(1f, first.State.w);
        Assert.Equal(0f, first.Switch.w);
        var cut = Step(ref p, Request(0, transition: 0f), 0.1f);
        Assert.Equal(0f, cut.Switch.w);
        // The locomotion entry may share its weight between two gaits, so only the sum has to be
        // 1.
        Assert.Equal(1f, cut.State.w + cut.Blend.w, 5);
    }

    [Fact]
    public void Loops_wrap_and_one_off_clips_hold_their_last_frame()
    {
        var p = AnimationPlayback.Start;
        // The idle gait is 1 s long at rate 1: 1.25 s later it is a quarter in again.
        Step(ref p, Request(0, blend: 0f), 0f);
        Step(ref p, Request(0, blend: 0f), 1.25f);
        Assert.Equal(0.25f, p.Time, 4);

        var clip = AnimationPlayback.Start;
        // A step of zero seconds takes up the request without moving time, leaving the clip at its
        // start of 0.5.
        Step(ref clip, Request(2, start: 0.5f), 0f);
        Assert.Equal(0.5f, clip.Time, 4);
        // Repeating the same request does not restart the clip. Five seconds run past its end, and
        // time stops at 1.
        var end = Step(ref clip, Request(2, start: 0.5f), 5f);
        var entry = Set.Entries[Set.Slot(2)];
        Assert.Equal(1f, clip.Time);
        Assert.Equal(entry.FirstRow + entry.Frames - 1, end.State.x);
        // Both rows are the last frame, so nothing of the first frame is mixed in.
        Assert.Equal(end.State.x, end.State.y);
    }

    [Fact]
    public void The_last_frame_of_a_loop_blends_into_its_first()
    {
        var entry = Set.Entries[Set.Gaits[0]];
        // For any frame count N, this time falls at frame N - 0.25. With 16 frames that is 15.75:
        // row 15, three quarters of the way to the next, which wraps to row 0.
        var frame = AnimationPlayer.Frame(entry, 1f - 0.25f / entry.Frames, 1f);
        Assert.Equal(entry.FirstRow + entry.Frames - 1, frame.x);
        Assert.Equal(entry.FirstRow, frame.y);
        Assert.Equal(0.75f, frame.z, 3);
    }

    [Theory]
    // Three gaits over 0..1: 0.25 is halfway from idle to walk, 0.75 halfway from walk to run, 1 all run.
    [InlineData(0f, 0, 1f, 0f)]
    [InlineData(0.25f, 0, 0.5f, 0.5f)]
    [InlineData(0.75f, 1, 0.5f, 0.5f)]
    [InlineData(1f, 2, 1f, 0f)]
    public void The_locomotion_entry_blends_its_two_nearest_gaits(float blend, int slower, float slowerWeight, float fasterWeight)
    {
        var p = AnimationPlayback.Start;
        var pose = Step(ref p, Request(0, blend: blend), 0f);
        var gait = Set.Entries[Set.Gaits[slower]];
        // With no time passed, the gait is still on its first row, which tells which gait was
        // chosen.
        Assert.Equal(gait.FirstRow, pose.State.x);
        Assert.Equal(slowerWeight, pose.State.w, 4);
        Assert.Equal(fasterWeight, pose.Blend.w, 4);
    }

    [Fact]
    public void A_clip_index_past_the_baked_set_is_reported_once_and_plays_the_locomotion_entry()
    {
        // The set has a name of its own so that its log lines can be picked out below.
        var set = AnimationBaker.Bake(TestRig.Animations(), "Animations/reported_rig.vat");
        using var logs = MemoryLogSink.Attach();
        var p = AnimationPlayback.Start;
        for (var i = 0; i < 3; i++) AnimationPlayer.Step(set, ref p, Request(12), 0.1f, out _, out _, out _);
        var q = AnimationPlayback.Start;
        AnimationPlayer.Step(set, ref q, Request(40), 0f, out var state, out _, out _);

        Assert.Equal(AnimationPlayer.Locomotion, p.Clip);
        Assert.Equal(set.Entries[set.Gaits[0]].FirstRow, state.x);
        // Other test classes log at the same time: only this set's lines count.
        var errors = logs.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("reported_rig")).Select(e => e.Message).ToArray();
        // Four steps give two errors: index 12 is reported once for its three steps, and index 40
        // once for its own.
        Assert.Equal(2, errors.Length);
        Assert.Contains("Animations/reported_rig.vat $.clips.anim_12", errors[0]);
        Assert.Contains("(it has 2)", errors[0]);
    }

    [Fact]
    public void Values_that_are_not_numbers_count_as_zero()
    {
        var p = AnimationPlayback.Start;
        // The infinite speed counts as zero too, which is why time stays at 0 after a step of 0.1
        // s.
        var pose = Step(ref p, Request(0, blend: float.NaN, speed: float.PositiveInfinity, start: float.NaN, transition: float.NaN), 0.1f);
        Assert.True(float.IsFinite(p.Time));
        Assert.Equal(0f, p.Time);
        Assert.Equal(1f, pose.State.w);
        Step(ref p, Request(2, transition: float.NaN), 0.1f);
        // A transition that is not a number acts as zero, so the change is a cut and no previous
        // clip is kept.
        Assert.Equal(-1, p.Previous);
    }
}
