using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Bakes a model's animations into a <see cref="BakedAnimationSet"/>: its locomotion gaits, then each of "anim_1"
/// to "anim_21" that is authored, each sampled into frames at <see cref="FramesPerSecond"/> (at least
/// <see cref="MinLoopFrames"/> for a loop, whose last frame leads back into its first). The same input bakes the
/// same bytes.
/// </summary>
public static class AnimationBaker
{
    public const int FramesPerSecond = 30;
    public const int MinLoopFrames = 16;
    public const int MinClipFrames = 8;
    public const int MaxFramesPerClip = 240;

    public static BakedAnimationSet Bake(ModelAnimations animations, string bakedFile)
    {
        var rig = animations.Rig;
        var entries = new List<BakedEntry>();
        var clips = new List<AnimationClip>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var rows = 0;
        int Add(AnimationClip clip)
        {
            if (byName.TryGetValue(clip.Name, out var known)) return known;
            var frames = clip.Loop
                ? Math.Max(MinLoopFrames, (int)MathF.Ceiling(clip.Length * FramesPerSecond))
                : Math.Max(MinClipFrames, (int)MathF.Ceiling(clip.Length * FramesPerSecond) + 1);
            frames = Math.Min(frames, MaxFramesPerClip);
            entries.Add(new BakedEntry(clip.Name, clip.Loop, clip.Length, rows, frames));
            clips.Add(clip);
            rows += frames;
            byName.Add(clip.Name, entries.Count - 1);
            return entries.Count - 1;
        }

        var gaits = new int[animations.Locomotion.Length];
        for (var g = 0; g < gaits.Length; g++) gaits[g] = Add(animations.Locomotion[g]);
        var slots = new int[BakedAnimationSet.SlotCount];
        Array.Fill(slots, -1);
        for (var i = 1; i < slots.Length; i++)
            if (animations.Find(ModelAnimations.ClipName(i)) is { } clip) slots[i] = Add(clip);
        if (rows > BakedAnimationSet.MaxRows)
            throw new InvalidOperationException($"{animations.File}: {rows} frames in all, more than the {BakedAnimationSet.MaxRows} a set holds");

        var data = new Half[rows * rig.Count * BakedAnimationSet.HalvesPerPart];
        var poses = new PartPose[rig.Count];
        var model = new float4x4[rig.Count];
        for (var e = 0; e < entries.Count; e++)
        {
            var entry = entries[e];
            for (var f = 0; f < entry.Frames; f++)
            {
                // A loop's frames cover [0, 1) and the shader blends the last into the first; a clip's reach 1.
                var t = entry.Loop ? f / (float)entry.Frames : f / (float)(entry.Frames - 1);
                clips[e].Sample(t, poses);
                PoseMath.Compose(rig, poses, model);
                var at = (entry.FirstRow + f) * rig.Count * BakedAnimationSet.HalvesPerPart;
                for (var p = 0; p < rig.Count; p++, at += BakedAnimationSet.HalvesPerPart) Write(data, at, model[p]);
            }
        }
        return new BakedAnimationSet(bakedFile, rig.Count, [.. entries], gaits, slots, data);
    }

    private static void Write(Half[] data, int at, in float4x4 m)
    {
        // The three top rows, each as four values: what the shader's three texels per part hold.
        ReadOnlySpan<float> rows = [m.c0.x, m.c1.x, m.c2.x, m.c3.x, m.c0.y, m.c1.y, m.c2.y, m.c3.y, m.c0.z, m.c1.z, m.c2.z, m.c3.z];
        for (var k = 0; k < rows.Length; k++) data[at + k] = (Half)rows[k];
    }
}
