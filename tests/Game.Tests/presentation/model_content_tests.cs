/*
 * Checks the shipped JSON content without starting a scene. The first test parses the model files
 * with the loader and wants no reported problem and at least one triangle. The second goes through
 * templates and sub-scenes, wants a way of drawing for each named unit, and uses Models to collect
 * the model names that must exist.
 */
using System.Text.Json;
using Engine.Core.Resources;
using Engine.Rendering;
using Engine.Scenes.Content;

namespace Game.Tests.presentation;

public sealed class model_content_tests
{
    private static string Content => ContentResources.DefaultRoot;

    [Fact]
    public void Every_shipped_model_reads_without_a_problem()
    {
        var files = Directory.GetFiles(Path.Combine(Content, "Models"), "*.json");
        // Without this an empty folder would pass, since the loop would have nothing to check.
        // GetFiles looks only in the folder itself, not in its subfolders.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var report = new ContentReport();
            var mesh = ModelLoader.Parse(File.ReadAllText(file), Path.GetFileName(file), report);
            // The problems are joined into the message, so one failure lists everything wrong with
            // that file.
            Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
            Assert.True(mesh is { TriangleCount: > 0 }, $"{file} draws nothing");
        }
    }

    [Fact]
    public void Every_unit_kind_is_drawn_by_skins_or_an_animation_object_and_every_named_model_exists()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "Templates"), "*.json")
                     .Concat(Directory.GetFiles(Path.Combine(Content, "SubScenes"), "*.json")))
        {
            var text = File.ReadAllText(file);
            using var doc = JsonDocument.Parse(text);
            // The drawing rule applies only to a file with a name at its root that mentions the
            // unit state component anywhere. The search includes the quotation marks, so a longer
            // name containing the same words does not match.
            if (doc.RootElement.TryGetProperty("name", out var name) && text.Contains("\"role_state_componentAuthoring\"", StringComparison.Ordinal))
                Assert.True(text.Contains("\"role_skin_mr_referAuthoring\"", StringComparison.Ordinal) || text.Contains("\"mono_animation_referenceAuthoring\"", StringComparison.Ordinal),
                    $"unit {name.GetString()} names no skins and no animation object");
            foreach (var model in Models(doc.RootElement))
                Assert.True(ContentResources.Exists(model), $"{Path.GetFileName(file)} names model {model}, which is not there");
        }
    }

    /// <summary>
    /// Walks the JSON tree to any depth and yields the model of each mesh renderer it meets. After
    /// a match it still goes down into that object's own properties, so nested renderers are found
    /// too. Plain values yield nothing.
    /// </summary>
    private static IEnumerable<string> Models(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            // A renderer without a model property makes GetProperty throw, which fails the test as
            // a missing model file would.
            if (element.TryGetProperty("$type", out var type) && type.GetString() == nameof(MeshRendererAuthoring))
                yield return element.GetProperty("model").GetString()!;
            foreach (var property in element.EnumerateObject())
                foreach (var model in Models(property.Value)) yield return model;
        }
        else if (element.ValueKind == JsonValueKind.Array)
            foreach (var item in element.EnumerateArray())
                foreach (var model in Models(item)) yield return model;
    }
}
