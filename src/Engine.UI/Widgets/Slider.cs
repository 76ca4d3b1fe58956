/*
 * Keeps a number inside a range and shows it through the anchors of a fill and a handle. Property
 * setters, pointer input and navigation all end in Set, which clamps, rounds, stores, redraws and
 * then notifies. Pointer positions arrive as a fraction of the rectangle and pass through
 * normalizedValue, while navigation adds a step to the value itself. Unlike a display-only
 * rounding, the stored value is the final one, so narrowing the range or turning on whole numbers
 * changes it for good.
 */
namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (rounded with <see cref="wholeNumbers"/>), set
/// by pressing or dragging along the rectangle, or stepped by navigation along its axis (a tenth of the range,
/// or 1 for whole numbers); across its axis navigation leaves it. The fill covers the range up to the value and
/// the handle sits at it. <see cref="onValueChanged"/> hears every change but <see cref="SetValueWithoutNotify"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;

    /// <summary>
    /// Assigning this or the handle does not place it; the next Set, direction change or enable
    /// does.
    /// </summary>
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }

    public UIEvent<float> onValueChanged { get; private set; } = new();

    public SliderDirection direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            // Each bound re-clamps the value at once, so the order of assignment shows in the
            // events. From 0 to 1 with value 0, setting the minimum to 10 moves the value to 1,
            // and then setting the maximum to 20 moves it to 10: two notifications.
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. Reversed bounds work too: from 10
        // down to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value)
        {
            // The value can stay the same while the range moves: 5 of 10 sits at 0.5, but after
            // the maximum becomes 20 it belongs at 0.25.
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        // Comes last, so listeners see the new value and the updated visuals.
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect is { IsAlive: true } f) _direction.PlaceAlong(f, 0f, n);
        if (handleRect is { IsAlive: true } h) _direction.PlaceAlong(h, n, n);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base runs first, so the slider is selected and marked pressed before listeners hear
        // of the new value.
        base.OnPointerDown(eventData);
        if (IsInteractable() && eventData.button == InputButton.Left) SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.button == InputButton.Left) SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void SetFromPointer(PointerEventData e) => normalizedValue = _direction.NormalizedAt(rectTransform, e.position);

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        int axis = _direction.Axis();
        bool along = axis == 0 ? eventData.moveDir is MoveDirection.Left or MoveDirection.Right : eventData.moveDir is MoveDirection.Up or MoveDirection.Down;
        if (!along)
        {
            base.OnMove(eventData);
            return;
        }
        bool forward = eventData.moveDir is MoveDirection.Right or MoveDirection.Up;
        if (_direction.Reversed()) forward = !forward;
        // The signed range keeps "forward" heading for the maximum even when the bounds are
        // reversed.
        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        // At the end of the range Set clamps this back, so the value stays, nothing is notified
        // and the selection does not leave the slider.
        value = _value + (forward ? step : -step);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override Engine.Scenes.Behaviour Clone()
    {
        var copy = (Slider)base.Clone();
        copy.onValueChanged = new UIEvent<float>();
        return copy;
    }
}
