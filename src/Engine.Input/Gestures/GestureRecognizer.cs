using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Input;

/// <summary>
/// Turns pointers (the mouse's left button as pointer 0, every tracked finger) into gestures. A pointer that stays
/// within <see cref="DragThreshold"/> pixels of where it went down and comes up within <see cref="TapSeconds"/> is
/// a tap; once it moves farther it drags (every frame it moves, from the first movement past the threshold); a
/// quick long drag that ends is also a swipe. Two fingers pinch. Every event of one frame is raised during the
/// input update, in pointer order.
/// </summary>
public sealed class GestureRecognizer
{
    private const int MaxPointers = InputFrame.MaxTouches + 1;

    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private int _pointerCount;
    private float _pinchDistance = -1f;

    /// <summary>Pixels a pointer may travel and still tap.</summary>
    public float DragThreshold { get; set; } = 10f;

    public float TapSeconds { get; set; } = 0.3f;

    /// <summary>Pixels from press to release for a swipe.</summary>
    public float SwipeDistance { get; set; } = 80f;

    public float SwipeSeconds { get; set; } = 0.5f;

    public event PointerGestureHandler? Pressed;
    public event PointerGestureHandler? Dragged;
    public event PointerGestureHandler? Released;

    /// <summary>A tap, at the position of the release.</summary>
    public event PointerGestureHandler? Tapped;

    public event PointerGestureHandler? Swiped;
    public event PinchGestureHandler? Pinched;

    internal void Update(InputSystem input, float seconds)
    {
        if (!(seconds >= 0f)) seconds = 0f;
        for (var i = 0; i < _pointerCount; i++) _pointers[i].Seen = false;

        if (input.MousePresent && (input.IsDown(MouseButton.Left) || input.WasReleased(MouseButton.Left)))
            Track(0, input.MousePosition, input.IsDown(MouseButton.Left), canceled: !input.Focused, seconds);
        foreach (ref readonly var touch in input.Touches)
            Track(touch.Id + 1, touch.Position, touch.IsActive, touch.Phase == TouchPhase.Canceled, seconds);

        // Pointers that vanished without a release (tracking turned off) end quietly.
        for (var i = _pointerCount - 1; i >= 0; i--)
            if (!_pointers[i].Seen) _pointers[i] = _pointers[--_pointerCount];

        UpdatePinch(input);
    }

    /// <summary>A cancelled pointer (taken by a focus loss) is released, so whoever holds it lets go, but never taps or swipes.</summary>
    private void Track(int id, float2 position, bool down, bool canceled, float seconds)
    {
        var index = Find(id);
        if (index < 0)
        {
            if (!down || _pointerCount == MaxPointers) return;
            index = _pointerCount++;
            _pointers[index] = new Pointer { Id = id, Start = position, Last = position };
            _pointers[index].Seen = true;
            Raise(Pressed, new PointerGesture(id, position, position, float2.zero, 0f));
            return;
        }
        ref var p = ref _pointers[index];
        p.Seen = true;
        p.Seconds += seconds;
        var delta = position - p.Last;
        if (canceled) delta = float2.zero;
        if (!p.Dragging && math.distancesq(position, p.Start) > DragThreshold * DragThreshold) p.Dragging = true;
        if (p.Dragging && math.lengthsq(delta) > 0f)
        {
            Raise(Dragged, new PointerGesture(id, position, p.Start, delta, p.Seconds));
            p.Last = position;
        }
        if (down) return;

        var gesture = new PointerGesture(id, position, p.Start, position - p.Start, p.Seconds);
        Raise(Released, gesture);
        if (!canceled && !p.Dragging && p.Seconds <= TapSeconds) Raise(Tapped, gesture);
        if (!canceled && p.Seconds <= SwipeSeconds && math.distancesq(position, p.Start) >= SwipeDistance * SwipeDistance) Raise(Swiped, gesture);
        _pointers[index] = _pointers[--_pointerCount];
    }

    private int Find(int id)
    {
        for (var i = 0; i < _pointerCount; i++)
            if (_pointers[i].Id == id) return i;
        return -1;
    }

    private void UpdatePinch(InputSystem input)
    {
        if (input.ActiveTouchCount != 2)
        {
            _pinchDistance = -1f;
            return;
        }
        Touch first = default, second = default;
        var found = 0;
        foreach (ref readonly var touch in input.Touches)
        {
            if (!touch.IsActive) continue;
            if (found++ == 0) first = touch;
            else second = touch;
        }
        var distance = math.distance(first.Position, second.Position);
        if (_pinchDistance >= 0f && distance != _pinchDistance)
            Raise(Pinched, new PinchGesture(distance, _pinchDistance, (first.Position + second.Position) * 0.5f));
        _pinchDistance = distance;
    }

    private static void Raise(PointerGestureHandler? handler, in PointerGesture gesture)
    {
        if (handler is null) return;
        try
        {
            handler(gesture);
        }
        catch (Exception e)
        {
            Log.Exception($"a pointer gesture handler failed on pointer {gesture.InputId}", e);
        }
    }

    private static void Raise(PinchGestureHandler? handler, in PinchGesture gesture)
    {
        if (handler is null) return;
        try
        {
            handler(gesture);
        }
        catch (Exception e)
        {
            Log.Exception("a pinch gesture handler failed", e);
        }
    }

    private struct Pointer
    {
        public int Id;
        public float2 Start;
        public float2 Last;
        public float Seconds;
        public bool Dragging;
        public bool Seen;
    }
}
