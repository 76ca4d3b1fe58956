using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>A number picked evenly from <see cref="Min"/> to <see cref="Max"/> for each particle (one number when they are equal).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static FloatRange Constant(float value) => new(value, value);

    public float Sample(ref RandomStream random) => Min == Max ? Min : random.NextRange(Min, Max);
}

/// <summary>A colour picked for each particle between two colours (one colour when they are equal).</summary>
public readonly record struct ColorRange(float4 Min, float4 Max)
{
    public static ColorRange Constant(float4 color) => new(color, color);

    public float4 Sample(ref RandomStream random) => Min.Equals(Max) ? Min : math.lerp(Min, Max, random.NextFloat());
}

/// <summary>
/// Values keyed at normalised times from 0 to 1, straight lines between keys and the end keys held beyond them:
/// a colour gradient (four values) or a curve (one value in x). Evaluating allocates nothing.
/// </summary>
public sealed class KeyedValues
{
    private readonly float[] _times;
    private readonly float4[] _values;

    /// <param name="times">Increasing, from 0 to 1 (checked by the loader); at least one key.</param>
    public KeyedValues(float[] times, float4[] values)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("as many values as times, at least one");
        _times = times;
        _values = values;
    }

    public static KeyedValues Constant(float4 value) => new([0f], [value]);

    public int KeyCount => _times.Length;

    public float4 Evaluate(float t)
    {
        var times = _times;
        if (t <= times[0]) return _values[0];
        var last = times.Length - 1;
        if (t >= times[last]) return _values[last];
        var b = 1;
        while (times[b] < t) b++;
        var span = times[b] - times[b - 1];
        return math.lerp(_values[b - 1], _values[b], span > 0f ? (t - times[b - 1]) / span : 1f);
    }
}
