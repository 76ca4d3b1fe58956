using Engine.Core.Mathematics;
using Engine.Input;

namespace Engine.Input.Tests;

/// <summary>A scripted device under an input system with the game's kind of move action and a fire button.</summary>
internal sealed class InputRig
{
    public readonly ScriptedInput Device = new();
    public readonly InputSystem Input;
    public readonly InputAction Move;
    public readonly InputAction Fire;

    public InputRig()
    {
        Input = new InputSystem(Device);
        Move = Input.Actions.Add("move", InputActionType.Vector2,
            InputBinding.ForStick(GamepadStick.Left),
            InputBinding.Composite(Key.W, Key.S, Key.A, Key.D),
            InputBinding.Composite(Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow));
        Fire = Input.Actions.Add("fire", InputActionType.Button,
            InputBinding.ForKey(Key.Space), InputBinding.ForGamepad(GamepadButton.South), InputBinding.ForMouse(MouseButton.Left));
        Step();
    }

    /// <summary>Runs input updates of 1/60 s each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Input.Update(1f / 60f);
    }

    public static float2 At(float x, float y) => new(x, y);
}
