using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>How a root canvas is placed: over everything, or in front of a camera (drawn after the world, before overlays).</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
}

/// <summary>
/// The root of a drawn interface tree. A canvas with no canvas above it is a root: it takes the screen's size
/// (divided by its scaler's factor), is drawn in <see cref="sortingOrder"/> (camera-space canvases before overlays),
/// and keeps its own draw list, rebuilt only when something under it changed. A disabled canvas draws nothing and
/// takes no pointer hits. A canvas under another is only a grouping: it draws with its root.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private int _sortingOrder;
    private RenderMode _renderMode;
    private bool _drawDirty = true;
    internal UIDrawList DrawList = new();
    internal int RegistrationOrder;

    public RenderMode renderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            UIContext.Main.CanvasOrderChanged();
        }
    }

    /// <summary>Higher draws later (on top) among root canvases of the same render mode.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            UIContext.Main.CanvasOrderChanged();
        }
    }

    /// <summary>Distance of a camera-space canvas from its camera, kept for the game; this toolkit draws it flat.</summary>
    public float planeDistance { get; set; } = 100f;

    /// <summary>The factor screen pixels are divided by: the scaler's, else 1.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public bool isRootCanvas => rectTransform.ParentTransform?.rootCanvas is null;

    internal bool IsDrawDirty => _drawDirty;

    internal void SetDrawDirty() => _drawDirty = true;

    internal void ClearDrawDirty() => _drawDirty = false;

    /// <summary>Sizes the root rectangle to the screen; returns true when it changed.</summary>
    internal void FitToScreen(float2 screen)
    {
        var scaler = GetComponent<CanvasScaler>();
        float factor = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(screen) : 1f;
        if (!(factor > 0f) || !float.IsFinite(factor)) factor = 1f;
        scaleFactor = factor;
        var rt = rectTransform;
        rt.anchorMin = float2.zero;
        rt.anchorMax = float2.zero;
        rt.pivot = new float2(0.5f, 0.5f);
        rt.sizeDelta = screen / factor;
        rt.anchoredPosition = screen * 0.5f;
        rt.localScale = new float3(factor, factor, 1f);
        rt.localRotation = quaternion.identity;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UIContext.Main.Register(this);
        _drawDirty = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UIContext.Main.Unregister(this);
    }

    protected override Engine.Scenes.Behaviour Clone()
    {
        var copy = (Canvas)base.Clone();
        copy._drawDirty = true;
        copy.DrawList = new UIDrawList();
        return copy;
    }
}
