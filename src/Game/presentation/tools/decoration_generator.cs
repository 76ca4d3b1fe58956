using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Resources;
using Engine.Rendering;
using Engine.Scenes.Authoring;
using Engine.Scenes.Content;

namespace Game.presentation;

/// <summary>
/// Scatters decoration clusters over a map's planes, style after style: each pass draws non-overlapping rectangles
/// on the plane (avoiding, or touching, what earlier styles placed), drops each onto the ground, checks the room
/// above it and makes the cluster there, turned at random about the vertical when it may be. Every random choice
/// comes from the generator's seed, so the same content and seed give the same decorations. The result is the object
/// list of a sub-scene: one root per style and pass, at the plane's corner, holding its cluster instances.
/// </summary>
public sealed class decoration_generator
{
    private readonly ContentObjectReader _reader;
    private readonly decoration_geometry _geometry;
    private readonly envir_physics_detect_tool _detect;
    private readonly Dictionary<int, List<RectanglePaper>> desk_map = [];
    private readonly List<JsonObject> spawned_root = [];
    private RandomStream _random;

    public decoration_generator(ContentObjectReader reader)
    {
        _reader = reader;
        _geometry = new decoration_geometry(reader.Report);
        _detect = new envir_physics_detect_tool(_geometry);
    }

    /// <summary>Clusters made by the last generation.</summary>
    public int instances { get; private set; }

    /// <summary>Rectangles the last generation placed that found no ground or no room.</summary>
    public int skipped { get; private set; }

    public void clear()
    {
        spawned_root.Clear();
        desk_map.Clear();
        instances = skipped = 0;
        _detect.dispose();
    }

    /// <summary>
    /// The decoration roots for the map made of <paramref name="objects"/> (every object of its sub-scene); null
    /// (reported) when it has no styles.
    /// </summary>
    public List<JsonObject>? generate(IReadOnlyList<ContentObject> objects, cluster_generator settings, envir_style_pool_config? pool)
    {
        clear();
        _random = new RandomStream(settings.seed == 0 ? 1u : settings.seed);
        var styles = pool?.envirs ?? [];
        if (styles.Count == 0)
        {
            Log.Error("no envir config of " + settings.envir_style_name);
            _detect.dispose();
            return null;
        }
        _detect.work(objects);
        foreach (var plane in objects)
        {
            if (plane.GetComponent<envir_plane>() is null || !_detect.planes.Contains(plane)) continue;
            foreach (var style in styles)
                if (style is not null) place_style(plane, style);
        }
        _detect.dispose();
        return [.. spawned_root];
    }

    private void place_style(ContentObject plane, envir_style_config style)
    {
        var candidates = this.candidates(style);
        var box = plane.GetComponent<envir_plane>()!.size;
        var scale = style.pattern_scale;
        if (style.pattern is not null && !(scale.x > 0f && scale.y > 0f))
        {
            Log.Error($"{style.AssetPath}: pattern_scale {scale} must be positive; (1, 1) used");
            scale = new float2(1f, 1f);
        }
        for (var i = 0; i < style.put_on_ground_times; i++)
        {
            var desk = new Desk(2f * box.Extents.x, 2f * box.Extents.z, 2f * box.Extents.y);
            foreach (var id in style.exclusive_ids)
                if (desk_map.TryGetValue(id, out var papers)) desk.Papers.AddRange(papers);
            foreach (var id in style.inclusive_ids)
                if (desk_map.TryGetValue(id, out var papers)) desk.must_intersect_with_papers.AddRange(papers);
            var placement = new PaperPlacementAlgorithm(generate_random_seed(), style.pattern, scale);
            placement.PlacePapers(desk, candidates, style.max_try_count, (int)MathF.Ceiling(style.max_count_per_unit * desk.Width * desk.Length));
            if (placement.mask_exhausted_attempts > 0)
                Log.Warning($"{style.AssetPath}: the mask refused every position of {placement.mask_exhausted_attempts} attempts");
            var origin = new float3(box.Center.x - box.Extents.x, plane_position(plane).y, box.Center.z - box.Extents.z);
            spawned_root.Add(make_root(plane, style, i, origin, desk));
        }
    }

