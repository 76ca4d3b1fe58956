using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Base of the interface's components: makes sure the object has a <see cref="RectTransform"/> and tells it when
/// this component comes and goes, so the rectangle's cached links to its components stay right.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rectTransform;

    /// <summary>The rectangle of this object, added on first use when the object has none.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rectTransform is { IsAlive: true }) return _rectTransform;
            _rectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    /// <summary>The drawing changed; nothing happens before the component is on an object.</summary>
    protected void MarkDrawDirty()
    {
        if (IsAttached && IsAlive) rectTransform.MarkDrawDirty();
    }

    /// <summary>The rectangle or what it asks of layout changed.</summary>
    protected void MarkLayoutDirty()
    {
        if (IsAttached && IsAlive) rectTransform.MarkLayoutDirty();
    }

    protected override void Awake() => rectTransform.RefreshComponents();

    protected override void OnEnable() => rectTransform.MarkDirty();

    protected override void OnDisable()
    {
        if (_rectTransform is { IsAlive: true } rt) rt.MarkDirty();
    }

    protected override void OnDestroy()
    {
        // The component is still listed on its object here; look again once the removal is done.
        if (_rectTransform is { IsAlive: true } rt) UIContext.Main.AfterDestroy(rt);
    }

    protected override Behaviour Clone()
    {
        var copy = (UIBehaviour)base.Clone();
        copy._rectTransform = null;
        return copy;
    }
}
