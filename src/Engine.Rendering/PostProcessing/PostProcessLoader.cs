using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Reads post-processing profiles (content "PostProcessing/&lt;name&gt;"):
/// <code>
/// { "bloom": { "intensity": 0.6, "threshold": 0.9, "scatter": 0.6 },
///   "color_adjustments": { "post_exposure": 0.1, "contrast": 10, "saturation": 8, "color_filter": [1, 0.98, 0.95, 1] },
///   "vignette": { "intensity": 0.25, "smoothness": 0.4, "color": [0, 0, 0, 1] } }
/// </code>
/// A block left out is not overridden. The four quality levels each have a profile (<see cref="QualityProfiles"/>).
/// Problems are reported with the file and JSON path; a bad value takes its default, an unreadable file gives
/// the empty profile.
/// </summary>
public static class PostProcessLoader
{
    public const string Folder = "PostProcessing/";

    /// <summary>The profiles of quality levels 0 (low) to 3 (ultra high).</summary>
    public static readonly string[] QualityProfiles = ["low", "mid", "high", "ultra_high"];

    private static readonly Dictionary<string, PostProcessProfile> Loaded = new(StringComparer.Ordinal);

    /// <summary>The profile of <paramref name="name"/>, read once; the empty profile (reported) when it cannot be read.</summary>
    public static PostProcessProfile Get(string name, ContentReport report)
    {
        if (Loaded.TryGetValue(name, out var known)) return known;
        var path = Folder + name;
        var profile = ContentDocument.Text(path, report, $"post-processing profile \"{name}\" (nothing is changed)") is { } json ? Parse(json, name, path, report) : null;
        Loaded[name] = profile ??= PostProcessProfile.Empty;
        return profile;
    }

    /// <summary>The profile of quality level 0 to 3; the empty profile (reported) for another level.</summary>
    public static PostProcessProfile ForQuality(int level, ContentReport report)
    {
        if ((uint)level < (uint)QualityProfiles.Length) return Get(QualityProfiles[level], report);
        report.Error(Folder, "$", $"quality level {level} has no post-processing profile (0 to {QualityProfiles.Length - 1}); nothing is changed");
        return PostProcessProfile.Empty;
    }

    public static PostProcessProfile? Parse(string json, string name, string file, ContentReport report)
    {
        using var document = ContentDocument.Open(json, file, report, "a profile", RootKeys, out var root);
        if (document is null) return null;
        BloomSettings? bloom = null;
        if (root.Child("bloom") is { } b)
        {
            b.CheckKeys(BloomKeys);
            bloom = new BloomSettings(b.Clamped("intensity", 0.5f, 0f, 10f), b.Clamped("threshold", 0.9f, 0f, 10f), b.Clamped("scatter", 0.7f, 0f, 1f));
        }
        ColorAdjustmentSettings? grade = null;
        if (root.Child("color_adjustments") is { } c)
        {
            c.CheckKeys(GradeKeys);
            grade = new ColorAdjustmentSettings(c.Clamped("post_exposure", 0f, -10f, 10f), c.Clamped("contrast", 0f, -100f, 100f),
                c.Clamped("saturation", 0f, -100f, 100f), Color(c, "color_filter", new float4(1f)));
        }
        VignetteSettings? vignette = null;
        if (root.Child("vignette") is { } v)
        {
            v.CheckKeys(VignetteKeys);
            vignette = new VignetteSettings(v.Clamped("intensity", 0.25f, 0f, 1f), v.Clamped("smoothness", 0.4f, 0.01f, 1f), Color(v, "color", new float4(0f, 0f, 0f, 1f)));
        }
        return new PostProcessProfile(name, bloom, grade, vignette);
    }

    private static float4 Color(JsonValues v, string key, float4 fallback)
    {
        if (v.Element(key) is not { } value) return fallback;
        if (JsonValues.Numbers(value, 3, 4, out var n) && Array.TrueForAll(n, x => x is >= 0f and <= 8f))
            return new float4(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        v.Error(key, "must be [r, g, b] or [r, g, b, a] from 0 to 8; the default used");
        return fallback;
    }

    /// <summary>Forgets the profiles read, for tests that change the content root.</summary>
    public static void Forget() => Loaded.Clear();

    private static readonly HashSet<string> RootKeys = ["bloom", "color_adjustments", "vignette"];
    private static readonly HashSet<string> BloomKeys = ["intensity", "threshold", "scatter"];
    private static readonly HashSet<string> GradeKeys = ["post_exposure", "contrast", "saturation", "color_filter"];
    private static readonly HashSet<string> VignetteKeys = ["intensity", "smoothness", "color"];
}
