using Engine.Core.Mathematics;

namespace Engine.Input;

// Fingers: phases come from comparing this frame's touches with the last frame's by id.
public sealed partial class InputSystem
{
    private Touch[] _touches = new Touch[InputFrame.MaxTouches * 2];
    private Touch[] _lastTouches = new Touch[InputFrame.MaxTouches * 2];
    private int _touchCount;
    private int _lastTouchCount;
    private int _trackingRequests;

    /// <summary>Touches are reported only while at least one caller has asked for them.</summary>
    public bool TouchTrackingEnabled => _trackingRequests > 0;

    /// <summary>Asks for touch tracking; every call is matched by one <see cref="DisableTouchTracking"/>.</summary>
    public void EnableTouchTracking() => _trackingRequests++;

    public void DisableTouchTracking()
    {
        if (_trackingRequests > 0) _trackingRequests--;
    }

    /// <summary>This frame's fingers: those down, and those lifted this frame (phase Ended or Canceled).</summary>
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);

    /// <summary>Fingers down now (lifted ones not counted).</summary>
    public int ActiveTouchCount
    {
        get
        {
            var count = 0;
            foreach (ref readonly var touch in Touches)
                if (touch.IsActive) count++;
            return count;
        }
    }

    private void UpdateTouches()
    {
        (_lastTouches, _touches) = (_touches, _lastTouches);
        _lastTouchCount = _touchCount;
        _touchCount = 0;
        var points = TouchTrackingEnabled ? _current.Touches : default;
        foreach (ref readonly var point in points)
        {
            if (Previous(point.Id) is { } before)
            {
                var delta = point.Position - before.Position;
                var phase = math.lengthsq(delta) > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
                _touches[_touchCount++] = new Touch(point.Id, phase, point.Position, before.StartPosition, delta);
            }
            else
            {
                _touches[_touchCount++] = new Touch(point.Id, TouchPhase.Began, point.Position, point.Position, float2.zero);
            }
        }
        // A finger that is gone ended this frame; one taken by a focus loss (or tracking turned off) was cancelled.
        var lifted = _current.Focused && TouchTrackingEnabled ? TouchPhase.Ended : TouchPhase.Canceled;
        for (var i = 0; i < _lastTouchCount; i++)
        {
            ref readonly var before = ref _lastTouches[i];
            if (!before.IsActive || Contains(points, before.Id)) continue;
            _touches[_touchCount++] = before with { Phase = lifted, Delta = float2.zero };
        }
    }

    private Touch? Previous(int id)
    {
        for (var i = 0; i < _lastTouchCount; i++)
            if (_lastTouches[i].Id == id && _lastTouches[i].IsActive) return _lastTouches[i];
        return null;
    }

    private static bool Contains(ReadOnlySpan<TouchPoint> points, int id)
    {
        foreach (ref readonly var point in points)
            if (point.Id == id) return true;
        return false;
    }
}