    /// <summary>One rectangle per cluster template of the style, its size from the template's renderers.</summary>
    private List<RectanglePaper> candidates(envir_style_config style)
    {
        var list = new List<RectanglePaper>();
        foreach (var path in style.clusters)
        {
            if (ContentObjectFiles.ReadTemplate(_reader, path) is not { } template) continue;
            if (template.GetComponent<cluster>() is not { } c)
            {
                Log.Error($"{path}: a decoration template needs a cluster component on its root; left out of {style.AssetPath}");
                continue;
            }
            c.size = _geometry.auto_set(template);
            list.Add(new RectanglePaper
            {
                ref_prefab = path,
                ref_object = template,
                Name = template.Name + random_float().ToString(CultureInfo.InvariantCulture),
                Width = 2f * c.size.Extents.x,
                Height = 2f * c.size.Extents.y,
                Length = 2f * c.size.Extents.z,
                must_include = style.inclusive_ids.Count > 0,
            });
        }
        return list;
    }

    private JsonObject make_root(ContentObject plane, envir_style_config style, int pass, float3 origin, Desk desk)
    {
        var children = new JsonArray();
        foreach (var paper in desk.Papers)
        {
            if (paper.used) continue;
            var point = origin + new float3(paper.X + 0.5f * paper.Width, 0f, paper.Z + 0.5f * paper.Length);
            if (!_detect.get_valid_point_on_ground(paper, plane, point, out var ground))
            {
                skipped++;
                continue;
            }
            var turn = paper.ref_object!.GetComponent<cluster>()!.can_rotate ? _random.NextIndex(720) - 360 : 0;
            children.Add(instance(paper, ground - origin, turn));
            paper.used = true;
            instances++;
            if (style.id == 0) continue;
            if (!desk_map.TryGetValue(style.id, out var recorded)) desk_map[style.id] = recorded = [];
            recorded.Add(paper);
        }
        var name = Path.GetFileName(style.AssetPath.Length > 0 ? style.AssetPath : "style");
        return new JsonObject
        {
            ["name"] = $"{name}_{pass}",
            ["position"] = vector(origin),
            ["components"] = new JsonArray(new JsonObject { ["$type"] = nameof(cluster_instance_root), ["plane"] = plane.Name }),
            ["children"] = children,
        };
    }

    /// <summary>The template's own objects under the rectangle's name, placed on the ground and turned; its cluster box left out.</summary>
    private static JsonObject instance(RectanglePaper paper, float3 local, int degrees)
    {
        var copy = (JsonObject)JsonNode.Parse(ContentResources.LoadText(paper.ref_prefab))!;
        copy["name"] = paper.Name;
        copy["position"] = vector(local);
        copy["rotation"] = new JsonArray(0, degrees, 0);
        if (copy["components"] is JsonArray components)
        {
            for (var i = components.Count - 1; i >= 0; i--)
                if (components[i]?["$type"]?.GetValue<string>() == nameof(cluster)) components.RemoveAt(i);
            if (components.Count == 0) copy.Remove("components");
        }
        return copy;
    }

    /// <summary>A seed for one placement pass: uniform in [1 000 000 000, 10 000 000 000], held to the unsigned range.</summary>
    public uint generate_random_seed()
    {
        var value = 1_000_000_000.0 + 9_000_000_000.0 * _random.NextFloat();
        return value >= uint.MaxValue ? uint.MaxValue : (uint)value;
    }

    /// <summary>Uniform over the whole range of floats: what makes two rectangles' names differ.</summary>
    private float random_float() => (float)(float.MinValue + 2.0 * float.MaxValue * _random.NextFloat());

    private static float3 plane_position(ContentObject plane) => Engine.Scenes.Baking.AuthoredPose.WorldMatrix(plane).c3.xyz;

    private static JsonArray vector(float3 v) => new(round(v.x), round(v.y), round(v.z));

    private static double round(float value) => Math.Round(value, 3);
}
