using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Turns each frame's input into interface events: pointer enter and exit, down, up (to the pressed object), click
/// (released over the pressed object), drags past a threshold, scrolls, and keyboard or gamepad navigation of the
/// selection (move with repeats, submit, cancel). Every screen can so be used without a mouse: the first move or
/// submit with nothing selected selects <see cref="firstSelectedGameObject"/>, else the first selectable on screen.
/// </summary>
public sealed partial class EventSystem
{
    private readonly UIContext _context;
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<RaycastResult> _hits = [];
    private readonly List<int> _seen = [];
    private readonly List<int> _gone = [];
    private readonly BaseEventData _base;
    private readonly AxisEventData _axis = new();
    private SceneObject? _selected;
    private float _time;

    internal EventSystem(UIContext context)
    {
        _context = context;
        _base = new BaseEventData(this);
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    /// <summary>Seconds between the first navigation step and the first repeat, and between repeats.</summary>
    public float repeatDelay { get; set; } = 0.5f;
    public float repeatRate { get; set; } = 0.1f;

    /// <summary>Selected on the first navigation input when nothing is selected.</summary>
    public SceneObject? firstSelectedGameObject { get; set; }

    public SceneObject? currentSelectedGameObject => _selected is { IsAlive: true } s ? s : null;

    /// <summary>Where the clipboard is read and written (text fields); hosts install the system's.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The input of the last processed frame (text fields read typed text and keys from it).</summary>
    public IUIInput? CurrentInput { get; private set; }

    /// <summary>True when pointer <paramref name="pointerId"/> (any pointer with -1) was over an interface graphic at the last processed frame.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        foreach (var (id, data) in _pointers)
            if ((pointerId == -1 || id == pointerId) && data.pointerCurrentRaycast is not null) return true;
        return false;
    }

    /// <summary>Selects <paramref name="selected"/> (null: nothing): deselect goes to the old object, select to the new.</summary>
    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (ReferenceEquals(selected, _selected)) return;
        var old = _selected;
        _selected = selected;
        ExecuteEvents.Execute(old, _base, ExecuteEvents.deselect);
        if (ReferenceEquals(_selected, selected)) ExecuteEvents.Execute(selected, _base, ExecuteEvents.select);
    }

    /// <summary>The graphics under a screen point, topmost first.</summary>
    public void RaycastAll(float2 screenPoint, List<RaycastResult> results) => Raycaster.RaycastAll(_context, screenPoint, results);

    internal void Process(IUIInput? input, float unscaledDeltaTime)
    {
        _time += MathF.Max(0f, unscaledDeltaTime);
        CurrentInput = input;
        if (_selected is { } s && (!s.IsAlive || !s.ActiveInHierarchy)) _selected = null;
        if (input is null) return;
        ProcessPointers(input);
        _base.used = false;
        if (currentSelectedGameObject is { } selected) ExecuteEvents.Execute(selected, _base, ExecuteEvents.updateSelected);
        // A text field that took this frame's Enter or Escape keeps them from also submitting or cancelling.
        ProcessNavigation(input, unscaledDeltaTime, consumed: _base.used);
    }
}
