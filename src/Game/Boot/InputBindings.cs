using Engine.Input;

namespace Game.Boot;

/// <summary>The one place the game's actions meet devices; game code reads these actions by name, never keys or pads.</summary>
public static class InputBindings
{
    /// <summary>Two-axis movement (the commander): the pad's left stick or an on-screen stick, W/A/S/D, the arrow keys.</summary>
    public const string Move = "move";

    /// <summary>Camera zoom on a desktop: the wheel, 120 per notch, positive away from the player.</summary>
    public const string Zoom = "zoom";

    /// <summary>The first two spell buttons from a gamepad: the north (Y, triangle) and west (X, square) face buttons.</summary>
    public static readonly string[] Spells = ["spell_1", "spell_2"];

    /// <summary>Camera zoom while held: 1 zooms in (= key, keypad +, the pad's right shoulder), −1 out (−, keypad −, left shoulder).</summary>
    public const string ZoomHold = "zoom_hold";

    /// <summary>Looking around the followed point: the pad's right stick, I/J/K/L and the keypad's 8/4/2/6.</summary>
    public const string CameraPan = "camera_pan";

    /// <summary>Held while the mouse drags the view over the ground: the left or right button.</summary>
    public const string CameraDrag = "camera_drag";

    /// <summary>The mouse's movement this frame, in pixels.</summary>
    public const string PointerDelta = "pointer_delta";

    /// <summary>Brings the view back onto the followed point: Home, or pressing the pad's right stick.</summary>
    public const string CameraRecentre = "camera_recentre";

    /// <summary>The developer's high-resolution picture of the view: F12 (only while developer tools are on).</summary>
    public const string DeveloperScreenshot = "developer_screenshot";

    public static void Install(InputActionSet actions)
    {
        actions.Add(Move, InputActionType.Vector2,
            InputBinding.ForStick(GamepadStick.Left),
            InputBinding.Composite(Key.W, Key.S, Key.A, Key.D),
            InputBinding.Composite(Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow));
        actions.Add(Zoom, InputActionType.Axis, InputBinding.ForScroll());
        actions.Add(Spells[0], InputActionType.Button, InputBinding.ForGamepad(GamepadButton.North));
        actions.Add(Spells[1], InputActionType.Button, InputBinding.ForGamepad(GamepadButton.West));
        actions.Add(ZoomHold, InputActionType.Axis,
            InputBinding.Axis(Key.Minus, Key.Equals),
            InputBinding.Axis(Key.NumpadMinus, Key.NumpadPlus),
            InputBinding.ForGamepad(GamepadButton.RightShoulder),
            InputBinding.ForGamepad(GamepadButton.LeftShoulder).Scaled(-1f));
        actions.Add(CameraPan, InputActionType.Vector2,
            InputBinding.ForStick(GamepadStick.Right),
            InputBinding.Composite(Key.I, Key.K, Key.J, Key.L),
            InputBinding.Composite(Key.Numpad8, Key.Numpad2, Key.Numpad4, Key.Numpad6));
        actions.Add(CameraDrag, InputActionType.Button, InputBinding.ForMouse(MouseButton.Left), InputBinding.ForMouse(MouseButton.Right));
        actions.Add(PointerDelta, InputActionType.Vector2, InputBinding.ForMouseDelta());
        actions.Add(CameraRecentre, InputActionType.Button, InputBinding.ForKey(Key.Home), InputBinding.ForGamepad(GamepadButton.RightStickPress));
        actions.Add(DeveloperScreenshot, InputActionType.Button, InputBinding.ForKey(Key.F12));
    }
}
