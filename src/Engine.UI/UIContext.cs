using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// The interface of one screen: its root canvases, the screen size, the event system and the text services.
/// A host calls <see cref="ProcessInput"/> after polling input and before the frame's updates, and
/// <see cref="Rebuild"/> after them; the backend then draws <see cref="VisibleCanvases"/>. A frame in which nothing
/// changed recomputes nothing and allocates nothing.
/// </summary>
/// <remarks>Main thread only. Components reach the context through <see cref="Main"/>; tests install their own.</remarks>
public sealed partial class UIContext
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<RectTransform> _resized = [];
    private readonly List<RectTransform> _pendingRefresh = [];
    private bool _orderDirty = true;
    private bool _screenDirty = true;
    private float2 _screenSize = new(1280f, 720f);
    private int _registrations;

    public UIContext()
    {
        EventSystem = new EventSystem(this);
    }

    public static UIContext Main { get; set; } = new();

    public EventSystem EventSystem { get; }

    /// <summary>The interface's 2D bodies (markers that drift and push each other); hosts step it once a frame.</summary>
    public UIPhysics2D Physics { get; } = new();

    /// <summary>Every live selectable (for navigation).</summary>
    internal List<Selectable> Selectables { get; } = [];

    /// <summary>Screen size in pixels; hosts set it every frame (a change re-fits every root canvas).</summary>
    public float2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (!(value.x >= 1f) || !(value.y >= 1f)) value = math.max(value, new float2(1f));
            if (_screenSize.Equals(value)) return;
            _screenSize = value;
            _screenDirty = true;
        }
    }

    /// <summary>Root canvases that are drawn, in draw order (camera-space before overlays, then by sorting order, then by age).</summary>
    public IReadOnlyList<Canvas> VisibleCanvases
    {
        get
        {
            SortCanvases();
            return _sorted;
        }
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = ++_registrations;
        _canvases.Add(canvas);
        _orderDirty = true;
        _screenDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) _orderDirty = true;
    }

    internal void CanvasOrderChanged() => _orderDirty = true;

    internal void ScreenChanged() => _screenDirty = true;

    internal void AfterDestroy(RectTransform rt) => _pendingRefresh.Add(rt);

    /// <summary>Lays out what changed, then delivers this frame's pointer and navigation events.</summary>
    public void ProcessInput(IUIInput? input, float unscaledDeltaTime)
    {
        Layout();
        EventSystem.Process(input, unscaledDeltaTime);
    }

    /// <summary>Lays out what changed and rebuilds the draw lists of the canvases whose drawing changed.</summary>
    public void Rebuild()
    {
        Layout();
        var canvases = VisibleCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDrawDirty) BuildDrawList(c);
        }
    }

    /// <summary>Brings every rectangle up to date now (layout groups and fitters included).</summary>
    public void Layout()
    {
        for (var i = 0; i < _pendingRefresh.Count; i++)
            if (_pendingRefresh[i].IsAlive) _pendingRefresh[i].RefreshComponents();
        _pendingRefresh.Clear();
        SortCanvases();
        bool screen = _screenDirty;
        _screenDirty = false;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (screen) canvas.FitToScreen(_screenSize);
            LayoutCanvas(canvas.rectTransform);
        }
        NotifyResized();
    }

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.isRootCanvas) _sorted.Add(c);
        _sorted.Sort(static (a, b) =>
        {
            int m = a.renderMode == b.renderMode ? 0 : a.renderMode == RenderMode.ScreenSpaceCamera ? -1 : 1;
            if (m != 0) return m;
            int s = a.sortingOrder.CompareTo(b.sortingOrder);
            return s != 0 ? s : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
        });
    }

    private void NotifyResized()
    {
        if (_resized.Count == 0) return;
        for (var i = 0; i < _resized.Count; i++)
        {
            var rt = _resized[i];
            if (!rt.IsAlive) continue;
            var components = rt.SceneObject.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is IRectSizeChangedHandler h && components[k].IsActiveAndEnabled) h.OnRectSizeChanged();
        }
        _resized.Clear();
    }
}
