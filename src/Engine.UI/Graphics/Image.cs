/*
 * Builds the quads for a sprite or a plain rectangle, choosing between one stretched quad, a
 * nine-part grid and a partial fill. Property setters only store a value and mark the cached mesh
 * dirty; the base class calls PopulateMesh later, when the mesh is next asked for. Quads are
 * emitted in white because colour and tint are multiplied in at draw time, so a colour change
 * needs no rebuild. The sprite's pixel size also serves as the preferred size for layout.
 */
using Engine.Core.Mathematics;

namespace Engine.UI;

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 4,
}

/// <summary>
/// A sprite (or plain colour without one) over the rectangle: stretched (<see cref="ImageType.Simple"/>), with its
/// borders kept (<see cref="ImageType.Sliced"/>), or partly shown (<see cref="ImageType.Filled"/>) by
/// <see cref="fillAmount"/>. Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom,
/// 1 right, 2 top, 3 left.
/// </summary>
public sealed partial class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    /// <summary>
    /// The fill settings shape the mesh only while the type is Filled, yet changing one marks the
    /// mesh dirty under the other types too.
    /// </summary>
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            // Compared by reference, so assigning the same sprite again rebuilds nothing. A
            // different one also dirties the layout, because the preferred size is read from the
            // sprite; the other setters affect the mesh alone.
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public ImageType type
    {
        get => _type;
        set => SetMesh(ref _type, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => SetMesh(ref _fillMethod, value);
    }

    /// <summary>0 to 1 (clamped): the part a filled image shows.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        // NaN is caught first because Math.Clamp would pass it through, and NaN never equals
        // itself under the fill comparisons.
        set => SetMesh(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public int fillOrigin
    {
        get => _fillOrigin;
        set => SetMesh(ref _fillOrigin, value);
    }

    public bool fillClockwise
    {
        get => _fillClockwise;
        set => SetMesh(ref _fillClockwise, value);
    }

    public bool preserveAspect
    {
        get => _preserveAspect;
        set => SetMesh(ref _preserveAspect, value);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (nothing without a sprite).</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = _sprite.rect.size;
    }

    protected override void PopulateMesh(List<UIQuad> quads, in Rect r)
    {
        // Without a sprite the quad spans the whole unit UV range and carries a null texture.
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var texture = _sprite?.texture;
        var area = _preserveAspect && _sprite is not null ? FitAspect(r, _sprite.rect.size) : r;
        switch (_type)
        {
            // A sliced image with no sprite or with zero borders has nothing to keep unstretched,
            // so it falls through to the single quad of the default case.
            case ImageType.Sliced when _sprite is not null && !_sprite.border.Equals(float4.zero):
                AddSliced(quads, area, _sprite);
                break;
            case ImageType.Filled:
                AddFilled(quads, area, uv, texture);
                break;
            default:
                quads.Add(UIQuad.FromRect(area, uv, Color32.White, texture));
                break;
        }
    }

    private static Rect FitAspect(in Rect r, float2 size)
    {
        // An empty sprite or rectangle has no usable ratio, and returning early avoids dividing by
        // zero.
        if (size.x <= 0 || size.y <= 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = size.x / size.y;
        // The rectangle is wider than the sprite, so height decides and the spare width is split
        // evenly. A square sprite in a 200 by 100 rectangle becomes 100 wide, starting 50 from the
        // left.
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    private static void AddSliced(List<UIQuad> quads, in Rect r, Sprite sprite)
    {
        // Border components are left, bottom, right and top, in sprite pixels.
        var b = sprite.border;
        // Borders larger than the rectangle shrink in proportion instead of overlapping.
        float sx = b.x + b.z > r.width && b.x + b.z > 0 ? r.width / (b.x + b.z) : 1f;
        float sy = b.y + b.w > r.height && b.y + b.w > 0 ? r.height / (b.y + b.w) : 1f;
        // Four cut positions per axis bound three columns and three rows. With borders of 30 and
        // 30 in a width of 40, the scale is 2/3 and the cuts fall at 0, 20, 20 and 40, leaving the
        // middle column empty.
        Span<float> xs = [r.xMin, r.xMin + b.x * sx, r.xMax - b.z * sx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.y * sy, r.yMax - b.w * sy, r.yMax];
        var s = sprite.rect;
        float tw = sprite.texture.Width, th = sprite.texture.Height;
        // Texture cuts use the unscaled borders, so a shrunken corner still shows its whole border
        // art, only smaller.
        Span<float> us = [s.xMin / tw, (s.xMin + b.x) / tw, (s.xMax - b.z) / tw, s.xMax / tw];
        Span<float> vs = [s.yMin / th, (s.yMin + b.y) / th, (s.yMax - b.w) / th, s.yMax / th];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                // Drops cells without area, such as the side of a missing border or a middle
                // squeezed to nothing.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                quads.Add(UIQuad.FromRect(Rect.MinMax(new float2(xs[i], ys[j]), new float2(xs[i + 1], ys[j + 1])),
                    Rect.MinMax(new float2(us[i], vs[j]), new float2(us[i + 1], vs[j + 1])), Color32.White, sprite.texture));
            }
    }

    private void SetMesh<T>(ref T field, T value)
    {
        // An unchanged value returns early and keeps the cached quads.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }
    float ILayoutElement.minWidth => 0f;
    float ILayoutElement.preferredWidth => _sprite?.rect.width ?? 0f;
    float ILayoutElement.flexibleWidth => -1f;
    float ILayoutElement.minHeight => 0f;
    float ILayoutElement.preferredHeight => _sprite?.rect.height ?? 0f;
    float ILayoutElement.flexibleHeight => -1f;
    int ILayoutElement.layoutPriority => 0;
}
