using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Content.Json;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Content;

/// <summary>
/// Reads object trees from content JSON:
/// <code>{ "name": "archer", "active": true, "position": [0,0,0], "rotation": [0,90,0], "scale": 1,
///   "components": [ { "$type": "SomeAuthoring", "$enabled": true, "field": 1 } ], "children": [ ... ] }</code>
/// Every problem is reported with the file and JSON path. A broken component is skipped and its object kept;
/// a broken object is skipped with its children; a file that is not JSON yields nothing. Nothing throws.
/// </summary>
public sealed class ContentObjectReader(ContentTypes types, ContentReport report)
{
    private static readonly HashSet<string> ObjectKeys = ["name", "active", "position", "rotation", "scale", "components", "children"];

    public ContentReport Report { get; } = report;

    /// <summary>Parses a content file; null (reported) when it is missing, too large or not valid JSON. Dispose the document.</summary>
    public JsonDocument? ParseFile(string contentPath) => ContentJsonFile.Parse(contentPath, Report);

    /// <summary>
    /// Reads one object and its subtree. Components must derive from <paramref name="componentBase"/>:
    /// <see cref="AuthoringComponent"/> for templates and sub-scenes (instances are made now) or
    /// <see cref="Behaviour"/> for scene files (kept as <see cref="BehaviourSettings"/>s, instantiated per load).
    /// </summary>
    public ContentObject? ReadObject(JsonElement element, string file, string path, Type componentBase)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Report.Error(file, path, "an object must be a JSON object; skipped");
            return null;
        }
        if (!element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String
            || string.IsNullOrWhiteSpace(nameElement.GetString()))
        {
            Report.Error(file, $"{path}.name", "an object needs a non-empty \"name\"; skipped with its children");
            return null;
        }
        if (nameElement.GetString()!.Length > ContentLimits.MaxNameLength)
        {
            Report.Error(file, $"{path}.name", $"the name '{ContentLimits.Quote(nameElement.GetString())}' is longer than "
                + $"{ContentLimits.MaxNameLength} characters; skipped with its children");
            return null;
        }
        var result = new ContentObject(nameElement.GetString()!, file, path);
        foreach (var property in element.EnumerateObject())
        {
            if (!ObjectKeys.Contains(property.Name))
            {
                var key = ContentLimits.Quote(property.Name);
                Report.Warning(file, $"{path}.{key}", $"unknown key '{key}' on an object; ignored");
            }
        }
        if (!ReadPose(element, result, file, path)) return null;
        if (element.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) result.Active = active.GetBoolean();
            else Report.Error(file, $"{path}.active", "\"active\" must be true or false; taken as true");
        }
        foreach (var (item, itemPath) in Items(element, "components", file, path))
            ReadComponent(item, file, itemPath, componentBase, result);
        foreach (var (item, itemPath) in Items(element, "children", file, path))
            if (ReadObject(item, file, itemPath, componentBase) is { } child) result.AddChild(child);
        return result;
    }

    private IEnumerable<(JsonElement, string)> Items(JsonElement element, string key, string file, string path)
    {
        if (!element.TryGetProperty(key, out var list)) yield break;
        if (list.ValueKind != JsonValueKind.Array)
        {
            Report.Error(file, $"{path}.{key}", $"\"{key}\" must be an array; ignored");
            yield break;
        }
        var i = 0;
        foreach (var item in ContentLimits.Entries(list, Report, file, $"{path}.{key}")) yield return (item, $"{path}.{key}[{i++}]");
    }

    private bool ReadPose(JsonElement element, ContentObject target, string file, string path)
    {
        try
        {
            if (element.TryGetProperty("position", out var p)) target.LocalPosition = p.Deserialize<float3>(ContentJson.Options);
            if (element.TryGetProperty("rotation", out var r)) target.LocalRotation = r.Deserialize<quaternion>(ContentJson.Options);
            if (element.TryGetProperty("scale", out var s)) target.LocalScale = s.Deserialize<float3>(ContentJson.Options);
            return true;
        }
        catch (JsonException e)
        {
            Report.Error(file, path, $"bad pose: {e.Message}; object skipped");
            return false;
        }
    }

    private void ReadComponent(JsonElement item, string file, string path, Type componentBase, ContentObject owner)
    {
        if (item.ValueKind != JsonValueKind.Object
            || !item.TryGetProperty("$type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            Report.Error(file, path, "a component must be an object with a \"$type\" string; skipped");
            return;
        }
        var typeName = typeElement.GetString()!;
        if (!types.TryGet(typeName, out var type) || !componentBase.IsAssignableFrom(type))
        {
            Report.Error(file, $"{path}.$type", $"unknown component type '{ContentLimits.Quote(typeName)}' here; skipped");
            return;
        }
        var enabled = true;
        if (item.TryGetProperty("$enabled", out var enabledElement))
        {
            if (enabledElement.ValueKind is JsonValueKind.True or JsonValueKind.False) enabled = enabledElement.GetBoolean();
            else Report.Error(file, $"{path}.$enabled", "\"$enabled\" must be true or false; taken as true");
        }

        var instance = ContentComponentReader.Deserialize(type, item, file, path, Report);
        if (instance is null) return;
        if (instance is AuthoringComponent authoring)
        {
            authoring.Enabled = enabled;
            owner.AddComponent(authoring);
        }
        else
        {
            owner.AddComponent(new BehaviourSettings(type, item.Clone(), enabled, file, path));
        }
    }
}
