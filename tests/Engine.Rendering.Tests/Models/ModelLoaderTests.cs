/*
 * Checks how model JSON becomes a mesh, and how model files are loaded and cached. The
 * ModelLoaderTests hand text to ModelLoader.Parse and look at the reported problems, the packed
 * vertex colours and the bounds. ModelFileTests goes through RenderAssets, which finds files under
 * ContentResources.Root and returns mesh ids. Root, report and model cache are static there, so
 * the test sets them up first and resets them in its finally block.
 */
using Engine.Core.Mathematics;
using Engine.Core.Resources;
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.Models;

public class ModelLoaderTests
{
    /// <summary>
    /// Serves as the label that problems must carry; the JSON itself is passed as text. Inside this
    /// class the name hides System.IO.File.
    /// </summary>
    private const string File = "Models/test_unit";

    [Fact]
    public void Bad_parts_are_reported_with_file_and_path_and_the_rest_is_drawn()
    {
        const string json = """
            { "parts": [
              { "shape": "box", "size": [1, 2, 1], "color": [0.2, 0.4, 0.6] },
              { "shape": "pyramid", "size": [1, 1, 1], "color": "team" },
              { "shape": "box", "size": [1, -2, 1], "color": "team" },
              { "shape": "sphere", "radius": 0.5, "position": [0, 3, 0] },
              { "shape": "capsule", "radius": -0.1, "height": 1, "color": "team" },
              { "shape": "cone", "radius": 0.5, "height": 1, "color": "team", "shade": 0.5, "colour": "red" }
            ] }
            """;
        var report = new ContentReport();
        var mesh = ModelLoader.Parse(json, File, report);

        // The arrays are compared item by item, so problems must come in the order of the parts,
        // with no extras. An unknown key is only a warning, while a wrong or missing value is an
        // error.
        Assert.Equal(
            [
                (ContentSeverity.Error, "$.parts[1].shape"), (ContentSeverity.Error, "$.parts[2].size"),
                (ContentSeverity.Error, "$.parts[3].color"), (ContentSeverity.Error, "$.parts[4].radius"),
                (ContentSeverity.Warning, "$.parts[5].colour"),
            ],
            report.Problems.Select(p => (p.Severity, p.JsonPath)).ToArray());
        Assert.All(report.Problems, p => Assert.Equal(File, p.File));
        Assert.Contains("pyramid", report.Problems[0].Message);

        // Drawn: the box (24 vertices), the sphere in the fallback grey, and the cone in half the team colour.
        Assert.NotNull(mesh);
        var grey = MeshBuilder.PackColor(ModelLoader.FallbackColor, 0f);
        Assert.Contains(MeshBuilder.PackColor(new float4(0.2f, 0.4f, 0.6f, 1f), 0f), mesh.Colors);
        Assert.Contains(grey, mesh.Colors);
        // Shade 0.5 halves the team colour. The second argument is 1 for team-coloured parts and 0
        // for those with a colour of their own.
        Assert.Contains(MeshBuilder.PackColor(new float4(0.5f), 1f), mesh.Colors);
        // The sphere's top is at 3 + 0.5 = 3.5, and 3.4 leaves room for its facets. The box
        // reaches nowhere near that height.
        Assert.True(mesh.Bounds.Max.y > 3.4f, "the sphere above the box is part of the model");
    }

