using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>Glow around bright parts: what is brighter than <see cref="Threshold"/> spreads by <see cref="Scatter"/> (0 to 1) and adds <see cref="Intensity"/> times itself.</summary>
public sealed record BloomSettings(float Intensity, float Threshold, float Scatter);

/// <summary>
/// The colour grade: exposure in stops, contrast and saturation from −100 to 100 (0 leaves the picture as it is),
/// and a colour the whole picture is multiplied by.
/// </summary>
public sealed record ColorAdjustmentSettings(float PostExposure, float Contrast, float Saturation, float4 ColorFilter);

/// <summary>Darkened corners: <see cref="Intensity"/> 0 to 1 of <see cref="Color"/> at the edges, spreading inwards by <see cref="Smoothness"/> (0 to 1).</summary>
public sealed record VignetteSettings(float Intensity, float Smoothness, float4 Color);

/// <summary>
/// What a post-processing volume changes: each of bloom, colour adjustments and vignette is either overridden
/// (its settings given) or left to the volumes below (null). Authored in content (see <see cref="PostProcessLoader"/>);
/// immutable, so a profile can be shared and swapped without copying.
/// </summary>
public sealed class PostProcessProfile(string name, BloomSettings? bloom, ColorAdjustmentSettings? colorAdjustments, VignetteSettings? vignette)
{
    public string Name { get; } = name;
    public BloomSettings? Bloom { get; } = bloom;
    public ColorAdjustmentSettings? ColorAdjustments { get; } = colorAdjustments;
    public VignetteSettings? Vignette { get; } = vignette;

    /// <summary>A profile that changes nothing.</summary>
    public static PostProcessProfile Empty { get; } = new("empty", null, null, null);
}

/// <summary>
/// A volume of post-processing: its <see cref="Profile"/> applied to the whole view at <see cref="Weight"/> (0 to 1;
/// a tween may move it, as the map-change fade does), over the volumes of lower <see cref="Priority"/>. Main thread.
/// </summary>
public sealed class PostProcessVolume
{
    public string Name { get; set; } = "Post-process Volume";
    public bool Enabled { get; set; } = true;
    public float Priority { get; set; }

    /// <summary>How much of the profile applies, clamped to 0 to 1 (a value that is not a number counts as 0).</summary>
    public float Weight
    {
        get;
        set => field = float.IsFinite(value) ? math.saturate(value) : 0f;
    } = 1f;

    public PostProcessProfile Profile { get; set; } = PostProcessProfile.Empty;
}
