using Engine.Core.Mathematics;
using Engine.Input;

namespace Game.presentation;

/// <summary>
/// Two fingers spreading or closing, sample by sample: the distance is taken when either finger comes down, and each
/// sample in which both fingers moved gives the change since the last one (in pixels, positive when they spread).
/// </summary>
public static class pinch
{
    /// <summary>The change of the two fingers' distance since <paramref name="last"/>, which it keeps up to date; 0 when there is none.</summary>
    public static float delta(in Touch first, in Touch second, ref float last)
    {
        var distance = math.distance(first.Position, second.Position);
        if (first.Phase == TouchPhase.Began || second.Phase == TouchPhase.Began)
        {
            last = distance;
            return 0f;
        }
        if (first.Phase != TouchPhase.Moved || second.Phase != TouchPhase.Moved) return 0f;
        var change = distance - last;
        last = distance;
        return change;
    }

    /// <summary>The fingers down this frame when there are exactly two of them.</summary>
    public static bool two_fingers(ReadOnlySpan<Touch> touches, out Touch first, out Touch second)
    {
        first = second = default;
        var found = 0;
        foreach (ref readonly var touch in touches)
        {
            if (!touch.IsActive) continue;
            if (found++ == 0) first = touch;
            else second = touch;
        }
        return found == 2;
    }
}
