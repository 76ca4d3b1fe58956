using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The rules of the baked-animation player, one renderer at a time (the system runs them in parallel):
/// a change of the record's clip index starts that clip at its start time and cross-fades into it over the
/// transition time; time advances by the speed factor (normalised by the clip's length; a loop wraps, a clip
/// holds its last frame); the locomotion entry blends its two gaits around the blend factor at one shared
/// phase. A clip index the set has no clip for is reported once per set and index, and the locomotion entry
/// plays instead. Values that are not numbers count as 0.
/// </summary>
public static class AnimationPlayer
{
    public const int Locomotion = 0;

    public static void Step(BakedAnimationSet set, ref AnimationPlayback p, in AnimationControl control, float dt,
        out float4 state, out float4 blend, out float4 fadeOut)
    {
        var speed = Finite(control.SpeedFactor);
        var blendFactor = math.saturate(Finite(control.BlendFactor));
        if (control.ClipIndex != p.Requested)
        {
            var clip = Resolve(set, control.ClipIndex);
            var first = p.Requested == int.MinValue;
            p.Requested = control.ClipIndex;
            if (first || clip != p.Clip)
            {
                var fade = Finite(control.TransitionSpeed);
                if (!first && fade > 0f)
                {
                    p.Previous = p.Clip;
                    p.PreviousTime = p.Time;
                    p.PreviousSpeed = p.Speed;
                    p.PreviousBlend = p.Blend;
                    p.Fade = 0f;
                    p.FadeSeconds = fade;
                }
                else
                {
                    p.Previous = -1;
                    p.Fade = 1f;
                }
                p.Clip = clip;
                p.Time = math.saturate(Finite(control.StartNormalizedTime));
            }
        }
        p.Speed = speed;
        p.Blend = blendFactor;
        p.Time = Advance(set, p.Clip, p.Blend, p.Time, dt * p.Speed);
        if (p.Previous >= 0)
        {
            p.PreviousTime = Advance(set, p.Previous, p.PreviousBlend, p.PreviousTime, dt * p.PreviousSpeed);
            p.Fade = p.FadeSeconds > 0f ? math.saturate(p.Fade + dt / p.FadeSeconds) : 1f;
            if (p.Fade >= 1f) p.Previous = -1;
        }
        var current = p.Previous >= 0 ? p.Fade : 1f;
        Pose(set, p.Clip, p.Blend, p.Time, current, out state, out blend);
        fadeOut = float4.zero;
        if (p.Previous >= 0) Pose(set, p.Previous, p.PreviousBlend, p.PreviousTime, 1f - current, out fadeOut, out _, collapse: true);
    }

    /// <summary>The slot a clip index plays: itself when the set has it, else the locomotion entry (reported once).</summary>
    public static int Resolve(BakedAnimationSet set, int clipIndex)
    {
        if (clipIndex == Locomotion || set.Slot(clipIndex) >= 0) return clipIndex;
        if (set.MarkReported(clipIndex))
            Log.Error($"{set.File} $.clips.{(clipIndex is >= 1 and <= ModelAnimations.LastClipIndex ? ModelAnimations.ClipName(clipIndex) : "anim_" + clipIndex)}: clip index {clipIndex} is past the baked set (it has {set.SlotList()}); the locomotion entry plays instead");
        return Locomotion;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Normalised time after <paramref name="seconds"/> at rate 1 (the caller scales by speed).</summary>
    private static float Advance(BakedAnimationSet set, int clip, float blendFactor, float t, float seconds)
    {
        float length;
        bool loop;
        if (clip == Locomotion)
        {
            if (set.Gaits.Length == 0) return t;
            Gaits(set, blendFactor, out var a, out var b, out var w);
            length = math.lerp(set.Entries[a].Length, set.Entries[b].Length, w);
            loop = true;
        }
        else
        {
            var entry = set.Entries[set.Slot(clip)];
            length = entry.Length;
            loop = entry.Loop;
        }
        t += seconds / length;
        return loop ? t - MathF.Floor(t) : math.saturate(t);
    }

    private static void Gaits(BakedAnimationSet set, float blendFactor, out int a, out int b, out float w)
    {
        var n = set.Gaits.Length;
        var x = blendFactor * (n - 1);
        var i = Math.Min((int)x, n - 1);
        w = x - i;
        a = set.Gaits[i];
        b = set.Gaits[Math.Min(i + 1, n - 1)];
    }

    private static void Pose(BakedAnimationSet set, int clip, float blendFactor, float t, float weight, out float4 first, out float4 second, bool collapse = false)
    {
        second = float4.zero;
        if (clip != Locomotion)
        {
            first = Frame(set.Entries[set.Slot(clip)], t, weight);
            return;
        }
        if (set.Gaits.Length == 0)
        {
            first = float4.zero;
            return;
        }
        Gaits(set, blendFactor, out var a, out var b, out var w);
        // A gait blend fading out is drawn as its nearer gait alone: one slot is left for it.
        if (collapse)
        {
            first = Frame(set.Entries[w < 0.5f ? a : b], t, weight);
            return;
        }
        first = Frame(set.Entries[a], t, weight * (1f - w));
        second = w > 0f ? Frame(set.Entries[b], t, weight * w) : float4.zero;
    }

    /// <summary>(first row, second row, share of the second, weight) of an entry at normalised time <paramref name="t"/>.</summary>
    public static float4 Frame(in BakedEntry entry, float t, float weight)
    {
        int i0, i1;
        float f;
        if (entry.Loop)
        {
            f = t * entry.Frames;
            i0 = Math.Min((int)f, entry.Frames - 1);
            i1 = (i0 + 1) % entry.Frames;
        }
        else
        {
            f = t * (entry.Frames - 1);
            i0 = Math.Min((int)f, entry.Frames - 1);
            i1 = Math.Min(i0 + 1, entry.Frames - 1);
        }
        return new float4(entry.FirstRow + i0, entry.FirstRow + i1, f - i0, weight);
    }
}
