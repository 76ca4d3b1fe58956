using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.Animation;

/// <summary>A two-part model (a body and an arm hanging from it, mirrored) and clips for it, built without files.</summary>
internal static class TestRig
{
    public const string Model = """
        { "parts": [
          { "name": "body", "shape": "box", "size": [0.4, 0.6, 0.3], "pivot": [0, -0.3, 0], "position": [0, 1, 0], "color": "team" },
          { "name": "arm", "shape": "box", "size": [0.1, 0.5, 0.1], "pivot": [0, 0.25, 0], "position": [0.3, 1.5, 0], "color": [1, 1, 1], "mirror": "x", "parent": "body" }
        ] }
        """;

    public static Mesh Mesh(ContentReport? report = null) => ModelLoader.Parse(Model, "Models/test_rig", report ?? new ContentReport())!;

    /// <summary>Clips over <see cref="Model"/>'s rig: a looping "idle", "walk" and "run" and a one-off "anim_2".</summary>
    public static ModelAnimations Animations()
    {
        var rig = Mesh().Rig!;
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal)
        {
            ["idle"] = Swing("idle", 1f, loop: true, 0f),
            ["walk"] = Swing("walk", 0.5f, loop: true, 30f),
            ["run"] = Swing("run", 0.25f, loop: true, 60f),
            ["anim_2"] = Swing("anim_2", 0.8f, loop: false, 90f),
        };
        return new ModelAnimations("Animations/test_rig", "Models/test_rig", rig, clips, [clips["idle"], clips["walk"], clips["run"]]);
    }

    /// <summary>The arm swings about x from 0 to <paramref name="degrees"/> and back over the clip.</summary>
    private static AnimationClip Swing(string name, float length, bool loop, float degrees)
    {
        var times = loop ? new[] { 0f, 0.5f } : [0f, 1f];
        var curve = new KeyCurve(times, [float3.zero, new float3(degrees, 0f, 0f)], loop);
        return new AnimationClip(name, length, loop, [new ClipTrack(1, curve, null, null)]);
    }
}
