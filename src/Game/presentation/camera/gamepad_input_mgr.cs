using Engine.Input;
using Engine.Scenes;

namespace Game.presentation;

/// <summary>Whether a gamepad is there, for the hints that show pad buttons rather than touch; told once a frame from the input layer.</summary>
public sealed class gamepad_input_mgr : Behaviour
{
    public static bool gampad_valid;

    /// <summary>Raised when a gamepad comes or the last one goes.</summary>
    public static event Action? gamepad_change;

    protected override void Update()
    {
        var present = InputSystem.Main.GamepadPresent;
        if (present == gampad_valid) return;
        gampad_valid = present;
        gamepad_change?.Invoke();
    }
}
