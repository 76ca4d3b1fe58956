using Engine.Input;

namespace Engine.Raylib;

/// <summary>
/// The debug camera's actions, bound once into an input system's action set: arrow keys, Q/E and the right stick
/// turn; a left or right mouse drag turns too, a middle drag or A/D pans; the wheel or W/S zooms. The arrow keys,
/// A/D and W/S are kept apart (<see cref="TurnKeysAction"/>, <see cref="PanAction"/>, <see cref="ZoomAction"/>) so
/// the camera can leave them to a game that steers with them.
/// </summary>
public sealed class OrbitCameraControls
{
    public const string Turn = "debug_camera.turn";
    public const string TurnKeys = "debug_camera.turn_keys";
    public const string Drag = "debug_camera.drag";
    public const string PanDrag = "debug_camera.pan_drag";
    public const string Pan = "debug_camera.pan";
    public const string Zoom = "debug_camera.zoom";
    public const string ZoomWheel = "debug_camera.zoom_wheel";
    public const string Pointer = "debug_camera.pointer";

    private OrbitCameraControls(InputActionSet actions)
    {
        Actions = actions;
        TurnAction = actions.Add(Turn, InputActionType.Vector2, InputBinding.Axis(Key.Q, Key.E), InputBinding.ForStick(GamepadStick.Right));
        TurnKeysAction = actions.Add(TurnKeys, InputActionType.Vector2, InputBinding.Composite(Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow));
        DragAction = actions.Add(Drag, InputActionType.Button, InputBinding.ForMouse(MouseButton.Left), InputBinding.ForMouse(MouseButton.Right));
        PanDragAction = actions.Add(PanDrag, InputActionType.Button, InputBinding.ForMouse(MouseButton.Middle));
        PanAction = actions.Add(Pan, InputActionType.Axis, InputBinding.Axis(Key.A, Key.D));
        ZoomAction = actions.Add(Zoom, InputActionType.Axis, InputBinding.Axis(Key.S, Key.W));
        // Wheel notches count 1 each here, 120 in the input layer.
        ZoomWheelAction = actions.Add(ZoomWheel, InputActionType.Axis, InputBinding.ForScroll().Scaled(1f / 120f));
        PointerAction = actions.Add(Pointer, InputActionType.Vector2, InputBinding.ForMouseDelta());
    }

    public InputActionSet Actions { get; }
    public InputAction TurnAction { get; }
    public InputAction TurnKeysAction { get; }
    public InputAction DragAction { get; }
    public InputAction PanDragAction { get; }
    public InputAction PanAction { get; }
    public InputAction ZoomAction { get; }
    public InputAction ZoomWheelAction { get; }
    public InputAction PointerAction { get; }

    /// <summary>The controls in <paramref name="actions"/>, bound there on first use.</summary>
    public static OrbitCameraControls In(InputActionSet actions) => new(actions);
}
