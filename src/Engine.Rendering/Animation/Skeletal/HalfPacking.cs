using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Rendering;

/// <summary>
/// Single to half precision, eight at a time, rounded to nearest even as a cast to <see cref="Half"/> rounds: the
/// same bits for every number (overflow to infinity, subnormals, signed zeros); a NaN stays a NaN.
/// </summary>
/// <remarks>
/// PERF: the pose rows of thousands of skeletal animators are twelve halves per part each frame, and the cast
/// converts one number at a time through a chain of branches; the animator system spent a fifth of its time there.
/// </remarks>
public static class HalfPacking
{
    private const int SignBit = unchecked((int)0x8000_0000);
    // Magnitudes from 65536 up are infinity or NaN in half precision (from 65520 the rounding below carries there).
    private const int HalfOverflow = (127 + 16) << 23;
    private const int SingleInfinity = 0x7F80_0000;
    // Below 2^-14 a half is subnormal.
    private const int SmallestNormal = (127 - 14) << 23;
    // 0.5: adding it lines a subnormal's bits up with the half's fraction, and the adder rounds to nearest even.
    private const int SubnormalMagic = (127 - 1) << 23;
    // Takes the exponent from single to half bias, plus just under half a unit of the half's last place.
    private const int Rebias = ((15 - 127) << 23) + 0xFFF;

    /// <summary>Converts every number of <paramref name="source"/> into the same place of <paramref name="destination"/>.</summary>
    public static void Convert(ReadOnlySpan<float> source, Span<Half> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("the destination is shorter than the source", nameof(destination));
        var bits = MemoryMarshal.Cast<float, int>(source);
        var output = MemoryMarshal.Cast<Half, ushort>(destination);
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
            for (; i + 8 <= bits.Length; i += 8)
            {
                var low = Pack(Vector128.Create(bits.Slice(i, 4)));
                var high = Pack(Vector128.Create(bits.Slice(i + 4, 4)));
                Vector128.Narrow(low.AsUInt32(), high.AsUInt32()).CopyTo(output.Slice(i, 8));
            }
        for (; i < source.Length; i++) destination[i] = (Half)source[i];
    }

    /// <summary>Four singles' bits to four halves' bits, each in the low 16 bits of its lane.</summary>
    private static Vector128<int> Pack(Vector128<int> bits)
    {
        var sign = bits & Vector128.Create(SignBit);
        var magnitude = bits ^ sign;
        // Overflow and infinity give infinity, NaN a quiet NaN.
        var special = Vector128.ConditionalSelect(Vector128.GreaterThan(magnitude, Vector128.Create(SingleInfinity)),
            Vector128.Create(0x7E00), Vector128.Create(0x7C00));
        var subnormal = (magnitude.AsSingle() + Vector128.Create(SubnormalMagic).AsSingle()).AsInt32() - Vector128.Create(SubnormalMagic);
        // Round to nearest, ties to even: add just under half a unit, and one more when the kept part is odd.
        var odd = Vector128.ShiftRightLogical(magnitude, 13) & Vector128.Create(1);
        var normal = Vector128.ShiftRightLogical(magnitude + Vector128.Create(Rebias) + odd, 13);
        var result = Vector128.ConditionalSelect(Vector128.LessThan(magnitude, Vector128.Create(SmallestNormal)), subnormal, normal);
        result = Vector128.ConditionalSelect(Vector128.GreaterThanOrEqual(magnitude, Vector128.Create(HalfOverflow)), special, result);
        return result | Vector128.ShiftRightLogical(sign, 16);
    }
}
