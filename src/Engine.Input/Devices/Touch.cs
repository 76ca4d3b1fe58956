using Engine.Core.Mathematics;

namespace Engine.Input;

public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began,

    /// <summary>Down, and moved since the last frame.</summary>
    Moved,

    /// <summary>Down, and has not moved since the last frame.</summary>
    Stationary,

    /// <summary>Lifted this frame.</summary>
    Ended,

    /// <summary>Taken away without a lift this frame (the window lost the focus).</summary>
    Canceled,
}

/// <summary>A finger as the input system tracks it across frames. A lifted finger is reported for one frame, then dropped.</summary>
public readonly record struct Touch(int Id, TouchPhase Phase, float2 Position, float2 StartPosition, float2 Delta)
{
    public bool IsActive => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>A device that appeared or went away between two frames.</summary>
public readonly record struct InputDeviceChange(InputDeviceKind Kind, int Index, string Name, bool Added);

public enum InputDeviceKind
{
    Keyboard,
    Mouse,
    Gamepad,
}
