/*
 * Tracks hover, press and selection for a widget, reduces them to one state and tints the target
 * graphic to match. Event handlers and property setters change a flag and then call UpdateVisual,
 * which works the state out afresh. Enabling adds the widget to the shared
 * UIContext.Main.Selectables list and disabling removes it; the search for a first selectable
 * walks that list. Selection itself belongs to the event system: code here asks it to select an
 * object, and hasSelection follows through OnSelect and OnDeselect.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum Transition
{
    None = 0,
    ColorTint = 1,
}

/// <summary>The tints of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public LinearColor normalColor;
    public LinearColor highlightedColor;
    public LinearColor pressedColor;
    public LinearColor selectedColor;
    public LinearColor disabledColor;
    /// <summary>
    /// Scales all four channels, alpha included. A block made without defaultColorBlock has 0 here,
    /// which turns each tint into transparent black.
    /// </summary>
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new LinearColor(1f, 1f, 1f, 1f),
        highlightedColor = new LinearColor(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new LinearColor(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new LinearColor(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new LinearColor(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

public enum NavigationMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Automatic = 3,
    Explicit = 4,
}

/// <summary>How navigation leaves a selectable: automatically to the best one in the direction, along one axis, or to named ones.</summary>
public struct Navigation
{
    /// <summary>
    /// The zero value is None, which keeps a widget from being selected by a press or found by a
    /// search, so start from defaultNavigation. The four targets below count only in Explicit mode.
    /// </summary>
    public NavigationMode mode;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation defaultNavigation => new() { mode = NavigationMode.Automatic };
}

/// <summary>
/// Base of everything the player can select and press: buttons, toggles, sliders, scroll bars, text fields. It is
/// interactable when its own flag and every canvas group above allow it; its target graphic is tinted by state;
/// it takes part in navigation (the selectable scoring best in a direction: most in line, then nearest).
/// </summary>
public partial class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    /// <summary>
    /// Cached result of the canvas groups above, resolved on enable and again in
    /// OnCanvasGroupChanged, so IsInteractable need not walk the hierarchy.
    /// </summary>
    private bool _groupsAllow = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private Transition _transition = Transition.ColorTint;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // The flag is already false here, so anything that reads the state while the selection
            // is cleared sees Disabled. The second test leaves the selection alone when the event
            // system has moved on to another object.
            if (!value && hasSelection && UIContext.Main.EventSystem.currentSelectedGameObject == SceneObject)
                UIContext.Main.EventSystem.SetSelectedGameObject(null);
            UpdateVisual();
        }
    }

    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            UpdateVisual();
        }
    }

    /// <summary>
    /// ColorBlock is a struct, so the getter returns a copy: to change one tint, read the block,
    /// edit it and assign it back, which also repaints.
    /// </summary>
    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            UpdateVisual();
        }
    }

    public Transition transition
    {
        get => _transition;
        set
        {
            _transition = value;
            UpdateVisual();
        }
    }

    public Navigation navigation { get; set; } = Navigation.defaultNavigation;

    /// <summary>
    /// The first match wins. A selected widget under the pointer shows Selected, and a press
    /// outlasts the pointer leaving, because only OnPointerUp or disabling ends it.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Its own flag and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => _interactable && _groupsAllow;

    public void Select()
    {
        if (IsInteractable()) UIContext.Main.EventSystem.SetSelectedGameObject(SceneObject);
    }

    internal void OnCanvasGroupChanged()
    {
        // A detached widget can skip this, since OnEnable resolves the groups again.
        if (!IsAttached) return;
        CanvasGroup.Resolve(rectTransform, out _, out var allow, out _);
        if (allow == _groupsAllow) return;
        _groupsAllow = allow;
        UpdateVisual();
    }

    protected override void Awake()
    {
        base.Awake();
        // A graphic assigned before Awake is kept; the one on the same object is only the
        // fallback.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UIContext.Main.Selectables.Add(this);
        // Written straight into the cache without a change test, because UpdateVisual runs next in
        // either case.
        CanvasGroup.Resolve(rectTransform, out _, out _groupsAllow, out _);
        UpdateVisual();
    }

    protected override void OnDisable()
    {
        UIContext.Main.Selectables.Remove(this);
        // Cleared before the repaint so the graphic drops its pressed, hover or selected tint, and
        // so that no old press or hover is still set when the widget is enabled again.
        isPointerDown = isPointerInside = hasSelection = false;
        UpdateVisual();
        base.OnDisable();
    }

    protected void UpdateVisual()
    {
        // With Transition.None the graphic is left untouched, so it keeps the last tint it was
        // given.
        if (_transition != Transition.ColorTint || _targetGraphic is not { IsAlive: true } g) return;
        var c = currentSelectionState switch
        {
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        };
        float m = _colors.colorMultiplier;
        // With a multiplier of 0.5, the default pressed tint of 0.78 becomes 0.39 and its alpha
        // 0.5.
        g.CrossFadeColor(new LinearColor(c.r * m, c.g * m, c.b * m, c.a * m));
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (IsInteractable() && navigation.mode != NavigationMode.None) UIContext.Main.EventSystem.SetSelectedGameObject(SceneObject);
        // Set even when the widget is not interactable or its navigation mode is None; in the
        // first case Disabled still outranks Pressed in the state.
        isPointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        UpdateVisual();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        UpdateVisual();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        UpdateVisual();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        UpdateVisual();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // With no target in that direction the current selection stays.
        if (next is not null) UIContext.Main.EventSystem.SetSelectedGameObject(next.SceneObject);
    }

    /// <summary>The first interactable, navigable selectable under <paramref name="root"/> in hierarchy order.</summary>
    internal static Selectable? FirstInteractableUnder(RectTransform root)
    {
        Selectable? best = null;
        foreach (var s in UIContext.Main.Selectables)
        {
            // The root itself counts as under the root, because IsUnder starts its walk at the
            // widget's own transform.
            if (!s.IsInteractable() || s.navigation.mode == NavigationMode.None || !IsUnder(s.rectTransform, root)) continue;
            // Keeps the earliest in the hierarchy found so far, so the result does not depend on
            // the order of the shared list.
            if (best is null || HierarchyBefore(s.SceneObject, best.SceneObject)) best = s;
        }
        return best;
    }

    private static bool IsUnder(RectTransform rt, RectTransform root)
    {
        for (var r = rt; r is not null; r = r.ParentTransform)
            if (ReferenceEquals(r, root)) return true;
        return false;
    }

    private static bool HierarchyBefore(SceneObject a, SceneObject b)
    {
        // Compare sibling paths from the root down.
        Span<int> pa = stackalloc int[32], pb = stackalloc int[32];
        // Path writes the object's own index first and the root's last, so the loop reads both
        // spans from their ends. Paths 0/2 and 0/1/5 are stored as [2, 0] and [5, 1, 0]: the roots
        // tie, then 1 comes before 2, so the second object is earlier.
        int na = Path(a, pa), nb = Path(b, pb);
        for (var i = 0; i < Math.Min(na, nb); i++)
            if (pa[na - 1 - i] != pb[nb - 1 - i]) return pa[na - 1 - i] < pb[nb - 1 - i];
        // All shared levels are equal, so the shorter path is the ancestor, and a parent comes
        // before its children. An object compared with itself gives false.
        return na < nb;
    }

    private static int Path(SceneObject o, Span<int> into)
    {
        var n = 0;
        // Stops at the root or when the span is full, so it writes at most 32 levels here.
        for (var x = o; x is not null && n < into.Length; x = x.Parent) into[n++] = x.GetSiblingIndex();
        return n;
    }
}
