using Engine.Core.Mathematics;

namespace Engine.Input;

public enum InputActionType
{
    /// <summary>Pressed or not: pressed when a binding is actuated at least halfway.</summary>
    Button,

    /// <summary>One value, on x.</summary>
    Axis,

    /// <summary>A two-axis value such as a move direction; held while it is not (0, 0).</summary>
    Vector2,
}

/// <summary>
/// A named thing the player does ("move", "zoom"), fed by any number of bindings. Every binding is read each
/// frame and the strongest one (largest value) gives the action's value, so a keyboard and a gamepad work at once
/// and neither cancels the other. Game code reads actions, never devices.
/// </summary>
public sealed class InputAction
{
    /// <summary>How far a binding must be actuated for a button action to count as pressed.</summary>
    public const float PressPoint = 0.5f;

    private readonly List<InputBinding> _bindings = [];
    private bool _wasPressed;

    internal InputAction(string name, InputActionType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }
    public InputActionType Type { get; }
    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>The action's value this frame: (0, 0) when nothing drives it. Buttons give (1, 0) while pressed.</summary>
    public float2 Value { get; private set; }

    public float2 ReadVector2() => Value;

    public float ReadAxis() => Value.x;

    /// <summary>Buttons: actuated past <see cref="PressPoint"/>. Other types: the value is not zero.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>
    /// The sum of <see cref="Value"/> over every update so far. A reader that looks less often than once an update
    /// (a window drawing at its own pace while the game steps several frames, or none) takes the difference from
    /// the total it saw last, so no wheel notch or pointer movement is lost or counted twice.
    /// </summary>
    public (double X, double Y) Total { get; private set; }

    public bool WasPressedThisFrame => IsPressed && !_wasPressed;
    public bool WasReleasedThisFrame => !IsPressed && _wasPressed;

    /// <summary>Adds a binding; one equal to a binding the action has already is not added twice.</summary>
    public InputAction AddBinding(InputBinding binding)
    {
        if (!_bindings.Contains(binding)) _bindings.Add(binding);
        return this;
    }

    internal void Update(InputSystem input)
    {
        var best = float2.zero;
        var bestLength = 0f;
        foreach (var binding in _bindings)
        {
            var value = binding.Read(input);
            var length = math.lengthsq(value);
            // NaN from a faulty source never wins: the comparison is false.
            if (length > bestLength)
            {
                best = value;
                bestLength = length;
            }
        }
        _wasPressed = IsPressed;
        IsPressed = Type == InputActionType.Button ? bestLength >= PressPoint * PressPoint : bestLength > 0f;
        Value = Type switch
        {
            InputActionType.Button => new float2(IsPressed ? 1f : 0f, 0f),
            InputActionType.Axis => new float2(best.x, 0f),
            _ => best,
        };
        Total = (Total.X + Value.x, Total.Y + Value.y);
    }

    internal void Reset()
    {
        Value = float2.zero;
        IsPressed = false;
        _wasPressed = false;
    }
}
