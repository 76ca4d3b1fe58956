using System.Text.Json;
using Engine.Scenes.Authoring;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Content;

/// <summary>
/// The two shapes of object files: a template file is one object tree (its root is the template), a sub-scene or
/// scene file is <c>{ "objects": [ ... ] }</c>.
/// </summary>
public static class ContentObjectFiles
{
    /// <summary>The template's root object, or null (reported) when the file is missing or its root is broken.</summary>
    public static ContentObject? ReadTemplate(ContentObjectReader reader, string contentPath)
    {
        using var document = reader.ParseFile(contentPath);
        if (document is null) return null;
        return reader.ReadObject(document.RootElement, contentPath, "$", typeof(AuthoringComponent));
    }

    /// <summary>The root objects of a sub-scene (authoring components) or scene (behaviours) file; empty when unreadable.</summary>
    public static List<ContentObject> ReadObjects(ContentObjectReader reader, string contentPath, Type componentBase)
    {
        var objects = new List<ContentObject>();
        using var document = reader.ParseFile(contentPath);
        if (document is null) return objects;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            reader.Report.Error(contentPath, "$.objects", "the file needs an \"objects\" array");
            return objects;
        }
        var i = 0;
        foreach (var item in ContentLimits.Entries(list, reader.Report, contentPath, "$.objects"))
        {
            if (reader.ReadObject(item, contentPath, $"$.objects[{i++}]", componentBase) is { } o) objects.Add(o);
        }
        return objects;
    }
}
