using Engine.Input;

namespace Engine.Raylib;

/// <summary>
/// The window's own actions, read once per window frame: F1 the collider view, F2 free camera or the rig, F11 (or
/// Alt+Enter) full screen. A press counts once whether the window drew after one game frame, several or none.
/// </summary>
public sealed class WindowShortcuts
{
    public const string ColliderView = "window.collider_view";
    public const string FreeCamera = "window.free_camera";
    public const string FullScreen = "window.full_screen";

    private InputActionSet? _actions;
    private InputAction _colliders = null!, _free = null!, _full = null!, _alt = null!, _enter = null!;
    private bool _collidersDown, _freeDown, _fullDown;

    public bool ColliderViewPressed { get; private set; }
    public bool FreeCameraPressed { get; private set; }
    public bool FullScreenPressed { get; private set; }

    public void Poll()
    {
        var actions = InputSystem.Main.Actions;
        if (!ReferenceEquals(actions, _actions))
        {
            _actions = actions;
            _colliders = actions.Add(ColliderView, InputActionType.Button, InputBinding.ForKey(Key.F1));
            _free = actions.Add(FreeCamera, InputActionType.Button, InputBinding.ForKey(Key.F2));
            _full = actions.Add(FullScreen, InputActionType.Button, InputBinding.ForKey(Key.F11));
            _alt = actions.Add("window.alt", InputActionType.Button, InputBinding.ForKey(Key.LeftAlt), InputBinding.ForKey(Key.RightAlt));
            _enter = actions.Add("window.enter", InputActionType.Button, InputBinding.ForKey(Key.Enter));
        }
        ColliderViewPressed = Edge(_colliders.IsPressed, ref _collidersDown);
        FreeCameraPressed = Edge(_free.IsPressed, ref _freeDown);
        FullScreenPressed = Edge(_full.IsPressed || (_alt.IsPressed && _enter.IsPressed), ref _fullDown);
    }

    private static bool Edge(bool down, ref bool wasDown)
    {
        var pressed = down && !wasDown;
        wasDown = down;
        return pressed;
    }
}
