using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Reads an effect's parts file (content "EffectParts/&lt;name&gt;"):
/// <code>
/// { "systems": [ { "name": "sparks", "duration": 0.3, "loop": false, "max_particles": 40,
///     "lifetime": [0.2, 0.4], "speed": [4, 8], "size": [0.05, 0.1], "rotation": [0, 360], "spin": 0,
///     "color": [1, 0.8, 0.3, 1], "gravity": 1, "drag": 0.5,
///     "color_over_life": [[0, 1, 1, 1, 1], [1, 1, 1, 1, 0]], "size_over_life": [[0, 1], [1, 0.2]],
///     "rate": 0, "bursts": [ { "time": 0, "count": [10, 14], "cycles": 1, "interval": 0 } ],
///     "shape": { "type": "cone", "angle": 30, "radius": 0.05 }, "space": "world",
///     "sprite": "spark", "blend": "additive", "stretch": 0.05, "position": [0, 0, 0], "orientation": [-90, 0, 0],
///     "children": [ ... ] } ],
///   "trails": [ { "time": 0.3, "min_distance": 0.1, "width": [[0, 0.2], [1, 0]], "start_color": [1, 1, 1, 1], "end_color": [1, 1, 1, 0] } ],
///   "lines": [ { "start_color": [1, 1, 1, 1], "end_color": [1, 1, 1, 1], "start_width": 0.05, "end_width": 0.05 } ],
///   "decals": [ { "size": [4, 2, 4], "color": [1, 0.2, 0.2, 0.6], "center_range": 0 } ] }
/// </code>
/// A system, trail or line marked "tintable": true takes its owner's colour when the effect is tinted.
/// A range is a number or [min, max]; a colour [r, g, b] or [r, g, b, a] (above 1 glows), or {"min", "max"} for a
/// colour picked between two; keyed values are [t, ...] at times 0 to 1. Shapes: "cone" (angle, radius along
/// +z), "sphere" (radius, "shell"), "box" (size), "circle" (radius, "shell", on the ground). Sprites are those
/// of <see cref="EffectSprites"/>. Each problem is reported with the file and JSON path, and the value falls back
/// to its default (an unknown sprite draws as "soft"); a file that is not an effect loads as nothing.
/// </summary>
public static partial class EffectLoader
{
    public const string Folder = "EffectParts/";

    private static readonly HashSet<string> RootKeys = ["systems", "trails", "lines", "decals"];

    public static EffectTemplate? Load(string name, ContentReport report) =>
        ContentDocument.Text(Folder + name, report, $"effect \"{name}\"") is { } json ? Parse(json, name, Folder + name, report) : null;

    public static EffectTemplate? Parse(string json, string name, string file, ContentReport report)
    {
        using var document = ContentDocument.Open(json, file, report, "an effect file", RootKeys, out var root);
        if (document is null) return null;
        var systems = List(root, "systems", (item, seedSalt) => System(item, seedSalt, depth: 0));
        var trails = List(root, "trails", (item, _) => Trail(item));
        var lines = List(root, "lines", (item, _) => Line(item));
        var decals = List(root, "decals", (item, index) => Decal(item, name, index));
        if (systems.Length + trails.Length + lines.Length + decals.Length == 0) root.Warning("", "the effect shows nothing");
        return new EffectTemplate(name, file, systems, trails, lines, decals);
    }

    /// <summary>The objects of an array under <paramref name="key"/>, each read by <paramref name="read"/> (null ones left out).</summary>
    private static T[] List<T>(JsonValues parent, string key, Func<JsonValues, int, T?> read) where T : class
    {
        if (parent.Element(key) is not { } list) return [];
        if (list.ValueKind != JsonValueKind.Array)
        {
            parent.Error(key, "must be a list");
            return [];
        }
        var result = new List<T>();
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = parent.At(item, $"{parent.Path}.{key}[{i}]");
            if (item.ValueKind != JsonValueKind.Object) at.Error("", "must be an object; left out");
            else if (read(at, i) is { } value) result.Add(value);
            i++;
        }
        return [.. result];
    }

    private static TrailSettings Trail(JsonValues t)
    {
        t.CheckKeys(TrailKeys);
        return new TrailSettings(
            t.Clamped("time", 0.4f, 0.01f, 30f), t.Clamped("min_distance", 0.1f, 0.001f, 10f),
            Keys(t, "width", 1, new float4(0.15f), 0f, 20f),
            Color(t, "start_color", new float4(1f)), Color(t, "end_color", new float4(1f, 1f, 1f, 0f)),
            Blend(t), t.Vector3("position", float3.zero) ?? float3.zero, t.Bool("tintable", false));
    }

    private static LineSettings Line(JsonValues l)
    {
        l.CheckKeys(LineKeys);
        return new LineSettings(Color(l, "start_color", new float4(1f)), Color(l, "end_color", new float4(1f)),
            l.Clamped("start_width", 0.08f, 0f, 20f), l.Clamped("end_width", 0.08f, 0f, 20f), Blend(l), l.Bool("tintable", false));
    }

    private static DecalSettings Decal(JsonValues d, string effect, int index)
    {
        d.CheckKeys(DecalKeys);
        var size = d.Vector3("size", new float3(1f)) ?? new float3(1f);
        if (!(size.x > 0f && size.z > 0f))
        {
            d.Error("size", "width and length must be above zero; 1 used");
            size = new float3(1f);
        }
        // Each decal of a template has a material of its own, so tinting it leaves the others alone.
        var material = MaterialLibrary.Copy(MaterialLibrary.Find(MaterialLibrary.Decal)!, $"effect {effect} decal {index}");
        material.SetColor("_team_color", Color(d, "color", new float4(1f, 1f, 1f, 0.6f)));
        material.SetFloat("_center_range", d.Clamped("center_range", 0f, 0f, 1000f));
        return new DecalSettings(size, material);
    }

    private static readonly HashSet<string> TrailKeys = ["time", "min_distance", "width", "start_color", "end_color", "blend", "position", "tintable"];
    private static readonly HashSet<string> LineKeys = ["start_color", "end_color", "start_width", "end_width", "blend", "tintable"];
    private static readonly HashSet<string> DecalKeys = ["size", "color", "center_range"];
}
