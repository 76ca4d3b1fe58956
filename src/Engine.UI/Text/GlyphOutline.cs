/*
 * Load has HarfBuzz draw one glyph, and the static callbacks at the end forward each move, line,
 * curve and close to the instance held in _current. P scales points to pixels before any geometry,
 * so the flattening tolerance is in pixels. Curves become LineTo calls; LineTo and ClosePath pass
 * their edges to Add, which grows Segments and the Min/Max box together. Each Load overwrites the
 * last glyph, so read the results before reusing the instance.
 */
using System.Runtime.InteropServices;
using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// A glyph's outline flattened to line segments, in pixels (y up), collected from HarfBuzz's draw callbacks.
/// Curves are split into enough segments that no point strays more than about a tenth of a pixel.
/// </summary>
internal sealed unsafe class GlyphOutline
{
    private static readonly IntPtr Funcs = CreateFuncs();
    /// <summary>
    /// The callbacks are static, so this is how they find their instance; one slot per thread keeps
    /// loads on different threads apart.
    /// </summary>
    [ThreadStatic] private static GlyphOutline? _current;

    private float _scale;
    private float2 _start, _pen;
    internal readonly List<(float2 A, float2 B)> Segments = [];
    /// <summary>
    /// Valid only when IsEmpty is false; with no segments they keep the inverted extremes set by
    /// Load.
    /// </summary>
    internal float2 Min, Max;

    /// <summary>Collects glyph <paramref name="glyph"/> of the HarfBuzz font at <paramref name="scale"/> pixels per font unit.</summary>
    public void Load(IntPtr font, uint glyph, float scale)
    {
        Segments.Clear();
        Min = new float2(float.MaxValue);
        Max = new float2(float.MinValue);
        _scale = scale;
        var previous = _current;
        _current = this;
        try
        {
            HarfBuzzNative.FontDrawGlyph(font, glyph, Funcs, IntPtr.Zero);
        }
        finally
        {
            _current = previous;
        }
        // Closes a contour left open and leaves _pen equal to _start, so the next Load's first
        // MoveTo adds no stray edge.
        ClosePath();
    }

    public bool IsEmpty => Segments.Count == 0;

    private void MoveTo(float2 p)
    {
        // The rasterizer's running sum returns to zero past a shape only if its contour is closed.
        ClosePath();
        _start = _pen = p;
    }

    private void LineTo(float2 p)
    {
        if (!p.Equals(_pen)) Add(_pen, p);
        _pen = p;
    }

    private void QuadTo(float2 c, float2 p)
    {
        var p0 = _pen;
        // From (0,0) by (5,10) to (10,0) the second difference is 20 long, giving ceil(sqrt(50)) =
        // 8 segments.
        int n = Steps(math.length(p0 - 2f * c + p));
        for (var i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1f - t;
            // At i = n, u is 0 and the point is exactly p, so the next edge joins without a gap.
            LineTo(u * u * p0 + 2f * u * t * c + t * t * p);
        }
    }

    private void CubicTo(float2 c1, float2 c2, float2 p)
    {
        var p0 = _pen;
        // The larger bend of the two sets the count for the whole curve.
        int n = Steps(math.max(math.length(p0 - 2f * c1 + c2), math.length(c1 - 2f * c2 + p)) * 1.5f);
        for (var i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1f - t;
            LineTo(u * u * u * p0 + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * p);
        }
    }

    private void ClosePath()
    {
        if (!_pen.Equals(_start)) Add(_pen, _start);
        _pen = _start;
    }

    // The second difference bounds how far a curve strays from its chord; segments grow with its square root.
    private static int Steps(float secondDifference) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(secondDifference * 2.5f)), 1, 64);

    private void Add(float2 a, float2 b)
    {
        Segments.Add((a, b));
        Min = math.min(Min, math.min(a, b));
        Max = math.max(Max, math.max(a, b));
    }

    private float2 P(float x, float y) => new(x * _scale, y * _scale);

    private static IntPtr CreateFuncs()
    {
        var f = HarfBuzzNative.DrawFuncsCreate();
        HarfBuzzNative.SetMoveTo(f, &OnMoveTo, IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.SetLineTo(f, &OnLineTo, IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.SetQuadraticTo(f, &OnQuadTo, IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.SetCubicTo(f, &OnCubicTo, IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.SetClosePath(f, &OnClose, IntPtr.Zero, IntPtr.Zero);
        // Must follow the setters, as HarfBuzz ignores changes to an immutable object.
        HarfBuzzNative.DrawFuncsMakeImmutable(f);
        return f;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnMoveTo(IntPtr funcs, IntPtr data, IntPtr st, float x, float y, IntPtr user)
    {
        if (_current is { } o) o.MoveTo(o.P(x, y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLineTo(IntPtr funcs, IntPtr data, IntPtr st, float x, float y, IntPtr user)
    {
        if (_current is { } o) o.LineTo(o.P(x, y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnQuadTo(IntPtr funcs, IntPtr data, IntPtr st, float cx, float cy, float x, float y, IntPtr user)
    {
        if (_current is { } o) o.QuadTo(o.P(cx, cy), o.P(x, y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnCubicTo(IntPtr funcs, IntPtr data, IntPtr st, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
    {
        if (_current is { } o) o.CubicTo(o.P(c1x, c1y), o.P(c2x, c2y), o.P(x, y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnClose(IntPtr funcs, IntPtr data, IntPtr st, IntPtr user)
    {
        // Repeated closes are harmless: once the pen is back at _start, no edge is added.
        _current?.ClosePath();
    }
}
