namespace Engine.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// Gamepad buttons by position, whatever the pad prints on them: the face buttons are South (Xbox A, cross),
/// East (B, circle), West (X, square) and North (Y, triangle).
/// </summary>
public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, Home,
    LeftStickPress, RightStickPress,
}

public enum GamepadStick
{
    Left,
    Right,
}

/// <summary>The gamepad families whose button symbols differ; everything else is <see cref="Other"/>.</summary>
public enum GamepadFamily
{
    Other,

    /// <summary>Xbox-style pads (A, B, X, Y).</summary>
    XInput,

    /// <summary>PlayStation pads (cross, circle, square, triangle).</summary>
    DualShock,
}

public static class GamepadFamilies
{
    private static readonly string[] XInputNames = ["xbox", "xinput", "x-box", "microsoft"];
    private static readonly string[] DualShockNames = ["playstation", "dualshock", "dualsense", "ps3", "ps4", "ps5", "sony", "wireless controller"];

    /// <summary>The family a pad belongs to, judged from the name its driver reports (case ignored).</summary>
    public static GamepadFamily FromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return GamepadFamily.Other;
        foreach (var part in XInputNames)
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return GamepadFamily.XInput;
        foreach (var part in DualShockNames)
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return GamepadFamily.DualShock;
        return GamepadFamily.Other;
    }
}
