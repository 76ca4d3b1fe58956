/*
 * Checks shakes, which swing a value around its resting place and put it back at the end. Record
 * runs a whole scale shake frame by frame and returns the samples and the number of completions,
 * for the tests on limits and seeds. The other tests drive a TweenManager themselves, either
 * stepping from swing to swing or following a rotation. The managers are seeded, so the random
 * directions repeat from run to run.
 */
using Engine.Core.Mathematics;
using Engine.Core.Tweening;

namespace Engine.Core.Tests.Tweening;

public class ShakeTests
{
    private static readonly float3 Rest = new(1f, 1f, 1f);

    /// <summary>Shakes a scale at rest 1 and records it after each frame of 1/60 s until the shake ends.</summary>
    private static (List<float3> Samples, int Completions) Record(float duration, ShakeSettings settings, uint seed = 3)
    {
        var tweens = new TweenManager(seed);
        var scale = Rest;
        var completions = 0;
        // The getter and setter share the local, so the shake reads its rest from it and writes
        // the swings back to it.
        var shake = tweens.Shake(() => scale, v => scale = v, duration, settings).OnComplete(() => completions++);
        var samples = new List<float3>();
        // The cap of 600 frames, 10 s, turns a shake that never ends into a failed assertion
        // instead of a hang.
        for (var frame = 0; frame < 600 && shake.IsPlaying; frame++)
        {
            tweens.Update(1f / 60f, 1f / 60f);
            samples.Add(scale);
        }
        return (samples, completions);
    }

    [Theory]
    // duration, strength, vibrato, randomness, fade out: the shakes the interface uses
    [InlineData(0.25f, 0.4f, 4, 50f, true)]
    [InlineData(0.3f, 0.4f, 4, 50f, true)]
    [InlineData(0.25f, 0.7f, 4, 50f, true)]
    [InlineData(0.5f, 0.2f, 3, 90f, true)]
    [InlineData(1f, 0.5f, 10, 180f, false)]
    public void A_shake_stays_within_its_strength_and_ends_at_rest(float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        var (samples, completions) = Record(duration, new ShakeSettings(strength, vibrato, randomness, fadeOut));
        // A 0.25 s shake must take 0.25 * 60 = 15 frames. One decimal place on whole numbers still
        // demands the exact count.
        Assert.Equal(Math.Ceiling(duration * 60f), samples.Count, 1);
        // Compared without tolerance: the last frame has to write the rest value itself, not a
        // swing that has almost died away.
        Assert.Equal(Rest, samples[^1]);
        Assert.Equal(1, completions);
        // For a strength of 0.4 the farthest sample must lie between 0.08 and 0.40004. The lower
        // bound catches a shake that hardly moves, and the upper one leaves room for rounding.
        var farthest = samples.Max(s => math.length(s - Rest));
        // Each axis swings by at most the strength; the whole offset is a unit direction scaled per axis.
        Assert.InRange(farthest, strength * 0.2f, strength * 1.0001f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake_and_another_seed_another()
    {
        var settings = new ShakeSettings(0.4f, 4, 50f);
        var first = Record(0.25f, settings, seed: 11).Samples;
        // Each Record call makes a new manager from the seed, so the random numbers start over and
        // the samples must match exactly.
        Assert.Equal(first, Record(0.25f, settings, seed: 11).Samples);
        Assert.NotEqual(first, Record(0.25f, settings, seed: 12).Samples);
    }

    [Fact]
    public void Fading_out_makes_each_swing_shorter_than_the_one_before()
    {
        var tweens = new TweenManager(5);
        var position = float3.zero;
        const int vibrato = 5;
        tweens.Shake(() => position, v => position = v, 1f, new ShakeSettings(new float3(1f), vibrato, 0f, fadeOut: true));
        // Swing k sits at k / (vibrato + 1) of the way: step to each in turn.
        var lengths = new List<float>();
        // With a vibrato of 5 and a duration of 1 s, the step is 1/6 s, so update k lands on swing
        // k, where the offset peaks.
        var step = 1f / (vibrato + 1);
        for (var k = 1; k <= vibrato; k++)
        {
            tweens.Update(step, step);
            lengths.Add(math.length(position));
        }
        // Index k holds swing k + 1, since the list starts at 0 and the swings at 1.
        for (var k = 1; k < vibrato; k++) Assert.True(lengths[k] < lengths[k - 1], $"swing {k + 1} is not shorter");
    }

    [Fact]
    public void Without_randomness_the_swings_go_back_and_forth_on_one_line()
    {
        var tweens = new TweenManager(9);
        var position = float3.zero;
        const int vibrato = 4;
        tweens.Shake(() => position, v => position = v, 1f, new ShakeSettings(new float3(1f), vibrato, 0f, fadeOut: false));
        var step = 1f / (vibrato + 1);
        tweens.Update(step, step);
        var first = position;
        tweens.Update(step, step);
        // A dot product of -1 between unit vectors means exactly opposite directions. The first
        // two swings, at 0.2 s and 0.4 s, are compared.
        Assert.Equal(-1f, math.dot(math.normalize(first), math.normalize(position)), 4);
        Assert.Equal(math.length(first), math.length(position), 4);
    }

    [Fact]
    public void A_rotation_shake_turns_by_at_most_its_strength_and_returns_to_rest()
    {
        var tweens = new TweenManager(2);
        // A rest other than identity shows that the shake turns around the starting rotation and
        // returns to it.
        var rest = quaternion.RotateY(math.radians(30f));
        var rotation = rest;
        var shake = tweens.ShakeRotation(() => rotation, q => rotation = q, 0.5f, new ShakeSettings(new float3(0f, 0f, 20f), 6, 90f));
        var widest = 0f;
        while (shake.IsPlaying)
        {
            tweens.Update(1f / 60f, 1f / 60f);
            // The strength has only a z part, so the whole angle away from rest can be held
            // against 20 degrees.
            widest = MathF.Max(widest, math.degrees(math.angle(rest, rotation)));
        }
        Assert.InRange(widest, 1f, 20.01f);
        Assert.Equal(rest, rotation);
    }
}
