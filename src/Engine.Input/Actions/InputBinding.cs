using Engine.Core.Mathematics;

namespace Engine.Input;

public enum InputBindingKind
{
    Key,
    MouseButton,
    GamepadButton,

    /// <summary>A stick of any connected pad, after the dead zone, or the on-screen control that stands in for it.</summary>
    GamepadStick,

    /// <summary>Four keys as a two-axis value: (right − left, up − down), scaled back to length 1 on diagonals.</summary>
    KeyComposite,

    /// <summary>The vertical wheel's movement this frame, on x (120 per notch, away from the player positive).</summary>
    MouseScroll,

    /// <summary>How far the mouse moved this frame, in pixels.</summary>
    MouseDelta,

    /// <summary>A control fed by on-screen widgets through <see cref="InputSystem.SetVirtualControl"/>.</summary>
    VirtualControl,
}

/// <summary>
/// One source of an action's value. Buttons and keys give 1 on the x axis while down; two-axis sources give their
/// vector; one-axis actions read x. <see cref="Scale"/> multiplies the value (a wheel's 120 per notch into 1).
/// </summary>
public readonly record struct InputBinding
{
    public InputBindingKind Kind { get; private init; }
    public Key Key { get; private init; }
    public MouseButton MouseButton { get; private init; }
    public GamepadButton GamepadButton { get; private init; }
    public GamepadStick Stick { get; private init; }

    /// <summary>Composite keys: up, down, left, right (<see cref="Key.None"/> where a direction has none).</summary>
    public (Key Up, Key Down, Key Left, Key Right) Keys { get; private init; }

    public string? ControlPath { get; private init; }
    public float Scale { get; private init; }

    public static InputBinding ForKey(Key key) => new() { Kind = InputBindingKind.Key, Key = key, Scale = 1f };

    public static InputBinding ForMouse(MouseButton button) => new() { Kind = InputBindingKind.MouseButton, MouseButton = button, Scale = 1f };

    public static InputBinding ForGamepad(GamepadButton button) => new() { Kind = InputBindingKind.GamepadButton, GamepadButton = button, Scale = 1f };

    public static InputBinding ForStick(GamepadStick stick) => new() { Kind = InputBindingKind.GamepadStick, Stick = stick, Scale = 1f };

    public static InputBinding Composite(Key up, Key down, Key left, Key right) =>
        new() { Kind = InputBindingKind.KeyComposite, Keys = (up, down, left, right), Scale = 1f };

    /// <summary>Two keys on the x axis: <paramref name="positive"/> minus <paramref name="negative"/>.</summary>
    public static InputBinding Axis(Key negative, Key positive) => Composite(Key.None, Key.None, negative, positive);

    public static InputBinding ForScroll() => new() { Kind = InputBindingKind.MouseScroll, Scale = 1f };

    public static InputBinding ForMouseDelta() => new() { Kind = InputBindingKind.MouseDelta, Scale = 1f };

    public static InputBinding ForVirtualControl(string path) =>
        new() { Kind = InputBindingKind.VirtualControl, ControlPath = path, Scale = 1f };

    public InputBinding Scaled(float scale) => this with { Scale = scale };

    /// <summary>This binding's value in the input system's current frame.</summary>
    internal float2 Read(InputSystem input) => Scale * Kind switch
    {
        InputBindingKind.Key => new float2(input.IsDown(Key) ? 1f : 0f, 0f),
        InputBindingKind.MouseButton => new float2(input.IsDown(MouseButton) ? 1f : 0f, 0f),
        InputBindingKind.GamepadButton => new float2(input.IsDown(GamepadButton) ? 1f : 0f, 0f),
        InputBindingKind.GamepadStick => input.ReadStick(Stick),
        InputBindingKind.KeyComposite => ReadComposite(input),
        InputBindingKind.MouseScroll => new float2(input.Scroll.y, 0f),
        InputBindingKind.MouseDelta => input.MouseDelta,
        InputBindingKind.VirtualControl => input.ReadVirtualControl(ControlPath!),
        _ => float2.zero,
    };

    private float2 ReadComposite(InputSystem input)
    {
        var (up, down, left, right) = Keys;
        var value = new float2(Pressed(input, right) - Pressed(input, left), Pressed(input, up) - Pressed(input, down));
        var lengthSquared = math.lengthsq(value);
        return lengthSquared > 1f ? value / MathF.Sqrt(lengthSquared) : value;
    }

    private static float Pressed(InputSystem input, Key key) => key != Key.None && input.IsDown(key) ? 1f : 0f;
}
