/*
 * Builds the scene the skeletal tests share: a runtime on a hand-driven clock, one scene, and a
 * controller parsed from the JSON below over the test rig's clips. A test creates an instance,
 * calls Animated for each object it needs, and then steps the animators itself or through a world.
 * Animators made by one instance use the same parsed controller asset.
 */
using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Scenes;
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.Skeletal;

/// <summary>A scene with animated objects over <see cref="Animation.TestRig"/>'s clips, and a controller of a locomotion blend and an attack.</summary>
internal sealed class AnimatorScene
{
    /// <summary>
    /// Transition order matters: with "atk" set and "atk_index" 1, both the "heavy" and the
    /// "attack" rule are met, and the one listed first is taken. "move_speed" starts at 1, the
    /// threshold of "idle", so a new animator rests in pure idle.
    /// </summary>
    public const string Controller = """
        { "animations": "x",
          "parameters": { "move_speed": { "type": "float", "default": 1 }, "atk": "trigger", "atk_index": "int", "exit_atk": "bool", "speed": { "type": "float", "default": 1 } },
          "default": "move",
          "states": {
            "move": { "blend": { "parameter": "move_speed", "motions": [ { "clip": "idle", "at": 1 }, { "clip": "walk", "at": 3 }, { "clip": "run", "at": 6 } ] } },
            "attack": { "clip": "anim_2", "speed_parameter": "speed" },
            "heavy": { "clip": "anim_2", "speed": 0.5 } },
          "transitions": [
            { "from": "any", "to": "heavy", "when": [["atk", "trigger"], ["atk_index", "==", 1]], "duration": 0 },
            { "from": "any", "to": "attack", "when": [["atk", "trigger"]], "duration": 0.2 },
            { "from": "attack", "to": "move", "when": [["exit_atk", "true"]], "duration": 0.1 },
            { "from": "attack", "to": "move", "exit_time": 1, "duration": 0.1 },
            { "from": "heavy", "to": "move", "exit_time": 1, "duration": 0 } ] }
        """;

    public AnimatorScene()
    {
        var clock = new ManualClock(1.0 / 60.0);
        Runtime = new SceneRuntime(clock, new FlowScheduler(clock));
        Scene = Runtime.CreateScene("animated");
        ControllerAsset = Parse(Controller);
    }

    public SceneRuntime Runtime { get; }
    public Scene Scene { get; }
    public AnimatorController ControllerAsset { get; }

    /// <summary>A controller over the test rig's clips from its JSON (the "animations" path is not read).</summary>
    public static AnimatorController Parse(string json, ContentReport? report = null)
    {
        report ??= new ContentReport();
        // A null result becomes an exception carrying the reported problems, so a broken test
        // controller fails here with its cause and not later in a test.
        return AnimatorControllerLoader.ParseWith(json, "Animators/test", report, Animation.TestRig.Animations())
            ?? throw new InvalidOperationException(string.Join("; ", report.Problems));
    }

    /// <summary>An object with an animator of <see cref="ControllerAsset"/> at <paramref name="position"/>.</summary>
    public Animator Animated(float3 position = default)
    {
        // The Animator finds its controller by this path, so it is registered before the component
        // is added. Tests that count warnings look for the same path in the messages.
        AnimatorControllers.Register("Animators/test", ControllerAsset);
        var obj = new SceneObject("animated", Scene) { LocalPosition = position };
        return obj.AddComponent(new Animator { controller = "Animators/test" });
    }
}
