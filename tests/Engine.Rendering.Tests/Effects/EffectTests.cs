/*
 * Checks how effect JSON becomes a template and how an Effect built from it behaves in a world.
 * Parsing tests pass text straight to EffectLoader and read the ContentReport: a bad value is
 * reported with its JSON path and replaced, while a text that is no effect gives null. The last
 * test creates its own EffectWorld, so the counts it reads come from its single effect. There
 * SetPose comes before each Update, which advances the systems and trails.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.Effects;

public class EffectTests
{
    /// <summary>
    /// The ! only quiets the compiler. A text the loader refuses still comes back as null.
    /// </summary>
    private static EffectTemplate Parse(string json, ContentReport report) => EffectLoader.Parse(json, "test", "EffectParts/test", report)!;

    [Fact]
    public void Colour_and_size_over_life_are_read_from_keys_and_sampled_between_them()
    {
        var report = new ContentReport();
        var template = Parse("""
            { "systems": [ { "color_over_life": [[0, 1, 1, 1, 1], [0.5, 1, 0, 0, 1], [1, 0, 0, 0, 0]], "size_over_life": [[0, 1], [1, 3]] } ] }
            """, report);
        Assert.Empty(report.Problems);
        var colors = template.Systems[0].ColorOverLife;
        Assert.Equal(new float4(1f), colors.Evaluate(-1f));
        // 0.25 lies halfway between the keys at 0 and 0.5, so green and blue are (1 + 0) / 2 =
        // 0.5. Times before the first key or after the last, such as -1 and 2, take the value of
        // that end key.
        Assert.Equal(new float4(1f, 0.5f, 0.5f, 1f), colors.Evaluate(0.25f));
        Assert.Equal(new float4(0.5f, 0f, 0f, 0.5f), colors.Evaluate(0.75f));
        Assert.Equal(float4.zero, colors.Evaluate(2f));
        Assert.Equal(2f, template.Systems[0].SizeOverLife.Evaluate(0.5f).x);
    }

    /// <summary>
    /// Each case holds one fault, since the test demands a single problem. The path counts array
    /// items from 0 and names the nested key. An unknown key such as "colour" is a fault as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "systems": [ { "sprite": "lightning" } ] }""", "$.systems[0].sprite")]
    [InlineData("""{ "systems": [ { "lifetime": [2, 1] } ] }""", "$.systems[0].lifetime")]
    [InlineData("""{ "systems": [ { "color": [1, 0] } ] }""", "$.systems[0].color")]
    [InlineData("""{ "systems": [ { "max_particles": 20000 } ] }""", "$.systems[0].max_particles")]
    [InlineData("""{ "systems": [ { "shape": { "type": "torus" } } ] }""", "$.systems[0].shape.type")]
    [InlineData("""{ "systems": [ { "color_over_life": [[0.5, 1, 1, 1, 1], [0.2, 1, 1, 1, 1]] } ] }""", "$.systems[0].color_over_life[1]")]
    [InlineData("""{ "systems": [ { "children": [ { "blend": "multiply" } ] } ] }""", "$.systems[0].children[0].blend")]
    [InlineData("""{ "systems": [ { "bursts": [ { "count": -1 } ] } ] }""", "$.systems[0].bursts[0].count")]
    [InlineData("""{ "trails": [ { "time": 0 } ] }""", "$.trails[0].time")]
    [InlineData("""{ "decals": [ { "size": [0, 1, 1] } ] }""", "$.decals[0].size")]
    [InlineData("""{ "systems": [ { "colour": [1, 1, 1] } ] }""", "$.systems[0].colour")]
    public void Bad_values_are_reported_with_file_and_path_and_fall_back(string json, string path)
    {
        var report = new ContentReport(log: false);
        var template = Parse(json, report);
        var problem = Assert.Single(report.Problems);
        Assert.Equal("EffectParts/test", problem.File);
        Assert.Equal(path, problem.JsonPath);
        Assert.NotNull(template);
    }

    [Fact]
    public void An_effect_naming_a_missing_sprite_draws_the_fallback_and_logs_where()
    {
        // The sink has to be attached before Parse runs, and this report keeps its default
        // logging, because the test reads the log and not the problem list.
        using var logs = MemoryLogSink.Attach();
        var template = Parse("""{ "systems": [ { "name": "a" }, { "name": "b", "sprite": "glitter" } ] }""", new ContentReport());
        Assert.Equal(EffectSprites.IndexOf(EffectSprites.Fallback), template.Systems[1].Sprite);
        Assert.True(logs.Contains(LogLevel.Error, "EffectParts/test"));
        Assert.True(logs.Contains(LogLevel.Error, "$.systems[1].sprite"));
    }

    [Fact]
    public void Systems_nested_past_the_limit_are_left_out_and_reported()
    {
        var json = """{ "name": "leaf" }""";
        for (var i = 0; i < EffectLoader.MaxDepth + 2; i++) json = $$"""{ "children": [ {{json}} ] }""";
        var report = new ContentReport(log: false);
        var template = Parse($$"""{ "systems": [ {{json}} ] }""", report);
        var depth = 0;
        // Counts steps from parent to child, so MaxDepth kept levels give MaxDepth - 1. The text
        // nests MaxDepth + 3 levels, yet one problem covers all that was cut.
        for (var s = template.Systems[0]; s.Children.Length > 0; s = s.Children[0]) depth++;
        Assert.Equal(EffectLoader.MaxDepth - 1, depth);
        Assert.Single(report.Problems);
    }

    [Fact]
    public void Not_an_effect_loads_as_nothing_and_says_so()
    {
        // The first text is not JSON; the second is valid JSON with an array at its root. Both are
        // reported at the root path "$".
        foreach (var json in new[] { "nonsense", "[1, 2]" })
        {
            var report = new ContentReport(log: false);
            Assert.Null(EffectLoader.Parse(json, "x", "EffectParts/x", report));
            Assert.Equal("$", Assert.Single(report.Problems).JsonPath);
        }
    }

    [Fact]
    public void An_effect_places_its_parts_plays_and_stops_them_together_and_leaves_its_world()
    {
        var template = Parse("""
            { "systems": [ { "rate": 20, "loop": true, "position": [0, 1, 0], "children": [ { "rate": 10, "loop": true } ] } ],
              "trails": [ { "time": 1, "min_distance": 0.01 } ], "decals": [ { "size": [3, 1, 2] } ] }
            """, new ContentReport());
        var world = new EffectWorld();
        var effect = new Effect(template, world);
        // The nested child counts as a system of its own in the world.
        Assert.Equal(2, world.Systems.Length);
        effect.SetPose(new float3(4, 0, 0), quaternion.identity, new float3(1f));
        effect.Play();
        // Each step moves 0.1, well over the trail's minimum distance of 0.01, and 30 steps last
        // 0.5 s, so no trail point reaches its 1 s limit.
        for (var i = 0; i < 30; i++)
        {
            effect.SetPose(new float3(4 + i * 0.1f, 0, 0), quaternion.identity, new float3(1f));
            world.Update(1f / 60f);
        }
        // The last step, i = 29, puts the effect at x = 4 + 2.9. Taking off 2.9 leaves 4, and y =
        // 1 is the system's own authored position.
        Assert.Equal(new float3(4, 1, 0), effect.Systems[0].WorldMatrix.c3.xyz - new float3(2.9f, 0, 0), new Float3Comparer());
        Assert.True(effect.AllSystems[1].ParticleCount > 0);
        Assert.True(effect.Trails[0].PointCount > 10);
        Assert.True(effect.Decals[0].Enabled);
        // The lengths of the first three matrix columns are the scales along the axes, here the
        // authored decal size.
        Assert.Equal(new float3(3f, 1f, 2f), new float3(math.length(effect.Decals[0].WorldMatrix.c0.xyz), math.length(effect.Decals[0].WorldMatrix.c1.xyz), math.length(effect.Decals[0].WorldMatrix.c2.xyz)), new Float3Comparer());

        effect.Stop();
        // Stop hides the decal at once, but the effect stays alive until its particles and trail
        // have run out, within the 2 s simulated below.
        Assert.True(effect.IsAlive);
        Assert.False(effect.Decals[0].Enabled);
        for (var i = 0; i < 120; i++) world.Update(1f / 60f);
        Assert.False(effect.IsAlive);

        effect.Dispose();
        Assert.Equal(0, world.Systems.Length);
        Assert.Empty(world.Decals);
        Assert.Empty(world.Trails);
    }

    private sealed class Float3Comparer : IEqualityComparer<float3>
    {
        public bool Equals(float3 a, float3 b) => math.distance(a, b) < 1e-4f;
        /// <summary>
        /// Values that compare equal must share a hash code. Equality within a tolerance allows no
        /// finer hash, so one constant serves them all.
        /// </summary>
        public int GetHashCode(float3 v) => 0;
    }
}
