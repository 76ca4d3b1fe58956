/*
 * Measures the view and the content in the view's local space and converts between content
 * positions and normalised ones. UpdateBounds fills _viewBounds and _contentBounds, and the other
 * methods work from those fields, so it must run after the content has moved and before they are
 * read. SetNormalizedPosition is the inverse of NormalizedPosition and writes through
 * SetContentPosition. UpdateScrollbars passes the result to the bars and to onValueChanged, and
 * SmoothDamp and RubberDelta supply the spring and the drag resistance.
 */
using Engine.Core.Mathematics;

namespace Engine.UI;

// Bounds of the view and the content in the view's local space, and the arithmetic of normalised positions.
public sealed partial class ScrollRect
{
    private void UpdateBounds()
    {
        // Layout runs first, because the content's size and corners may depend on changes still
        // queued.
        UIContext.Main.Layout();
        var view = View;
        _viewBounds = view.rect;
        if (content is null)
        {
            _contentBounds = _viewBounds;
            return;
        }
        Span<float2> c = stackalloc float2[4];
        content.GetScreenCorners(c);
        // A view scaled to zero has no inverse. The content then counts as equal to the view,
        // which leaves nothing to scroll.
        if (!view.localToScreen.TryInvert(out var inv))
        {
            _contentBounds = _viewBounds;
            return;
        }
        var min = new float2(float.MaxValue);
        var max = new float2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            // Going through screen space takes in any scale or rotation between content and view;
            // the result is the box around the four corners.
            var p = inv.Transform(c[i]);
            min = math.min(min, p);
            max = math.max(max, p);
        }
        // Content smaller than the view counts as the view's size, grown around the content's pivot, so it
        // rests at the side its pivot names (a top-pivoted list stays at the top).
        var size = max - min;
        var pivot = content.pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            // With a view 200 high and a list 120 high with pivot y 1, extra is 80: the bottom
            // drops by 80 and the top stays.
            float extra = _viewBounds.size[axis] - size[axis];
            if (extra <= 0f) continue;
            min[axis] -= extra * pivot[axis];
            max[axis] += extra * (1f - pivot[axis]);
        }
        _contentBounds = Rect.MinMax(min, max);
    }

    // How far the content must move (after moving by delta) to stay inside its limits; zero when unrestricted.
    private float2 CalculateOffset(float2 delta)
    {
        if (movementType == MovementType.Unrestricted) return float2.zero;
        var offset = float2.zero;
        // With the view from 0 to 100 and content from 0 to 300, a delta of 20 puts the left edge
        // at 20 and gives an offset of -20. UpdateBounds makes the content at least as large as
        // the view, so no axis has a gap on both sides.
        var min = _contentBounds.min + delta;
        var max = _contentBounds.max + delta;
        if (horizontal)
        {
            if (min.x > _viewBounds.xMin) offset.x = _viewBounds.xMin - min.x;
            else if (max.x < _viewBounds.xMax) offset.x = _viewBounds.xMax - max.x;
        }
        if (vertical)
        {
            if (max.y < _viewBounds.yMax) offset.y = _viewBounds.yMax - max.y;
            else if (min.y > _viewBounds.yMin) offset.y = _viewBounds.yMin - min.y;
        }
        return offset;
    }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // Nothing is hidden, so there is no range to divide by; the answer is 0 at rest and 1 when
        // the content has moved towards the lower side.
        if (hidden <= 0f) return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1f : 0f;
        // With the view from 0 to 100 and content from -50 to 250, 200 is hidden and 50 / 200
        // gives 0.25.
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null || float.IsNaN(value)) return;
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // The same numbers backwards: 0 - 0.25 * 200 puts the content's lower edge at -50. The
        // value is not clamped, so one outside 0 to 1 moves the content past its edge.
        float contentMin = _viewBounds.min[axis] - value * hidden;
        var position = content.anchoredPosition;
        position[axis] += contentMin - _contentBounds.min[axis];
        SetContentPosition(position);
        _velocity[axis] = 0f;
    }

    private void SetContentPosition(float2 position)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        // An axis that is switched off keeps its present value, whatever the caller worked out for
        // it.
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position.Equals(current)) return;
        content.anchoredPosition = position;
    }

    private void UpdateScrollbars()
    {
        var n = new float2(NormalizedPosition(0), NormalizedPosition(1));
        if (horizontalScrollbar is { IsAlive: true } h)
        {
            // The handle shows the visible share: a view of 100 over content of 300 gives a third.
            // Empty content gives a full handle.
            h.size = _contentBounds.width > 0 ? Math.Clamp(_viewBounds.width / _contentBounds.width, 0f, 1f) : 1f;
            // Set without notifying, so following the content does not count as a change made on
            // the bar.
            h.SetValueWithoutNotify(n.x);
        }
        if (verticalScrollbar is { IsAlive: true } v)
        {
            v.size = _contentBounds.height > 0 ? Math.Clamp(_viewBounds.height / _contentBounds.height, 0f, 1f) : 1f;
            v.SetValueWithoutNotify(n.y);
        }
        // Compared once per LateUpdate, so several moves within a frame raise a single event.
        if (!n.Equals(_lastNormalized))
        {
            bool first = float.IsNaN(_lastNormalized.x);
            _lastNormalized = n;
            if (!first) onValueChanged.Invoke(n);
        }
    }

    // Pulling past an edge moves the content less and less the further it goes.
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring. The caller must pass dt above zero, since the
    /// overshoot branch divides by it.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower limit keeps an elasticity of zero from dividing by zero below.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        // A polynomial approximation of e to the power of -x, which stays between 0 and 1 even for
        // a long frame.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step has passed the target; it then lands exactly on it with zero
        // velocity, so the content does not swing to and fro.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
