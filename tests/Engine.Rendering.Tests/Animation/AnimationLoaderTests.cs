/*
 * Checks how animation JSON is parsed against a rigged model, and how a baked file that does not
 * fit its model is turned away. Each test gets a temporary content folder holding that model, with
 * ContentResources.Root pointed at it until Dispose. Most tests go through Parse, which wraps clip
 * JSON in a whole document, and then look at the returned animations or at the file and JSON path
 * of the reported problem.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Resources;
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.Animation;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// this class changes the static content root and the loaded models.
/// </summary>
[Collection(RenderStatics.Name)]
public sealed class AnimationLoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("animation-content-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _previousRoot = ContentResources.Root;

    public AnimationLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Models"));
        Directory.CreateDirectory(Path.Combine(_root, "Animations"));
        File.WriteAllText(Path.Combine(_root, "Models", "rigged.json"), TestRig.Model);
        ContentResources.Root = _root;
        RenderAssets.ForgetModels();
    }

    public void Dispose()
    {
        // The root is restored before the models are forgotten and the folder deleted, so nothing
        // looks for content in a folder that is gone.
        ContentResources.Root = _previousRoot;
        RenderAssets.ForgetModels();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The arguments are pasted in as raw JSON. With the $$ prefix only doubled braces are holes,
    /// and single ones stay literal.
    /// </summary>
    private static ModelAnimations? Parse(string clips, ContentReport report, string locomotion = """["idle"]""") =>
        AnimationLoader.Parse($$"""{ "model": "Models/rigged", "locomotion": {{locomotion}}, "clips": {{clips}} }""", "Animations/rigged", report);

    [Fact]
    public void Keys_shape_the_clip_and_parts_are_found_by_name()
    {
        var report = new ContentReport();
        var animations = Parse("""
            { "idle": { "length": 2, "loop": true, "parts": { "arm": { "rotation": [[0, 0, 0, 0], [0.5, 40, 0, 0]] } } },
              "anim_1": { "length": 0.5, "parts": { "body": { "position": [[0, 0, 0, 0], [1, 0, 0.2, 0]], "scale": [[0, 1], [1, 2]] } } } }
            """, report);

        Assert.Empty(report.Problems);
        Assert.NotNull(animations);
        // Key times are fractions of the clip, not seconds: anim_1 has length 0.5 yet holds a key
        // at 1, and is sampled with 1 below.
        var idle = animations.Find("idle")!;
        Assert.True(idle.Loop);
        Assert.Equal(2f, idle.Length);
        var poses = new PartPose[animations.Rig.Count];
        idle.Sample(0.5f, poses);
        Assert.Equal(40f, math.degrees(math.angle(quaternion.identity, poses[animations.Rig.IndexOf("arm")].Rotation)), 2);
        // Only "arm" has keys, so its mirrored partner must stay at rest.
        Assert.Equal(quaternion.identity, poses[animations.Rig.IndexOf("arm.mirror")].Rotation);
        animations.Find("anim_1")!.Sample(1f, poses);
        Assert.Equal(0.2f, poses[0].Offset.y, 5);
        Assert.Equal(2f, poses[0].Scale, 5);
        Assert.Same(idle, Assert.Single(animations.Locomotion));
    }

    /// <summary>
    /// In order: a part the rig lacks, a key with three numbers where four are needed, times that
    /// run backwards, a key at time 1 in a looping clip, an unknown track, and an array where an
    /// object belongs. A key at 1 is accepted in the test above, where the clip does not loop.
    /// </summary>
    [Theory]
    [InlineData(""" "tail": { "rotation": [[0, 1, 2, 3]] } """, "$.clips.idle.parts.tail")]
    [InlineData(""" "arm": { "rotation": [[0, 1, 2]] } """, "$.clips.idle.parts.arm.rotation[0]")]
    [InlineData(""" "arm": { "rotation": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } """, "$.clips.idle.parts.arm.rotation[1]")]
    [InlineData(""" "arm": { "rotation": [[0, 0, 0, 0], [1, 0, 0, 0]] } """, "$.clips.idle.parts.arm.rotation[1]")]
    [InlineData(""" "arm": { "rotation": [[0, 0, 0, 0]], "spin": [[0, 1]] } """, "$.clips.idle.parts.arm.spin")]
    [InlineData(""" "arm": [[0, 0, 0, 0]] """, "$.clips.idle.parts.arm")]
    public void Broken_keys_name_where_they_are_broken(string parts, string path)
    {
        var report = new ContentReport(log: false);
        Parse($$"""{ "idle": { "length": 1, "loop": true, "parts": { {{parts}} } } }""", report);
        // Single also proves that one mistake does not set off further reports.
        var problem = Assert.Single(report.Problems);
        Assert.Equal("Animations/rigged", problem.File);
        Assert.Equal(path, problem.JsonPath);
    }

    /// <summary>
    /// The "walk" clip is sound, and most rows name it as the locomotion so that a broken "idle" is
    /// reported only once. The fourth row names "idle" itself, which is refused there because it
    /// does not loop.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 0, "loop": true }""", """["walk"]""", "$.clips.idle.length")]
    [InlineData("""{ "length": 1, "loop": "yes" }""", """["walk"]""", "$.clips.idle.loop")]
    [InlineData("""{ "length": 1, "loop": true, "speed": 2 }""", """["walk"]""", "$.clips.idle.speed")]
    [InlineData("""{ "length": 1 }""", """["idle"]""", "$.locomotion[0]")]
    [InlineData("""{ "length": 1, "loop": true }""", """[]""", "$.locomotion")]
    public void Broken_clips_name_where_they_are_broken(string idle, string locomotion, string path)
    {
        var report = new ContentReport(log: false);
        Parse($$"""{ "idle": {{idle}}, "walk": { "length": 1, "loop": true } }""", report, locomotion);
        var problem = Assert.Single(report.Problems);
        Assert.Equal("Animations/rigged", problem.File);
        Assert.Equal(path, problem.JsonPath);
    }

    [Fact]
    public void A_model_without_parts_or_a_missing_model_has_no_animations()
    {
        File.WriteAllText(Path.Combine(_root, "Models", "blank.json"), """{ "parts": [] }""");
        foreach (var model in new[] { "Models/blank", "Models/missing" })
        {
            var report = new ContentReport(log: false);
            var result = AnimationLoader.Parse($$"""{ "model": "{{model}}", "locomotion": ["idle"], "clips": {} }""", "Animations/x", report);
            Assert.Null(result);
            // The document also names an "idle" clip it does not define, so the test looks for the
            // model problem among possibly several.
            Assert.Contains(report.Problems, p => p.File == "Animations/x" && p.JsonPath == "$.model");
        }
    }

    [Fact]
    public void A_baked_file_for_other_parts_is_refused_and_the_model_stays_unanimated()
    {
        var mesh = RenderAssets.LoadModel("Models/rigged");
        var parts = RenderAssets.GetMesh(mesh)!.Rig!.Count;
        // The names match the real model, but the rig has a single part. Only the part count can
        // therefore give the mismatch away.
        var stale = new ModelAnimations("Animations/rigged", "Models/rigged", new ModelRig([new RigPart("body", float3.zero, -1)]),
            new Dictionary<string, AnimationClip>(), []);
        File.WriteAllBytes(Path.Combine(_root, "Animations", "rigged.vat"), BakedAnimationFile.Serialize(AnimationBaker.Bake(stale, "x")));
        // The sink has to be attached before LoadFor, or the error would be missed.
        using var logs = MemoryLogSink.Attach();

        // LoadFor is given only the model's name and mesh, and finds Animations/rigged.vat from
        // them. It answers -1 when no set is linked.
        Assert.Equal(-1, BakedAnimations.LoadFor("Models/rigged", mesh));
        Assert.True(logs.Contains(LogLevel.Error, $"baked for 1 parts, but \"Models/rigged\" has {parts}"));
        Assert.Null(BakedAnimations.ForMesh(mesh));
    }
}
