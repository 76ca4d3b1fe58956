using Engine.Input;

namespace Game.presentation;

/// <summary>What the interface needs to know of gamepads: whether one is connected now.</summary>
public static class gamepad_input_mgr
{
    public static bool gampad_valid => InputSystem.Main.GamepadPresent;
}
