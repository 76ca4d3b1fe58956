/*
 * Moves a content rectangle under a view by drag, wheel, coasting and spring. The input handlers
 * work out a position, bring it back within the limits where the movement type asks for it, and
 * write it through SetContentPosition. LateUpdate then springs or coasts when no drag is on,
 * samples the speed while one is, and updates the scrollbars last. Handlers and LateUpdate share
 * _velocity, _dragging and the two bounds, which must be refreshed by UpdateBounds before
 * CalculateOffset reads them.
 */
using Engine.Core.Mathematics;
using Engine.Core.Time;

namespace Engine.UI;

public enum MovementType
{
    /// <summary>
    /// CalculateOffset returns zero for this value, so the content may leave the view entirely.
    /// </summary>
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}

/// <summary>
/// Shows part of <see cref="content"/> through <see cref="viewport"/> (itself when unset; give it a
/// <see cref="RectMask"/> to clip). Dragging moves the content, which keeps moving after release with
/// <see cref="inertia"/>; the wheel moves it by <see cref="scrollSensitivity"/> pixels a notch. Content pulled past
/// its edges springs back (<see cref="MovementType.Elastic"/>) or stops (<see cref="MovementType.Clamped"/>).
/// Normalised positions run 0 (left, bottom) to 1 (right, top).
/// </summary>
public sealed partial class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Speed of the anchored position per second. Dragging measures it; coasting and springing use
    /// it up.
    /// </summary>
    private float2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer position in the view's local space when the drag began; _contentStart is the
    /// content's anchored position at that moment.
    /// </summary>
    private float2 _pointerStart;
    private float2 _contentStart;
    private float2 _prevPosition;
    /// <summary>
    /// NaN marks that nothing has been measured yet, so the first measurement is stored without
    /// raising onValueChanged.
    /// </summary>
    private float2 _lastNormalized = new(float.NaN);
    private Rect _viewBounds, _contentBounds;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring back; smaller values return faster.
    /// </summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    public float scrollSensitivity { get; set; } = 30f;
    public Scrollbar? horizontalScrollbar { get; set; }
    public Scrollbar? verticalScrollbar { get; set; }
    public UIEvent<float2> onValueChanged { get; private set; } = new();

    public float2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>
    /// Falls back to the component's own rectangle when the viewport is unset or no longer alive.
    /// </summary>
    private RectTransform View => viewport is { IsAlive: true } v ? v : rectTransform;

    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public float2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>Stops coasting and springing at once.</summary>
    public void StopMovement() => _velocity = float2.zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = float2.zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The drag starts only if the pointer can be mapped into the view; otherwise _dragging
        // stays as it was and OnDrag has no new start point.
        if (eventData.button != InputButton.Left || content is null || !View.ScreenPointToLocal(eventData.position, out _pointerStart)) return;
        UpdateBounds();
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null || !View.ScreenPointToLocal(eventData.position, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than added up per event, so the content keeps
        // its place under the pointer and no rounding error builds up.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        // Adding the offset has put the content at its edge; this gives back part of the pull.
        // With a view 100 wide and a pull 100 too far, offset is -100 and RubberDelta about -35.5,
        // so the content rests 35.5 past the edge.
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, _viewBounds.width);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, _viewBounds.height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // _velocity is left alone, so the speed sampled during the drag carries into coasting.
        if (eventData.button == InputButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null) return;
        UpdateBounds();
        var d = eventData.scrollDelta;
        // A vertical-only view scrolls with either wheel axis (and a horizontal-only one likewise).
        if (vertical && !horizontal)
        {
            // The larger axis wins, so a sideways wheel movement still scrolls a vertical view.
            if (MathF.Abs(d.x) > MathF.Abs(d.y)) d.y = d.x;
            d.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(d.y) > MathF.Abs(d.x)) d.x = d.y;
            d.y = 0f;
        }
        // y is negated because wheel up must show what lies above: a delta of 1 at sensitivity 30
        // moves the content down by 30. Elastic content may pass its edge here and is sprung back
        // by LateUpdate.
        var position = content.anchoredPosition + new float2(d.x, -d.y) * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        UpdateBounds();
        // Unscaled time keeps scrolling alive when the game's time is slowed or paused.
        float dt = (float)Clock.Main.UnscaledDeltaTime;
        var offset = CalculateOffset(float2.zero);
        if (!_dragging && (!offset.Equals(float2.zero) || !_velocity.Equals(float2.zero)) && dt > 0f)
        {
            var position = content.anchoredPosition;
            // Each axis is handled alone, so one can spring back while the other still coasts.
            for (var axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float v = _velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref v, elasticity, dt);
                    // Speeds below 1 become zero, so the movement comes to an end instead of
                    // fading for ever.
                    if (MathF.Abs(v) < 1f) v = 0f;
                    _velocity[axis] = v;
                }
                else if (inertia)
                {
                    // The power makes the slowing independent of the frame rate: at 0.135, a speed
                    // of 1000 falls to 135 after one second, however many frames that took.
                    float v = _velocity[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    _velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else _velocity[axis] = 0f;
            }
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia && dt > 0f)
        {
            var fresh = (content.anchoredPosition - _prevPosition) / dt;
            // Blends towards the newest sample to even out jitter: a step of 0.02 s takes 20% of
            // the difference, and 0.1 s or more takes it all.
            _velocity += (fresh - _velocity) * MathF.Min(1f, dt * 10f);
        }
        // Stored outside drags as well, so the first sample of a new drag does not span the time
        // since the previous one.
        _prevPosition = content.anchoredPosition;
        UpdateScrollbars();
    }

    protected override Engine.Scenes.Behaviour Clone()
    {
        var copy = (ScrollRect)base.Clone();
        // Listeners of one view must not hear the other's scrolling.
        copy.onValueChanged = new UIEvent<float2>();
        return copy;
    }
}
