/*
 * Maps a value from 0 to 1 onto the handle's anchors and turns drags and navigation moves back
 * into that value. Changes go through Set, which clamps, redraws and then notifies. The stored
 * value stays unsnapped; the getter snaps it, and both the visuals and the change test read the
 * getter. OnBeginDrag has to run before OnDrag, since it records the grab offset that OnDrag
 * subtracts.
 */
namespace Engine.UI;

/// <summary>
/// A handle of <see cref="size"/> (fraction of the track) at <see cref="value"/> (0 to 1) along the track; dragged
/// directly, stepped by navigation, snapped to <see cref="numberOfSteps"/> when above 1. Scroll views drive it.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler, IBeginDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;
    private float _dragOffset;

    public RectTransform? handleRect { get; set; }
    public SliderDirection direction { get; set; }
    public UIEvent<float> onValueChanged { get; private set; } = new();

    public float value
    {
        // Five steps give stops 0.25 apart: a stored 0.3 reads as Round(1.2) / 4 = 0.25.
        get => _steps > 1 ? MathF.Round(_value * (_steps - 1)) / (_steps - 1) : _value;
        set => Set(value, notify: true);
    }

    public float size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public int numberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            Set(_value, notify: true);
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private void Set(float input, bool notify)
    {
        float old = value;
        _value = float.IsNaN(input) ? 0f : Math.Clamp(input, 0f, 1f);
        UpdateVisuals();
        // Both sides are snapped values, so a drag that stays within one step moves the stored
        // value without notifying.
        if (notify && value != old) onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        if (handleRect is not { IsAlive: true } h) return;
        // The start travels only over the track the handle leaves free: size 0.2 and value 0.5
        // cover 0.4 to 0.6.
        float start = value * (1f - _size);
        direction.PlaceAlong(h, start, start + _size);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        float at = direction.NormalizedAt(rectTransform, eventData.position);
        float start = value * (1f - _size);
        // Grabbing the handle keeps the grab point under the pointer; grabbing the track centres the handle on it.
        _dragOffset = at >= start && at <= start + _size ? at - start : _size * 0.5f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.button != InputButton.Left) return;
        float free = 1f - _size;
        // A handle as long as the track cannot move, and the division below would be by zero.
        if (free <= 0f) return;
        float at = direction.NormalizedAt(rectTransform, eventData.position);
        // Undoes start = value * free: grabbed at 0.45 with its start at 0.4, then dragged to
        // 0.65, it gives (0.65 - 0.05) / 0.8 = 0.75.
        value = (at - _dragOffset) / free;
    }

    public override void OnMove(AxisEventData eventData)
    {
        int axis = direction.Axis();
        bool along = axis == 0 ? eventData.moveDir is MoveDirection.Left or MoveDirection.Right : eventData.moveDir is MoveDirection.Up or MoveDirection.Down;
        if (!IsInteractable() || !along)
        {
            base.OnMove(eventData);
            return;
        }
        bool forward = eventData.moveDir is MoveDirection.Right or MoveDirection.Up;
        // In a reversed direction the value grows to the left or downwards, so the same key has
        // the opposite sign.
        if (direction.Reversed()) forward = !forward;
        float step = _steps > 1 ? 1f / (_steps - 1) : 0.1f;
        value = _value + (forward ? step : -step);
    }

    protected override Engine.Scenes.Behaviour Clone()
    {
        var copy = (Scrollbar)base.Clone();
        // The copy gets its own event, so a listener added to one scroll bar is not called by the
        // other.
        copy.onValueChanged = new UIEvent<float>();
        return copy;
    }
}
