using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Core.Logging;
using Engine.Scenes.Authoring;
using Engine.Scenes.Content;
using Game.presentation;

namespace Game.Boot.ContentBuild;

/// <summary>
/// The content-build step that decorates a map: a sub-scene with a <see cref="cluster_generator"/> has its planes
/// decorated by the styles of its <see cref="envir_config_mgr"/>, from the generator's seed, and the result is the
/// sub-scene file the generator names, which the map's scene loads beside it.
/// </summary>
public static partial class DecorationContentBuild
{
    public readonly record struct Baked(string SubScene, string Output, string Json, int Instances, int Skipped);

    /// <summary>The decorations of one sub-scene file; null when it has no generator (or, reported, when it cannot run).</summary>
    public static Baked? BakeSubScene(ContentObjectReader reader, string subScenePath)
    {
        var objects = ContentObjectFiles.ReadObjects(reader, subScenePath, typeof(AuthoringComponent)).SelectMany(r => r.SelfAndDescendants()).ToList();
        var settings = objects.Select(o => o.GetComponent<cluster_generator>()).FirstOrDefault(g => g is { Enabled: true });
        if (settings is null) return null;
        if (string.IsNullOrWhiteSpace(settings.output) || !settings.output.StartsWith("SubScenes/", StringComparison.Ordinal))
        {
            Log.Error($"{subScenePath}: the decoration generator needs an output sub-scene under SubScenes/, not '{settings.output}'");
            return null;
        }
        var pool = objects.Select(o => o.GetComponent<envir_config_mgr>()).FirstOrDefault(m => m is not null)?.default_envir_style_pool_config;
        var generator = new decoration_generator(reader);
        if (generator.generate(objects, settings, pool) is not { } roots) return null;
        var file = new JsonObject { ["objects"] = new JsonArray([.. roots]) };
        return new Baked(subScenePath, settings.output, format(file), generator.instances, generator.skipped);
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Indented JSON with each short number list on one line, ending in a line break.</summary>
    private static string format(JsonNode file) =>
        NumberList().Replace(file.ToJsonString(Indented), m => "[" + string.Join(", ", m.Groups[1].Value.Split(',').Select(s => s.Trim())) + "]").ReplaceLineEndings("\n") + "\n";

    [GeneratedRegex(@"\[\s*((?:-?[\d.Ee+-]+\s*,\s*)*-?[\d.Ee+-]+)\s*\]")]
    private static partial Regex NumberList();
}
