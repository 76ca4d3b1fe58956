/*
 * Checks how weighted volumes are folded into one set of post-processing settings, and how profile
 * files are checked when loaded. A test adds volumes to the process-wide PostProcessStack, calls
 * Evaluate and compares the result with values worked out from the Warm and Dark profiles. A
 * section left null in a profile is one it does not override. The loader tests leave the stack
 * alone and read problems from a ContentReport instead.
 */
using Engine.Core.Mathematics;
using Engine.Core.Tweening;
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.PostProcessing;

[Collection(RenderStatics.Name)]
public sealed class PostProcessStackTests : IDisposable
{
    private static readonly PostProcessProfile Warm = new("warm", new BloomSettings(1f, 0.5f, 0.4f),
        new ColorAdjustmentSettings(1f, 40f, 20f, new float4(1f, 0.5f, 0f, 1f)), null);

    private static readonly PostProcessProfile Dark = new("dark", null, new ColorAdjustmentSettings(0f, 0f, -100f, new float4(0f, 0f, 0f, 1f)),
        new VignetteSettings(1f, 1f, new float4(0f, 0f, 0f, 1f)));

    /// <summary>
    /// xUnit builds a new instance for each test case, so clearing here and in Dispose keeps
    /// volumes of one case out of the next; the stack itself is static and would hold them.
    /// </summary>
    public PostProcessStackTests() => PostProcessStack.Clear();

    public void Dispose() => PostProcessStack.Clear();

    [Fact]
    public void Without_volumes_or_weight_nothing_changes()
    {
        Assert.True(PostProcessStack.Evaluate().IsNeutral);
        var volume = new PostProcessVolume { Profile = Warm, Weight = 0f };
        PostProcessStack.Add(volume);
        Assert.True(PostProcessStack.Evaluate().IsNeutral);
        // The volume is changed after it was added: Evaluate has to read its present Weight and
        // Enabled, not those it was added with.
        volume.Weight = 1f;
        volume.Enabled = false;
        Assert.True(PostProcessStack.Evaluate().IsNeutral);
    }

    /// <summary>
    /// Each value goes from neutral towards the profile by the weight. At 0.25, contrast is 40 ×
    /// 0.25 = 10 and green is 1 + (0.5 − 1) × 0.25 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 40f, 0.5f)]
    [InlineData(0.5f, 0.5f, 20f, 0.75f)]
    [InlineData(0.25f, 0.25f, 10f, 0.875f)]
    public void A_volume_moves_what_it_overrides_by_its_weight_and_leaves_the_rest_neutral(float weight, float bloom, float contrast, float green)
    {
        PostProcessStack.Add(new PostProcessVolume { Profile = Warm, Weight = weight });
        var s = PostProcessStack.Evaluate();
        Assert.Equal(bloom, s.BloomIntensity, 5);
        Assert.Equal(contrast, s.Contrast, 4);
        Assert.Equal(green, s.ColorFilter.y, 5);
        Assert.Equal(0f, s.VignetteIntensity);
    }

    [Fact]
    public void A_higher_priority_volume_blends_over_the_lower_ones_whatever_the_order_they_were_added()
    {
        // Dark is added first although it must be applied last, so blending in order of adding
        // would give other numbers.
        PostProcessStack.Add(new PostProcessVolume { Profile = Dark, Weight = 0.5f, Priority = 10f });
        PostProcessStack.Add(new PostProcessVolume { Profile = Warm, Weight = 1f, Priority = 0f });
        var s = PostProcessStack.Evaluate();
        // The warm grade first (filter (1, 0.5, 0)), then halfway to black; saturation 20 halfway to −100.
        Assert.Equal(new float4(0.5f, 0.25f, 0f, 1f), s.ColorFilter);
        Assert.Equal(-40f, s.Saturation, 4);
        Assert.Equal(0.5f, s.VignetteIntensity, 5);
        // Dark has no bloom section, so Warm's intensity stays at 1 rather than being halved
        // towards zero.
        Assert.Equal(1f, s.BloomIntensity, 5);
    }

    /// <summary>
    /// NaN needs a rule of its own, since a plain clamp lets it through; here it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Weights_stay_between_zero_and_one(float set, float kept) =>
        Assert.Equal(kept, new PostProcessVolume { Weight = set }.Weight);

    [Fact]
    public void A_tween_fades_a_volume_in_over_its_duration()
    {
        var fade = new PostProcessVolume { Profile = Dark, Weight = 0f };
        PostProcessStack.Add(fade);
        var tweens = new TweenManager();
        tweens.To(() => fade.Weight, w => fade.Weight = w, 1f, 0.5f).SetEase(Ease.Linear);
        tweens.Update(0.25f, 0.25f);
        Assert.Equal(0.5f, PostProcessStack.Evaluate().VignetteIntensity, 3);
        // The tween has now run 0.75 s of its 0.5 s, so it must stop exactly on its end value and
        // not pass it.
        tweens.Update(0.5f, 0.5f);
        Assert.Equal(1f, fade.Weight);
        Assert.Equal(float4.zero.xyz, PostProcessStack.Evaluate().ColorFilter.xyz);
    }

    [Theory]
    [InlineData("""{ "bloom": { "intensity": -1 } }""", "$.bloom.intensity")]
    [InlineData("""{ "vignette": { "color": [2, 0] } }""", "$.vignette.color")]
    [InlineData("""{ "color_adjustments": { "contrast": 300 } }""", "$.color_adjustments.contrast")]
    [InlineData("""{ "tonemapping": {} }""", "$.tonemapping")]
    [InlineData("""{ "bloom": 3 }""", "$.bloom")]
    public void Bad_profiles_are_reported_with_file_and_path(string json, string path)
    {
        var report = new ContentReport(log: false);
        // A bad value still gives a profile, not null; the defect shows only as one problem in the
        // report.
        Assert.NotNull(PostProcessLoader.Parse(json, "p", "PostProcessing/p", report));
        var problem = Assert.Single(report.Problems);
        Assert.Equal("PostProcessing/p", problem.File);
        Assert.Equal(path, problem.JsonPath);
    }

    [Fact]
    public void A_missing_profile_or_quality_level_changes_nothing_and_says_so()
    {
        var report = new ContentReport(log: false);
        // Both lookups fall back to the one shared Empty instance, hence Same, and add one problem
        // each.
        Assert.Same(PostProcessProfile.Empty, PostProcessLoader.ForQuality(7, report));
        Assert.Same(PostProcessProfile.Empty, PostProcessLoader.Get("no such profile", report));
        Assert.Equal(2, report.Problems.Count);
    }
}