    /// <summary>
    /// The cases go from the whole text, through the list and a single part, to single values:
    /// points on one line, a colour channel of 2, a segment count that is not whole and a scale of
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "$")]
    [InlineData("""{ "shapes": [] }""", "$.parts")]
    [InlineData("""{ "parts": [ 3 ] }""", "$.parts[0]")]
    [InlineData("""{ "parts": [ { "shape": "extrusion", "depth": 1, "points": [[0, 0], [1, 1], [2, 2]], "color": "team" } ] }""", "$.parts[0].points")]
    [InlineData("""{ "parts": [ { "shape": "box", "size": [1, 1, 1], "color": [1, 2, 0] } ] }""", "$.parts[0].color")]
    [InlineData("""{ "parts": [ { "shape": "cylinder", "radius": 1, "height": 1, "segments": 2.5, "color": "team" } ] }""", "$.parts[0].segments")]
    [InlineData("""{ "parts": [ { "shape": "box", "size": [1, 1, 1], "scale": 0, "color": "team" } ] }""", "$.parts[0].scale")]
    public void Broken_files_and_values_name_where_they_are_broken(string json, string path)
    {
        var report = new ContentReport();
        ModelLoader.Parse(json, File, report);
        // Only the expected problem has to be among those reported; others may stand beside it.
        Assert.Contains(report.Problems, p => p.JsonPath == path && p.File == File);
    }

    [Fact]
    public void Rotation_turns_a_part_about_its_pivot()
    {
        // A 0.2 × 1 × 0.2 arm hung from its top end at (1, 2, 0), swung 90° about z: it now points along +x.
        const string json = """
            { "parts": [ { "shape": "box", "size": [0.2, 1, 0.2], "pivot": [0, 0.5, 0], "position": [1, 2, 0], "rotation": [0, 0, 90], "color": "team" } ] }
            """;
        var mesh = ModelLoader.Parse(json, File, new ContentReport())!;
        // The pivot is the arm's top end, so its centre lies at (0, -0.5, 0) from there. Turned
        // 90° about z that becomes (0.5, 0, 0), and added to the position it gives (1.5, 2, 0).
        Cameras.CameraTests.AssertClose(new float3(1.5f, 2f, 0f), mesh.Bounds.Center);
        // The turn also swaps the half sizes: the long half of 0.5 now lies along x.
        Cameras.CameraTests.AssertClose(new float3(0.5f, 0.1f, 0.1f), mesh.Bounds.Extents);
    }

    [Fact]
    public void Mirrored_parts_appear_on_both_sides()
    {
        const string json = """{ "parts": [ { "shape": "sphere", "radius": 0.25, "position": [1, 0, 0], "color": "team", "mirror": "x" } ] }""";
        var mesh = ModelLoader.Parse(json, File, new ContentReport())!;
        // Spheres at x = 1 and x = -1 with radius 0.25 span -1.25 to 1.25. A single sphere would
        // have an x extent of only 0.25.
        Cameras.CameraTests.AssertClose(new float3(1.25f, 0.25f, 0.25f), mesh.Bounds.Extents, 1e-3f);
    }
}

[Collection(RenderStatics.Name)]
public class ModelFileTests
{
    [Fact]
    public void A_missing_model_file_is_reported_and_drawn_as_the_placeholder()
    {
        var root = Directory.CreateTempSubdirectory("render-models-").FullName;
        var report = RenderAssets.Report;
        try
        {
            ContentResources.Root = root;
            RenderAssets.Report = new ContentReport();
            // Drops models cached by earlier tests, so that both loads below look in the temporary
            // folder.
            RenderAssets.ForgetModels();
            Directory.CreateDirectory(Path.Combine(root, "Models"));
            System.IO.File.WriteAllText(Path.Combine(root, "Models", "crate.json"),
                """{ "parts": [ { "shape": "box", "size": [1, 1, 1], "color": "#8a6a40" } ] }""");

            var crate = RenderAssets.LoadModel("Models/crate");
            // A second load of the same path gives the same id.
            Assert.Equal(crate, RenderAssets.LoadModel("Models/crate"));
            Assert.NotEqual(RenderAssets.Placeholder.Id, crate);
            Assert.Equal(RenderAssets.Placeholder.Id, RenderAssets.LoadModel("Models/ghost"));
            // The crate must load without a problem, so the only one reported is that of the
            // missing file.
            var problem = Assert.Single(RenderAssets.Report.Problems);
            Assert.Equal(("Models/ghost", "$"), (problem.File, problem.JsonPath));
        }
        finally
        {
            ContentResources.Root = null;
            RenderAssets.Report = report;
            // Models read from the temporary folder must not stay in the cache for later tests.
            RenderAssets.ForgetModels();
            Directory.Delete(root, recursive: true);
        }
    }
}
