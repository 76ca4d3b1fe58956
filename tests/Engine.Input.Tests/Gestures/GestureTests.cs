/*
 * Tests how pointer movement becomes press, drag, release, tap, swipe and pinch events, and how
 * touch phases are reported. Recorder subscribes to a rig's recognizer before the input is
 * scripted and turns pointer events into strings, so a test can compare both content and order.
 * MouseTrack plays a whole mouse gesture and returns those strings. The finger tests script
 * touches themselves and need EnableTouchTracking before touches are listed.
 */
using Engine.Core.Mathematics;

namespace Engine.Input.Tests.Gestures;

public class GestureTests
{
    /// <summary>Every gesture event as "kind id (x, y)".</summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = [];
        public readonly List<PinchGesture> Pinches = [];

        public Recorder(GestureRecognizer gestures)
        {
            gestures.Pressed += (in PointerGesture g) => Add("press", g);
            gestures.Dragged += (in PointerGesture g) => Add("drag", g);
            gestures.Released += (in PointerGesture g) => Add("release", g);
            gestures.Tapped += (in PointerGesture g) => Add("tap", g);
            gestures.Swiped += (in PointerGesture g) => Add("swipe", g);
            gestures.Pinched += (in PinchGesture p) => Pinches.Add(p);
        }

        /// <summary>
        /// The mouse has id 0 and a finger its touch id plus 1, so touch 0 does not collide with
        /// the mouse.
        /// </summary>
        private void Add(string kind, in PointerGesture g) => Events.Add($"{kind} {g.InputId} ({g.Position.x}, {g.Position.y})");
    }

    /// <summary>The mouse goes down at the first point, visits the others one frame each, and comes up at the last.</summary>
    private static List<string> MouseTrack(int framesHeldAtEnd, params float[] xs)
    {
        var rig = new InputRig();
        var recorder = new Recorder(rig.Input.Gestures);
        // Moving before the press makes it land on the first point; xs must hold at least one
        // value.
        rig.Device.MoveMouse(new float2(xs[0], 50f));
        rig.Device.Press(MouseButton.Left);
        rig.Step();
        foreach (var x in xs.Skip(1))
        {
            rig.Device.MoveMouse(new float2(x, 50f));
            rig.Step();
        }
        rig.Step(framesHeldAtEnd);
        rig.Device.Release(MouseButton.Left);
        rig.Step();
        return recorder.Events;
    }

    [Fact]
    public void A_short_press_that_stays_within_the_threshold_taps_at_the_release_position()
    {
        Assert.Equal(["press 0 (100, 50)", "release 0 (108, 50)", "tap 0 (108, 50)"], MouseTrack(0, 100f, 104f, 108f));
    }

    [Fact]
    public void Moving_past_the_threshold_drags_from_that_frame_on_and_never_taps()
    {
        // 105 is still within the threshold and raises nothing; 115 starts the drag. The repeated
        // 130 is a frame without movement, so it adds no drag.
        Assert.Equal(["press 0 (100, 50)", "drag 0 (115, 50)", "drag 0 (130, 50)", "release 0 (130, 50)"],
            MouseTrack(0, 100f, 105f, 115f, 130f, 130f));
    }

    [Fact]
    public void A_press_held_too_long_is_no_tap_and_a_quick_long_drag_is_a_swipe()
    {
        // 30 extra frames are 0.5 s, too long for a tap. The 200-unit drag swipes when released
        // right after its two moves, but not after 40 more frames, about 0.67 s.
        Assert.DoesNotContain(MouseTrack(30, 100f), e => e.StartsWith("tap", StringComparison.Ordinal));
        Assert.Contains("swipe 0 (300, 50)", MouseTrack(0, 100f, 200f, 300f));
        Assert.DoesNotContain(MouseTrack(40, 100f, 200f, 300f), e => e.StartsWith("swipe", StringComparison.Ordinal));
    }

    [Fact]
    public void Fingers_have_their_own_ids_and_two_of_them_pinch()
    {
        var rig = new InputRig();
        var recorder = new Recorder(rig.Input.Gestures);
        rig.Input.EnableTouchTracking();
        rig.Device.Touch(0, new float2(100f, 100f));
        rig.Device.Touch(5, new float2(200f, 100f));
        rig.Step();
        Assert.Equal(2, rig.Input.ActiveTouchCount);
        Assert.Equal(["press 1 (100, 100)", "press 6 (200, 100)"], recorder.Events);
        // On the frame both fingers land there is no earlier distance to compare with, so no pinch
        // is raised.
        Assert.Empty(recorder.Pinches);

        rig.Device.Touch(0, new float2(80f, 100f));
        rig.Device.Touch(5, new float2(240f, 100f));
        rig.Step();
        var pinch = Assert.Single(recorder.Pinches);
        // The distance goes from 200 - 100 = 100 to 240 - 80 = 160, and the centre is the midpoint
        // (80 + 240) / 2 = 160.
        Assert.Equal((160f, 100f, 60f), (pinch.Distance, pinch.PreviousDistance, pinch.Delta));
        Assert.Equal(new float2(160f, 100f), pinch.Center);

        rig.Device.EndTouch(5);
        rig.Step();
        rig.Device.Touch(0, new float2(10f, 100f));
        rig.Step();
        Assert.Single(recorder.Pinches);
        Assert.Contains("release 6 (240, 100)", recorder.Events);
    }

    [Fact]
    public void A_pointer_taken_by_a_focus_loss_is_released_without_a_tap()
    {
        var rig = new InputRig();
        var recorder = new Recorder(rig.Input.Gestures);
        rig.Input.EnableTouchTracking();
        rig.Device.Touch(3, new float2(10f, 10f));
        rig.Device.MoveMouse(new float2(40f, 40f));
        rig.Device.Press(MouseButton.Left);
        rig.Step();
        rig.Device.Focused = false;
        rig.Step();
        // The press was short and still, so an ordinary button release would have made it a tap.
        // Focus loss yields only releases, at the last known positions.
        Assert.Equal(["press 0 (40, 40)", "press 4 (10, 10)", "release 0 (40, 40)", "release 4 (10, 10)"], recorder.Events);
        Assert.Equal(TouchPhase.Canceled, Assert.Single(rig.Input.Touches.ToArray()).Phase);
    }

    [Fact]
    public void Touch_phases_follow_a_finger_and_are_off_until_tracking_is_asked_for()
    {
        var rig = new InputRig();
        rig.Device.Touch(7, new float2(5f, 5f));
        rig.Step();
        Assert.Equal(0, rig.Input.Touches.Length);

        rig.Input.EnableTouchTracking();
        var phases = new List<(TouchPhase, float2)>();
        void Record()
        {
            rig.Step();
            foreach (var t in rig.Input.Touches) phases.Add((t.Phase, t.Delta));
        }
        Record();
        rig.Device.Touch(7, new float2(8f, 1f));
        Record();
        Record();
        rig.Device.EndTouch(7);
        Record();
        Record();
        // Tracking starts with the finger already down, yet its first phase is Began. The move
        // gives (8 - 5, 1 - 5) = (3, -4). The fifth Record adds nothing, because an ended touch is
        // listed for one frame.
        Assert.Equal([(TouchPhase.Began, float2.zero), (TouchPhase.Moved, new float2(3f, -4f)),
            (TouchPhase.Stationary, float2.zero), (TouchPhase.Ended, float2.zero)], phases);
        Assert.Equal(0, rig.Input.ActiveTouchCount);
    }
}
