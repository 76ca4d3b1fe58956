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

    public static void Install(InputActionSet actions)
    {
        actions.Add(Move, InputActionType.Vector2,
            InputBinding.ForStick(GamepadStick.Left),
            InputBinding.Composite(Key.W, Key.S, Key.A, Key.D),
            InputBinding.Composite(Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow));
        actions.Add(Zoom, InputActionType.Axis, InputBinding.ForScroll());
        actions.Add(Spells[0], InputActionType.Button, InputBinding.ForGamepad(GamepadButton.North));
        actions.Add(Spells[1], InputActionType.Button, InputBinding.ForGamepad(GamepadButton.West));
    }
}
