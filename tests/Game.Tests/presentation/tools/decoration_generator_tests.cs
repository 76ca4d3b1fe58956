/*
 * Runs the decoration generator over a small map built in memory and checks the JSON style roots
 * it returns. The constructor writes models and cluster templates into a temporary folder and
 * points the process-wide content root at it; Dispose undoes both. Each test hands styles to
 * Generate, which builds a fresh map, and the placement tests flatten the result with Instances to
 * compare world positions with the map's known measurements. Changing the map, a seed or a try
 * count can therefore move the placements that the assertions look at.
 */
using System.Text.Json.Nodes;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Resources;
using Engine.Physics.Authoring;
using Engine.Rendering;
using Engine.Scenes.Authoring;
using Engine.Scenes.Content;
using Game.Boot;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.tools;

/// <summary>
/// The decoration generator on a small map of its own: a 20 × 20 ground, a slab 2 above it that other clusters must
/// fit under, and a rock no cluster may stand in.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class decoration_generator_tests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string _root = ContentResources.Root;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "decor-" + Guid.NewGuid().ToString("N"));
    private readonly ContentObjectReader _reader;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder and reader.
    /// </summary>
    public decoration_generator_tests()
    {
        GameBoot.RegisterCode();
        Directory.CreateDirectory(Path.Combine(_folder, "Models"));
        Directory.CreateDirectory(Path.Combine(_folder, "Decorations"));
        // A unit cube, so the scale that Surface gives its mesh child is also the size of that
        // mesh.
        File.WriteAllText(Path.Combine(_folder, "Models", "block.json"), """{ "parts": [ { "name": "b", "shape": "box", "size": [1, 1, 1], "color": [1, 1, 1] } ] }""");
        // Lifted by half its height, so the crate's base lies at its origin and an instance's y is
        // the height it stands on. At 1 high it fits below the slab's underside at 2; the pole, 3
        // high, does not.
        File.WriteAllText(Path.Combine(_folder, "Models", "crate.json"), """{ "parts": [ { "name": "c", "shape": "box", "size": [0.8, 1, 0.8], "position": [0, 0.5, 0], "color": [1, 1, 1] } ] }""");
        File.WriteAllText(Path.Combine(_folder, "Models", "pole.json"), """{ "parts": [ { "name": "p", "shape": "box", "size": [0.4, 3, 0.4], "position": [0, 1.5, 0], "color": [1, 1, 1] } ] }""");
        foreach (var name in new[] { "crate", "pole" })
            File.WriteAllText(Path.Combine(_folder, "Decorations", name + ".json"),
                $$"""{ "name": "{{name}}", "components": [ { "$type": "cluster" }, { "$type": "MeshRendererAuthoring", "model": "Models/{{name}}" } ] }""");
        ContentResources.Root = _folder;
        _reader = new ContentObjectReader(ContentTypes.Main, new ContentReport());
    }

    public void Dispose()
    {
        // The root is static and outlives this instance, so it is restored before the deletion,
        // which may fail.
        ContentResources.Root = _root;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a plane whose physics box already has its full size, with the scale on the mesh child
    /// alone; scaling the parent too would apply the size twice to the mesh.
    /// </summary>
    private static ContentObject Surface(string name, float3 position, float3 scale)
    {
        var plane = new ContentObject(name, "test", name) { LocalPosition = position };
        plane.AddComponent(new envir_plane());
        plane.AddComponent(new PhysicsShapeAuthoring { shape = PhysicsShapeType.Box, size = scale });
        var surface = new ContentObject(name + " surface", "test", name + ".surface") { LocalScale = scale };
        surface.AddComponent(new MeshRendererAuthoring { model = "Models/block" });
        plane.AddChild(surface);
        return plane;
    }

    /// <summary>Ground with its top at 0, a 6 × 6 slab 2 to 2.4 up over its middle, and a rock at (6, 0, 6).</summary>
    private static List<ContentObject> Map()
    {
        // Centred at y 1 and 2 high, the rock fills 0 to 2 in y and 4.5 to 7.5 in x and z. It has
        // no envir_plane component, unlike the ground and the slab.
        var rock = new ContentObject("rock", "test", "rock") { LocalPosition = new float3(6f, 1f, 6f) };
        rock.AddComponent(new PhysicsShapeAuthoring { shape = PhysicsShapeType.Box, size = new float3(3f, 2f, 3f) });
        // The ground comes before the slab, and the tests that index the result rely on the
        // ground's style roots coming first.
        var roots = new[] { Surface("ground", new float3(0f, -0.5f, 0f), new float3(20f, 1f, 20f)), Surface("slab", new float3(0f, 2.2f, 0f), new float3(6f, 0.4f, 6f)), rock };
        return [.. roots.SelectMany(r => r.SelfAndDescendants())];
    }

    private static envir_style_config Style(int id, string cluster, int tries = 400, int[]? exclusive = null, int[]? inclusive = null) => new()
    {
        id = id,
        put_on_ground_times = 1,
        max_try_count = tries,
        clusters = [cluster],
        exclusive_ids = [.. exclusive ?? []],
        inclusive_ids = [.. inclusive ?? []],
    };

    /// <summary>
    /// Returns null when no styles are given, hence the null-forgiving marks in the tests that pass
    /// some. Map and generator are new on each call; only the reader is shared between two calls.
    /// </summary>
    private List<JsonObject>? Generate(uint seed, params envir_style_config[] styles) =>
        new decoration_generator(_reader).generate(Map(), new cluster_generator { seed = seed, envir_style_name = "test" }, new envir_style_pool_config { envirs = [.. styles] });

    /// <summary>Every instance's world position with its template, style root by style root.</summary>
    private static List<(string root, string name, float3 at)> Instances(List<JsonObject> roots)
    {
        static float3 v(JsonNode? n) => new((float)n![0]!.GetValue<double>(), (float)n[1]!.GetValue<double>(), (float)n[2]!.GetValue<double>());
        // Adding the two positions gives a world position only while a style root has no rotation
        // or scale.
        return [.. roots.SelectMany(r => r["children"]!.AsArray().Select(c => (r["name"]!.GetValue<string>(), c!["name"]!.GetValue<string>(), v(r["position"]) + v(c["position"]))))];
    }

    [Fact]
    public void The_same_seed_decorates_the_same_way_on_every_run_and_another_seed_differently()
    {
        var first = Generate(8u, Style(1, "Decorations/crate"))!;
        var again = Generate(8u, Style(1, "Decorations/crate"))!;
        // Comparing the whole JSON text makes names, order and number formatting count, not just
        // positions.
        Assert.Equal(string.Join("\n", first.Select(r => r.ToJsonString())), string.Join("\n", again.Select(r => r.ToJsonString())));
        Assert.NotEqual(Instances(first).Select(i => i.at), Instances(Generate(9u, Style(1, "Decorations/crate"))!).Select(i => i.at));
    }

    [Fact]
    public void Clusters_stand_on_the_ground_or_the_slab_never_in_the_rock_and_tall_ones_not_under_the_slab()
    {
        using var log = MemoryLogSink.Attach();
        var roots = Generate(21u, Style(0, "Decorations/crate"), Style(0, "Decorations/pole"))!;
        var placed = Instances(roots);
        // The All and DoesNotContain checks below would pass on an empty list, so something must
        // have been placed.
        Assert.NotEmpty(placed);
        Assert.All(placed, i => Assert.True(MathF.Abs(i.at.y) < 0.01f || MathF.Abs(i.at.y - 2.4f) < 0.01f, $"{i.name} stands at {i.at}"));
        // The rock's half width is 1.5, and the test looks at the cluster's centre at any height.
        Assert.DoesNotContain(placed, i => MathF.Abs(i.at.x - 6f) < 1.5f && MathF.Abs(i.at.z - 6f) < 1.5f);
        // The slab reaches 3 from the middle on both axes; y below 1 separates clusters on the
        // ground from those on top at 2.4.
        bool under_slab((string root, string name, float3 at) i) => i.at.y < 1f && MathF.Abs(i.at.x) < 3f && MathF.Abs(i.at.z) < 3f;
        Assert.DoesNotContain(placed, i => i.name.StartsWith("pole") && under_slab(i));
        // Shows that the space under the slab is open to clusters that fit, so the missing poles
        // are down to their height.
        Assert.Contains(placed, i => i.name.StartsWith("crate") && under_slab(i));
        Assert.True(log.Contains(LogLevel.Info, " no enough height for pole"));
    }

    [Fact]
    public void A_style_that_must_touch_another_places_nothing_before_it_and_only_over_it_after()
    {
        // Roots come plane by plane, style by style: on the ground the touching style runs first and finds nothing to touch.
        var early = Generate(5u, Style(2, "Decorations/crate", inclusive: [1]), Style(1, "Decorations/crate", tries: 30))!;
        // The first root is the ground with style 2, which ran while no crate of style 1 existed.
        Assert.Empty(early[0]["children"]!.AsArray());
        Assert.NotEmpty(early[1]["children"]!.AsArray());

        var late = Generate(5u, Style(1, "Decorations/crate", tries: 30), Style(2, "Decorations/pole", tries: 400, inclusive: [1]))!;
        var crates = Instances([late[0]]);
        var poles = Instances([late[1]]);
        // The 0.6 below is the sum of the half widths, 0.2 for a pole and 0.4 for a crate.
        Assert.NotEmpty(poles);
        // Each pole's footprint (0.4 wide) overlaps some crate's (0.8 wide): their centres lie within 0.6 on both axes.
        Assert.All(poles, p => Assert.Contains(crates, c => MathF.Abs(c.at.x - p.at.x) < 0.6f && MathF.Abs(c.at.z - p.at.z) < 0.6f));
    }

    [Fact]
    public void Without_styles_the_generator_reports_the_style_name_and_makes_nothing()
    {
        using var log = MemoryLogSink.Attach();
        // No styles reach the generator, and the name in the expected message is the one Generate
        // sets.
        Assert.Null(Generate(1u));
        Assert.True(log.Contains(LogLevel.Error, "no envir config of test"));
    }
}
