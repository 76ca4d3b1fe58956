using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Core.Resources;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Turns a model file into a mesh. A model is a list of parts, each a primitive with its size, colour and place:
/// <code>
/// { "parts": [
///   { "name": "torso", "shape": "box", "size": [0.6, 0.7, 0.35], "position": [0, 1.2, 0], "color": "team" },
///   { "name": "arm", "shape": "capsule", "radius": 0.1, "height": 0.7, "pivot": [0, 0.3, 0],
///     "position": [0.4, 1.45, 0], "rotation": [0, 0, 15], "color": [0.8, 0.7, 0.6], "mirror": "x" } ] }
/// </code>
/// Shapes: "box" (size), "sphere" (radius), "capsule" and "cylinder" (radius, height; a cylinder may have a
/// "top_radius"), "cone" (radius, height), "extrusion" ("points" [[x, y], ...] in the xy plane, "depth" along z).
/// A part's "pivot" (in its own space, default its centre) is the point placed at "position" and turned by
/// "rotation" (degrees about z, then x, then y); "scale" stretches it. "color" is [r, g, b] from 0 to 1,
/// "#rrggbb", or "team" for the renderer's team colour (with an optional "shade" below 1 for darker team
/// parts). "mirror": "x" adds the part's mirror image across x = 0.
/// Every part is also a piece of the model's rig (<see cref="ModelRig"/>), turning about its "position" (the
/// placed pivot): animation clips address it by "name" (its mirror image as "name.mirror"), and "parent" names
/// an earlier part it moves with (a mirrored child follows its parent's mirror image).
/// A problem is reported with the file and the JSON path of the value; the part is left out (a part without a
/// colour is drawn grey) and the rest of the model is drawn.
/// </summary>
public static class ModelLoader
{
    /// <summary>The colour of parts whose colour is missing or unreadable: plain, so the fault shows without hiding the shape.</summary>
    public static readonly float4 FallbackColor = new(0.55f, 0.55f, 0.55f, 1f);

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The model of a content path ("Models/rock"); null (reported) when the file is missing or unreadable.</summary>
    public static Mesh? Load(string contentPath, ContentReport report)
    {
        if (!ContentResources.Exists(contentPath))
        {
            report.Error(contentPath, "$", "model file not found");
            return null;
        }
        if (!ContentResources.TryLoadText(contentPath, out var json))
        {
            report.Error(contentPath, "$", "model file could not be read");
            return null;
        }
        return Parse(json, contentPath, report);
    }

    /// <summary>The model in <paramref name="json"/>; null (reported) when the text is not a model at all.</summary>
    public static Mesh? Parse(string json, string file, ContentReport report)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            report.Error(file, "$", $"not valid JSON: {e.Message}");
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Array)
            {
                report.Error(file, "$.parts", "a model needs a \"parts\" array");
                return null;
            }
            var builder = new MeshBuilder();
            var index = 0;
            foreach (var part in parts.EnumerateArray())
            {
                var path = $"$.parts[{index++}]";
                if (part.ValueKind != JsonValueKind.Object)
                {
                    report.Error(file, path, "a part must be an object; left out");
                    continue;
                }
                ModelPart.Add(builder, new JsonValues(part, file, path, report));
            }
            if (builder.Overflowed)
                report.Error(file, "$.parts", $"more than {Mesh.MaxVertices} vertices; the parts past that are left out");
            if (builder.VertexCount == 0) report.Error(file, "$.parts", "no part could be drawn");
            return builder.ToMesh(file);
        }
    }
}
