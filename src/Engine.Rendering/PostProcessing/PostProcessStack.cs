using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>The blend of every volume for one frame, as the backend applies it; <see cref="Neutral"/> changes nothing.</summary>
public readonly record struct PostProcessSettings(
    float BloomIntensity, float BloomThreshold, float BloomScatter,
    float PostExposure, float Contrast, float Saturation, float4 ColorFilter,
    float VignetteIntensity, float VignetteSmoothness, float4 VignetteColor)
{
    public static PostProcessSettings Neutral => new(0f, 1f, 0.7f, 0f, 0f, 0f, new float4(1f), 0f, 0.4f, new float4(0f, 0f, 0f, 1f));

    /// <summary>True when drawing through the post-processing pass would change no pixel.</summary>
    public bool IsNeutral => BloomIntensity <= 0f && PostExposure == 0f && Contrast == 0f && Saturation == 0f
        && ColorFilter.Equals(new float4(1f)) && VignetteIntensity <= 0f;
}

/// <summary>
/// The post-processing volumes of the scene and their blend. Starting from the neutral settings, each enabled
/// volume in ascending <see cref="PostProcessVolume.Priority"/> (ties in the order added) moves every value
/// its profile overrides towards the profile's by its weight; what no profile overrides stays neutral.
/// Main thread.
/// </summary>
public static class PostProcessStack
{
    private static readonly List<PostProcessVolume> Volumes = [];

    public static IReadOnlyList<PostProcessVolume> All => Volumes;

    public static void Add(PostProcessVolume volume)
    {
        if (Volumes.Contains(volume)) return;
        // Insertion keeps the list in priority order, later equals after earlier ones.
        var at = Volumes.Count;
        while (at > 0 && Volumes[at - 1].Priority > volume.Priority) at--;
        Volumes.Insert(at, volume);
    }

    public static void Remove(PostProcessVolume volume) => Volumes.Remove(volume);

    /// <summary>The blend of the volumes as they stand now.</summary>
    public static PostProcessSettings Evaluate()
    {
        var s = PostProcessSettings.Neutral;
        foreach (var volume in Volumes)
        {
            var w = volume.Weight;
            if (!volume.Enabled || w <= 0f) continue;
            var p = volume.Profile;
            if (p.Bloom is { } bloom)
                s = s with
                {
                    BloomIntensity = math.lerp(s.BloomIntensity, bloom.Intensity, w),
                    BloomThreshold = math.lerp(s.BloomThreshold, bloom.Threshold, w),
                    BloomScatter = math.lerp(s.BloomScatter, bloom.Scatter, w),
                };
            if (p.ColorAdjustments is { } grade)
                s = s with
                {
                    PostExposure = math.lerp(s.PostExposure, grade.PostExposure, w),
                    Contrast = math.lerp(s.Contrast, grade.Contrast, w),
                    Saturation = math.lerp(s.Saturation, grade.Saturation, w),
                    ColorFilter = math.lerp(s.ColorFilter, grade.ColorFilter, w),
                };
            if (p.Vignette is { } vignette)
                s = s with
                {
                    VignetteIntensity = math.lerp(s.VignetteIntensity, vignette.Intensity, w),
                    VignetteSmoothness = math.lerp(s.VignetteSmoothness, vignette.Smoothness, w),
                    VignetteColor = math.lerp(s.VignetteColor, vignette.Color, w),
                };
        }
        return s;
    }

    /// <summary>Removes every volume (level exit, tests).</summary>
    public static void Clear() => Volumes.Clear();
}
