/*
 * Checks which scene object gets each pointer event, and in what order. TwoBoxes puts box a at x 0
 * to 100 and box b at x 200 to 300, and attaches recorders that share one log. Each test then
 * moves pointers frame by frame and compares that log.
 */
using Engine.Core.Mathematics;

namespace Engine.UI.Tests.Events;

[Collection(UICollection.Name)]
public sealed class PointerDeliveryTests
{
    private static (UIRig Rig, List<string> Log) TwoBoxes()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var a = UIRig.Box(canvas.SceneObject, "a", 0, 0, 100, 100).SceneObject;
        var b = UIRig.Box(canvas.SceneObject, "b", 200, 0, 100, 100).SceneObject;
        var log = Recorder.Attach([], a, b);
        // Runs one frame so that the boxes are laid out before the first pointer position arrives.
        // The caller owns the rig and must dispose it.
        rig.Frame();
        return (rig, log);
    }

    [Fact]
    public void A_press_and_release_on_one_object_clicks_it()
    {
        var (rig, log) = TwoBoxes();
        using (rig)
        {
            rig.Pointer(new float2(50, 50), false);
            rig.Click(new float2(50, 50));
            rig.Pointer(new float2(250, 50), false);
            Assert.Equal(["a:enter", "a:down", "a:up", "a:click", "a:exit", "b:enter"], log);
        }
    }

    [Fact]
    public void A_drag_goes_to_the_pressed_object_and_its_release_too_wherever_the_pointer_is()
    {
        var (rig, log) = TwoBoxes();
        using (rig)
        {
            rig.Pointer(new float2(50, 50), true);
            rig.Pointer(new float2(55, 50), true);    // under the threshold: no drag yet
            rig.Pointer(new float2(120, 50), true);   // past it: the drag begins and moves
            rig.Pointer(new float2(250, 50), true);
            rig.Pointer(new float2(250, 50), false);
            // No a:click appears, because the press became a drag. The release still reaches a,
            // then the drop goes to b under the pointer, and only then does a hear the drag end.
            Assert.Equal(["a:enter", "a:down", "a:exit", "a:begin-drag", "a:drag", "b:enter", "a:drag", "a:up", "b:drop", "a:end-drag"], log);
        }
    }

    [Fact]
    public void Each_pointer_id_keeps_its_own_press()
    {
        var (rig, log) = TwoBoxes();
        using (rig)
        {
            rig.Input.SetPointer(1, new float2(50, 50), PointerButtons.Left);
            rig.Input.SetPointer(2, new float2(250, 50), PointerButtons.Left);
            rig.Frame();
            rig.Input.SetPointer(1, new float2(50, 50));
            rig.Frame();
            // Pointer 2 vanishes while still pressed, so b gets its up and exit but no click.
            rig.Input.RemovePointer(2);
            rig.Frame();
            Assert.Contains("a:click", log);
            Assert.Contains("b:up", log);
            Assert.DoesNotContain("b:click", log);
            Assert.Contains("b:exit", log);
        }
    }
}
