using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Keys of one animated value (three numbers: an offset, or turns in degrees) at normalised times from 0 to 1,
/// passed through smoothly (cubic Hermite, each key's slope taken from its neighbours). A looping curve runs on
/// from its last key back into its first; an open one holds its end keys. One key is a constant.
/// </summary>
public sealed class KeyCurve
{
    private readonly float[] _times;
    private readonly float3[] _values;
    // PERF: each key's slope, worked out once; every pose of every animator reads two per channel.
    private readonly float3[] _slopes;

    /// <param name="times">Strictly increasing, from 0 to 1 (checked by the loader).</param>
    public KeyCurve(float[] times, float3[] values, bool loop)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("a curve needs as many values as times, at least one");
        _times = times;
        _values = values;
        Loop = loop;
        _slopes = new float3[times.Length];
        for (var i = 0; i < times.Length; i++) _slopes[i] = Slope(i);
        for (var axis = 0; axis < 3; axis++)
        {
            var zero = true;
            foreach (var v in values) zero &= v[axis] == 0f;
            if (zero) _zeroAxes |= 1 << axis;
        }
    }

    // One bit per axis whose every key is 0: it evaluates to exactly 0 anywhere.
    private readonly int _zeroAxes;

    public bool Loop { get; }

    public int KeyCount => _times.Length;

    public float3 Evaluate(float t)
    {
        var n = _times.Length;
        if (n == 1) return _values[0];
        if (Loop) t -= MathF.Floor(t);
        else if (t <= _times[0]) return _values[0];
        else if (t >= _times[n - 1]) return _values[n - 1];

        // The segment from key a to key b holding t; a looping curve's last segment wraps to key 0, one period on.
        var b = 0;
        while (b < n && _times[b] <= t) b++;
        int a;
        float ta, tb;
        if (b == 0)
        {
            a = n - 1;
            ta = _times[a] - 1f;
            tb = _times[0];
        }
        else if (b == n)
        {
            a = n - 1;
            b = 0;
            ta = _times[a];
            tb = _times[0] + 1f;
        }
        else
        {
            a = b - 1;
            ta = _times[a];
            tb = _times[b];
        }
        var span = tb - ta;
        var u = span > 0f ? (t - ta) / span : 0f;
        var m0 = _slopes[a] * span;
        var m1 = _slopes[b] * span;
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * _values[a] + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * _values[b] + (u3 - u2) * m1;
    }

    /// <summary>
    /// The curve read as turns in degrees about z, then x, then y, as a rotation: what
    /// <c>quaternion.EulerZXY(Evaluate(t) * math.TORADIANS)</c> gives, but without working out the sine and cosine of
    /// an axis no key turns about, nor the products with its zeros.
    /// </summary>
    /// <remarks>PERF: most animated parts turn about one axis (a wing's flap, a leg's swing), and every animator
    /// samples their turns a few times a frame.</remarks>
    public quaternion EvaluateTurn(float t)
    {
        var r = Evaluate(t) * math.TORADIANS;
        float sx = 0f, cx = 1f, sy = 0f, cy = 1f, sz = 0f, cz = 1f;
        if ((_zeroAxes & 1) == 0) (sx, cx) = MathF.SinCos(0.5f * r.x);
        if ((_zeroAxes & 2) == 0) (sy, cy) = MathF.SinCos(0.5f * r.y);
        if ((_zeroAxes & 4) == 0) (sz, cz) = MathF.SinCos(0.5f * r.z);
        // qY·(qX·qZ) multiplied out; the terms dropped are products with the zeros of the single-axis turns, so
        // every component rounds as the full product's does (a zero may differ in sign).
        float px = sx * cz, py = -(sx * sz), pz = cx * sz, pw = cx * cz;
        return new quaternion(cy * px + sy * pz, cy * py + sy * pw, cy * pz - sy * px, cy * pw - sy * py);
    }

    /// <summary>Change per unit of time at key <paramref name="i"/>: from the key before to the key after (flat at an open curve's ends).</summary>
    private float3 Slope(int i)
    {
        var n = _times.Length;
        int before = i - 1, after = i + 1;
        float tBefore, tAfter;
        if (Loop)
        {
            tBefore = before < 0 ? _times[n - 1] - 1f : _times[before];
            tAfter = after >= n ? _times[0] + 1f : _times[after];
            before = (before + n) % n;
            after %= n;
        }
        else
        {
            if (before < 0 || after >= n) return float3.zero;
            tBefore = _times[before];
            tAfter = _times[after];
        }
        var dt = tAfter - tBefore;
        return dt > 0f ? (_values[after] - _values[before]) / dt : float3.zero;
    }
}
