using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas. Subclasses build their quads in local space in <see cref="PopulateMesh"/>; the
/// result is kept until <see cref="SetVerticesDirty"/> or a change of the rectangle's size, and placed on the screen
/// by the canvas's draw pass. The final colour is each quad's colour × <see cref="color"/> × the selectable tint ×
/// the canvas groups' alpha.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private LinearColor _color = Colors.White;
    private LinearColor _tint = Colors.White;
    private List<UIQuad> _mesh = [];
    private bool _meshDirty = true;
    private Rect _meshRect;

    public LinearColor color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            MarkDrawDirty();
            OnColorChanged();
        }
    }

    /// <summary>Whether pointers can hit this graphic (and so the objects above it that handle events).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The multiplier a selectable's colour transition sets (its normal, highlighted, pressed... colour).</summary>
    public LinearColor tint
    {
        get => _tint;
        internal set
        {
            if (_tint == value) return;
            _tint = value;
            MarkDrawDirty();
        }
    }

    /// <summary>Sets the tint a selectable shows; instant (the toolkit does not fade tints).</summary>
    public void CrossFadeColor(LinearColor target) => tint = target;

    /// <summary>The quads must be built again (content changed); the canvas redraws.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        MarkDrawDirty();
    }

    /// <summary>The size this graphic asks of a layout changed (text, sprite).</summary>
    public void SetLayoutDirty()
    {
        MarkLayoutDirty();
    }

    /// <summary>Adds this graphic's quads, in local space, for the rectangle <paramref name="r"/>.</summary>
    protected abstract void PopulateMesh(List<UIQuad> quads, in Rect r);

    /// <summary>True when the screen point hits this graphic; by default anywhere inside the rectangle.</summary>
    public virtual bool Raycast(float2 screenPoint) => rectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Called after <see cref="color"/> changed (a graphic that bakes its colour into its quads rebuilds them).</summary>
    protected virtual void OnColorChanged() { }

    /// <summary>True when the cached quads no longer match something outside the graphic (a font or scale change).</summary>
    protected virtual bool IsMeshStale => false;

    internal List<UIQuad> GetMesh()
    {
        var r = rectTransform.rect;
        if (_meshDirty || r != _meshRect || IsMeshStale)
        {
            _mesh.Clear();
            PopulateMesh(_mesh, r);
            _meshRect = r;
            _meshDirty = false;
        }
        return _mesh;
    }

    /// <summary>What the draw pass multiplies the quads by: the colour and tint, or only the tint for graphics that bake their colour.</summary>
    internal virtual LinearColor DrawColor => Colors.Multiply(_color, _tint);

    protected override void OnEnable()
    {
        base.OnEnable();
        MarkDrawDirty();
    }

    protected override Behaviour Clone()
    {
        var copy = (Graphic)base.Clone();
        copy._mesh = [];
        copy._meshDirty = true;
        return copy;
    }
}
