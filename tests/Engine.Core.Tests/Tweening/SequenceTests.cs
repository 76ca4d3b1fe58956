/*
 * Plays sequences on a TweenRig and checks both the values their children write and the order of
 * their callbacks. Most tests share the Timeline fixture, whose constructor builds a fresh rig and
 * sequence; the setters store into A, B and C, and the callbacks append names to Events. The tests
 * then step the rig to chosen moments and compare the two records. The last test builds its own
 * sequences to check who owns a child.
 */
using Engine.Core.Tweening;

namespace Engine.Core.Tests.Tweening;

public class SequenceTests
{
    /// <summary>a: 0 → 1 over [0, 1]; b: 0 → 1 over [1, 2]; c joins b and runs 0 → 1 over [1, 1.5]; a callback at 2.5.</summary>
    private sealed class Timeline
    {
        public readonly TweenRig Rig = new();
        public float A, B, C;
        public readonly List<string> Events = [];
        public readonly SequenceHandle Sequence;

        public Timeline()
        {
            var t = Rig.Tweens;
            // The interval counts from the end of b at 2, not from the end of the shorter c at
            // 1.5, which puts the callback at 2.5.
            Sequence = t.Sequence()
                .Append(t.FromTo(v => A = v, 0f, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => Events.Add("a")))
                .Append(t.FromTo(v => B = v, 0f, 1f, 1f).SetEase(Ease.Linear))
                .Join(t.FromTo(v => C = v, 0f, 1f, 0.5f).SetEase(Ease.Linear))
                .AppendInterval(0.5f)
                .AppendCallback(() => Events.Add("callback"));
            // Set on the sequence itself, so "done" behind "callback" in Events shows that the
            // sequence completes after its last entry.
            Sequence.Handle.OnComplete(() => Events.Add("done"));
        }
    }

    [Fact]
    public void Children_play_in_their_places_and_the_sequence_ends_after_its_last_callback()
    {
        var line = new Timeline();
        line.Rig.Step(0.5f);
        Assert.Equal((0.5f, 0f, 0f), (line.A, line.B, line.C));
        // The timeline is now at 1.25: a has ended, b is a quarter through its second, and c is
        // halfway through its 0.5 s.
        line.Rig.Step(0.75f);
        Assert.Equal(1f, line.A);
        Assert.Equal(0.25f, line.B, 4);
        Assert.Equal(0.5f, line.C, 4);
        Assert.Equal(["a"], line.Events);
        // At 2.25 the children are finished but the interval is still running, so the sequence
        // must still be playing.
        line.Rig.Step(1f);
        Assert.Equal((1f, 1f), (line.B, line.C));
        Assert.True(line.Sequence.IsPlaying);
        line.Rig.Step(0.5f);
        Assert.Equal(["a", "callback", "done"], line.Events);
        Assert.False(line.Sequence.IsPlaying);
        Assert.Equal(0, line.Rig.Tweens.ActiveCount);
    }

    [Fact]
    public void Restart_loops_replay_children_and_their_callbacks()
    {
        var line = new Timeline();
        line.Sequence.Handle.SetLoops(2);
        line.Rig.Step(2.5f);
        line.Rig.Step(0.5f);
        Assert.Equal(0.5f, line.A, 4);
        // At 3.0 the second pass is 0.5 in. b ended the first pass at 1 and must be back at its
        // start before its turn comes.
        Assert.Equal(0f, line.B);
        Assert.Equal(["a", "callback"], line.Events);
        line.Rig.Step(3f);
        Assert.Equal(["a", "callback", "a", "callback", "done"], line.Events);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_children_backward_without_calling_back_again()
    {
        var line = new Timeline();
        line.Sequence.Handle.SetLoops(2, LoopType.Yoyo);
        line.Rig.Step(2.5f);
        line.Rig.Step(0.75f); // 0.75 s back into the second pass: timeline at 1.75
        Assert.Equal(1f, line.A);
        Assert.Equal(0.75f, line.B, 4);
        // 2.5 + 0.75 + 1.75 = 5, the end of the backward pass, so the values are back at their
        // starts.
        line.Rig.Step(1.75f);
        Assert.Equal((0f, 0f, 0f), (line.A, line.B, line.C));
        Assert.Equal(["a", "callback", "done"], line.Events);
    }

    [Fact]
    public void Killing_the_sequence_with_completion_finishes_every_child()
    {
        var line = new Timeline();
        line.Rig.Step(0.25f);
        line.Sequence.Handle.Kill(complete: true);
        Assert.Equal((1f, 1f, 1f), (line.A, line.B, line.C));
        Assert.Equal(["a", "callback", "done"], line.Events);
    }

    [Fact]
    public void Children_are_the_sequences_own_and_cannot_be_added_twice_or_killed_alone()
    {
        var rig = new TweenRig();
        var child = rig.Float(1f, 1f).SetEase(Ease.Linear);
        var sequence = rig.Tweens.Sequence().Append(child);
        // This append must be refused, as the child already belongs to the first sequence.
        rig.Tweens.Sequence().Append(child);
        child.Kill();
        Assert.True(child.IsPlaying);

        var outer = rig.Tweens.Sequence().Append(sequence);
        // Both appends would make a sequence contain itself, directly or through outer, so they
        // must leave the nesting as it was.
        sequence.Append(sequence).Append(outer);
        rig.Step(0.5f);
        Assert.Equal(0.5f, rig.Value, 4);
        Assert.Equal(1, rig.Tweens.ActiveCount);
        // A nested sequence is bound like any child: its own handle cannot stop it, and the kill
        // has to go through outer.
        sequence.Handle.Kill();
        Assert.True(child.IsPlaying);
        outer.Handle.Kill();
        Assert.False(child.IsPlaying);
    }
}
