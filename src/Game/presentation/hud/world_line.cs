using Engine.Core.Mathematics;
using Engine.UI;
using Game.core;

namespace Game.presentation;

/// <summary>
/// A line between two world points, drawn on the interface over the battle: each frame both points are projected
/// with the main camera (points behind it as if 10 units ahead, so the line still leads off the right edge) and
/// the line is rebuilt only when either end moved on screen. The first half takes <see cref="startColor"/>, the
/// second <see cref="endColor"/>. Its object should cover the screen with its pivot at the lower-left corner.
/// </summary>
public sealed class world_line : Graphic
{
    private readonly float3[] _positions = new float3[2];
    private float2 _a, _b;
    private LinearColor _start = Colors.White, _end = Colors.White;
    private float _width = 6f;

    public int positionCount => _positions.Length;

    /// <summary>Canvas units across.</summary>
    public float width
    {
        get => _width;
        set
        {
            var w = float.IsFinite(value) && value > 0f ? value : 0f;
            if (w == _width) return;
            _width = w;
            SetVerticesDirty();
        }
    }

    public LinearColor startColor
    {
        get => _start;
        set
        {
            if (_start == value) return;
            _start = value;
            SetVerticesDirty();
        }
    }

    public LinearColor endColor
    {
        get => _end;
        set
        {
            if (_end == value) return;
            _end = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Sets end 0 or 1 in world space; other indexes are ignored.</summary>
    public void SetPosition(int index, float3 position)
    {
        if ((uint)index < (uint)_positions.Length) _positions[index] = position;
    }

    public float3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : float3.zero;

    /// <summary>The two ends on the interface, in this object's local space, as of the last frame.</summary>
    public (float2 From, float2 To) screen_points => (_a, _b);

    protected override void Awake()
    {
        base.Awake();
        raycastTarget = false;
    }

    protected override void LateUpdate()
    {
        var camera = hud_camera.current;
        var r = rectTransform.rect;
        var a = r.min + utility.get_view_point(camera, _positions[0]).xy * r.size;
        var b = r.min + utility.get_view_point(camera, _positions[1]).xy * r.size;
        if (a.Equals(_a) && b.Equals(_b)) return;
        _a = a;
        _b = b;
        SetVerticesDirty();
    }

    protected override void PopulateMesh(List<UIQuad> quads, in Rect r)
    {
        var along = _b - _a;
        var length = math.length(along);
        if (!(length > 0.5f) || _width <= 0f) return;
        var side = new float2(-along.y, along.x) / length * (_width * 0.5f);
        var middle = (_a + _b) * 0.5f;
        quads.Add(Segment(_a, middle, side, _start));
        quads.Add(Segment(middle, _b, side, _end));
    }

    private static UIQuad Segment(float2 from, float2 to, float2 side, LinearColor color) => new()
    {
        v0 = new UIVertex(from - side, float2.zero),
        v1 = new UIVertex(from + side, float2.zero),
        v2 = new UIVertex(to + side, float2.zero),
        v3 = new UIVertex(to - side, float2.zero),
        color = Color32.From(color),
    };
}
