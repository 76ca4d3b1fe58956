/*
 * Drives the touch joystick through a real interface stack with scripted pointers and reads back
 * the value it puts on the virtual left stick. The constructor installs its own clock, interface
 * context and input system, builds a canvas with area, stick, knob and direction marker, and shows
 * the area. Pointer sets a pointer's state and runs one Frame, which passes through input, scene
 * updates and layout in order. Tests compare Value, the knob's position and the marker's angle
 * with the drag, and Dispose restores the globals.
 */
using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.movement.controller;

/// <summary>
/// The on-screen stick in a 1280 × 720 interface: its area fills the screen's lower left quarter, the stick rests in
/// it; scripted pointers press and drag it and the value lands on the pad's left stick.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class on_screen_stick_tests : IDisposable
{
    /// <summary>
    /// The context may be null when no interface was set up before, so Dispose falls back to a new
    /// empty one.
    /// </summary>
    private readonly UIContext? _previous_ui = UIContext.Main;
    private readonly Clock _previous_clock = Clock.Main;
    private readonly InputSystem _previous_input = InputSystem.Main;
    private readonly ManualClock _clock = new(1.0 / 60.0);
    private readonly SceneRuntime _runtime;
    private readonly Scene _scene;
    private readonly UIContext _ui = new() { ScreenSize = new float2(1280, 720) };
    private readonly ScriptedUIInput _pointers = new();
    private readonly joystick_area _area;
    private readonly on_screen_stick _stick;

    public on_screen_stick_tests()
    {
        // The globals are replaced before any scene object is made, so the components built below
        // find this test's clock, interface and input.
        Clock.Main = _clock;
        UIContext.Main = _ui;
        InputSystem.Main = new InputSystem(new ScriptedInput());
        _runtime = new SceneRuntime(_clock, new FlowScheduler(_clock));
        _scene = _runtime.CreateScene("stick test");
        var canvas = new SceneObject("canvas", _scene);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var area = Rect(canvas, "joystick area", 0, 0, 640, 360);
        area.SceneObject.AddComponent<Image>();
        var group = area.SceneObject.AddComponent<CanvasGroup>();
        var stick = Rect(area.SceneObject, "stick", 100, 100, 120, 120);
        // Rect anchors to the parent's lower left corner; the stick is then anchored to the middle
        // of its area, while its pivot stays at its own lower left corner.
        stick.anchorMin = stick.anchorMax = new float2(0.5f, 0.5f);
        _stick = stick.SceneObject.AddComponent<on_screen_stick>();
        _stick.icon = Rect(stick.SceneObject, "knob", 0, 0, 40, 40);
        _stick.direction_center = Rect(stick.SceneObject, "direction", 0, 0, 10, 10);
        _stick.direction_icon = _stick.direction_center.SceneObject.AddComponent<Image>();
        _area = area.SceneObject.AddComponent<joystick_area>();
        _area.stick = _stick;
        _area.cg = group;
        // One frame passes before the area is shown, so its components have been updated and laid
        // out once; the next frame makes the shown state current before a pointer arrives.
        Frame();
        _area.show();
        Frame();
    }

    public void Dispose()
    {
        foreach (var root in _scene.GetRootObjects()) SceneObject.Destroy(root);
        UIContext.Main = _previous_ui ?? new UIContext();
        Clock.Main = _previous_clock;
        InputSystem.Main = _previous_input;
    }

    private static RectTransform Rect(SceneObject parent, string name, float x, float y, float w, float h)
    {
        // Anchors and pivot are zero, so x and y are measured from the parent's lower left corner
        // to the child's.
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = float2.zero;
        rt.anchoredPosition = new float2(x, y);
        rt.sizeDelta = new float2(w, h);
        return rt;
    }

    /// <summary>
    /// Time moves first, then pointers are delivered, then the scene updates and the layout is
    /// rebuilt. The pointers' frame is closed last, after input has used their changes.
    /// </summary>
    private void Frame()
    {
        _clock.Step();
        _ui.ProcessInput(_pointers, (float)_clock.UnscaledDeltaTime);
        _runtime.Update();
        _runtime.LateUpdate();
        _ui.Rebuild();
        _pointers.EndFrame();
    }

    /// <summary>
    /// One call is one frame, so a press and a drag need two calls; the first fixes where the push
    /// starts.
    /// </summary>
    private void Pointer(float2 at, bool down, int id = 0)
    {
        _pointers.SetPointer(id, at, down ? PointerButtons.Left : PointerButtons.None);
        Frame();
    }

    private static float2 Value => InputSystem.Main.ReadVirtualControl(InputControlPaths.LeftStick);

    /// <summary>
    /// For a turn about z alone the quaternion holds sin and cos of half the angle in z and w,
    /// hence the doubling. At -90 degrees z is -0.707 and w is 0.707; atan2 gives -45, doubled -90.
    /// </summary>
    private float MarkerDegrees => math.degrees(2 * MathF.Atan2(_stick.direction_center!.localRotation.value.z, _stick.direction_center.localRotation.value.w));

    /// <summary>
    /// Values are the offset divided by a range of 50: 1 / 50 = 0.02 and -30 / 50 = -0.6, while 80
    /// / 50 is cut to 1. Angles are 0 for up and grow counter-clockwise, so right is -90 and
    /// up-left is 45.
    /// </summary>
    public static TheoryData<string, float2, float2, float> Pushes => new()
    {
        // From a press at (300, 200): the drag's offset, the value sent, the marker's angle.
        { "a tiny push up", new float2(0, 1), new float2(0, 0.02f), 0 },
        { "far to the right stops at the range", new float2(80, 0), new float2(1, 0), -90 },
        { "straight down", new float2(0, -30), new float2(0, -0.6f), 180 },
        { "up and left turns the marker left", new float2(-20, 20), new float2(-0.4f, 0.4f), 45 },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Dragging_sends_the_push_within_the_range_and_turns_the_marker_toward_it(string name, float2 offset, float2 value, float degrees)
    {
        _ = name;
        var press = new float2(300, 200);
        Pointer(press, down: true);
        Pointer(press + offset, down: true);

        Assert.True(math.distance(value, Value) < 1e-3f, $"sent {Value}");
        // The knob moves by the value times the range, so it stops 50 units out even when the
        // finger has gone 80.
        Assert.True(math.distance(value * 50, _stick.icon!.anchoredPosition) < 0.05f, $"knob at {_stick.icon.anchoredPosition}");
        Assert.Equal(degrees, MarkerDegrees, 1);
        Assert.Equal(1f, _stick.direction_icon!.color.a);
    }

    [Fact]
    public void Letting_go_ends_the_push_centres_the_knob_and_leaves_the_stick_where_the_finger_went_down()
    {
        Pointer(new float2(300, 200), down: true);
        Pointer(new float2(330, 200), down: true);
        Pointer(new float2(330, 200), down: false);

        Assert.Equal(float2.zero, Value);
        Assert.Equal(float2.zero, _stick.icon!.anchoredPosition);
        Assert.Equal(0f, _stick.direction_icon!.color.a);
        // -1 means that no pointer holds the area, so the next press can take it.
        Assert.Equal(-1, _area.valid_input_id);
        Assert.Equal(_stick.m_PointerDownPos, _stick.rect!.anchoredPosition);
    }

    [Fact]
    public void A_second_finger_on_the_area_neither_moves_nor_releases_the_stick()
    {
        // Pointer 1 takes the stick and pushes 30 / 50 = 0.6 to the right. Pointer 2 then goes
        // through press, drag and release, and none of it may show in the value or the owner.
        Pointer(new float2(300, 200), down: true, id: 1);
        Pointer(new float2(330, 200), down: true, id: 1);
        Pointer(new float2(100, 100), down: true, id: 2);
        Pointer(new float2(100, 150), down: true, id: 2);
        Pointer(new float2(100, 150), down: false, id: 2);

        Assert.Equal(1, _area.valid_input_id);
        Assert.True(math.distance(new float2(0.6f, 0), Value) < 1e-3f, $"{Value}");
    }

    [Fact]
    public void Hiding_the_area_mid_push_lets_go_of_the_stick_and_stops_the_push()
    {
        Pointer(new float2(300, 200), down: true);
        Pointer(new float2(330, 200), down: true);

        // No frame runs between this call and the checks, so hiding itself has to drop the pointer
        // and zero the value.
        _area.hide();

        Assert.Equal(-1, _area.valid_input_id);
        Assert.Equal(float2.zero, Value);
        Assert.Equal(0f, _area.cg!.alpha);
        Assert.False(_area.cg.blocksRaycasts);
        // The release that never came now arrives: nothing more happens.
        Pointer(new float2(330, 200), down: false);
        Assert.Equal(float2.zero, Value);
    }

    [Fact]
    public void Calls_without_a_pointer_are_ignored()
    {
        // A null event must neither throw nor start a push.
        _stick.OnPointerDown(null);
        _stick.OnDrag(null);

        Assert.Equal(float2.zero, Value);
    }

    /// <summary>
    /// Checks the list of modes alone, through a static call that takes no pointer or frame.
    /// </summary>
    [Theory]
    [InlineData(battle_mode.story, true)]
    [InlineData(battle_mode.survivor, true)]
    [InlineData(battle_mode.mini_game_catch_mouse, true)]
    [InlineData(battle_mode.mini_game_catch_seek, true)]
    [InlineData(battle_mode.infinite, true)]
    [InlineData(battle_mode.rogue_battle, false)]
    [InlineData(battle_mode.battle_royal, false)]
    [InlineData(battle_mode.none, false)]
    public void The_stick_appears_in_the_modes_played_by_touch(battle_mode mode, bool shown) => Assert.Equal(shown, joystick_area.shown_in(mode));
}
