/*
 * Checks where a scene object lands when its maker names no scene: the test swaps a fresh runtime
 * into the static SceneRuntime.Main, makes one object directly and one from a template, and
 * restores the old runtime in a finally block.
 */
using Engine.Core.Flows;
using Engine.Core.Time;

namespace Engine.Scenes.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class MainRuntimeTests
{
    [Fact]
    public void Objects_made_without_a_scene_and_template_copies_go_to_the_main_runtimes_active_scene()
    {
        var previous = SceneRuntime.Main;
        var clock = new ManualClock();
        SceneRuntime.Main = new SceneRuntime(clock, new FlowScheduler(clock));
        try
        {
            // The new runtime has no scene yet, so nothing can take the object in and the
            // constructor throws.
            Assert.Throws<InvalidOperationException>(() => new SceneObject("homeless"));
            var scene = SceneRuntime.Main.CreateScene("main");

            var obj = new SceneObject("made");
            var copy = SceneObject.Instantiate(SceneObject.CreateTemplate("template"));

            Assert.Same(scene, obj.Scene);
            Assert.Same(scene, copy.Scene);
            Assert.Equal(["made", "template(Clone)"], scene.RootObjects.Select(o => o.Name));
        }
        finally
        {
            SceneRuntime.Main = previous;
        }
    }
}
