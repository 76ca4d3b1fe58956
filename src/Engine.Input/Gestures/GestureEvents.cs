using Engine.Core.Mathematics;

namespace Engine.Input;

/// <summary>
/// A pointer gesture. <see cref="InputId"/> is 0 for the mouse and the touch id + 1 for a finger, so the two never
/// clash. Positions are screen pixels from the bottom-left corner, y up; <see cref="Delta"/> is the movement since
/// the last event of this pointer (for a swipe: from press to release).
/// </summary>
public readonly record struct PointerGesture(int InputId, float2 Position, float2 StartPosition, float2 Delta, float Seconds);

/// <summary>Two fingers apart by <see cref="Distance"/> pixels, <see cref="PreviousDistance"/> in the frame before.</summary>
public readonly record struct PinchGesture(float Distance, float PreviousDistance, float2 Center)
{
    /// <summary>Positive when the fingers spread.</summary>
    public float Delta => Distance - PreviousDistance;
}

public delegate void PointerGestureHandler(in PointerGesture gesture);

public delegate void PinchGestureHandler(in PinchGesture gesture);
