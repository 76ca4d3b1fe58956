/*
 * Checks the value semantics of the vector types float2, float3, float4, int2 and int3:
 * arithmetic, broadcasting, equality, hashing, indexing, swizzles, text form and int/float
 * conversion. Each test builds its vectors from literals and shares no state, so the tests can run
 * in any order. Assert.Equal compares through Equals and not through the == operator, which
 * matters because one test pins where the two disagree.
 */
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

public class VectorTypeTests
{
    [Fact]
    public void Operators_act_per_component_and_broadcast_scalars()
    {
        var a = new float3(1f, 2f, 3f);
        var b = new float3(4f, -5f, 6f);
        Assert.Equal(new float3(5f, -3f, 9f), a + b);
        // The negative y of b gives the operators a sign to get wrong: 2 - (-5) is 7, 2 * -5 is
        // -10 and 2 / -5 is -0.4.
        Assert.Equal(new float3(-3f, 7f, -3f), a - b);
        Assert.Equal(new float3(4f, -10f, 18f), a * b);
        Assert.Equal(new float3(0.25f, -0.4f, 0.5f), a / b);
        Assert.Equal(new float3(1f, 2f, 0f), a % new float3(2f, 3f, 3f));
        Assert.Equal(new float3(2f, 4f, 6f), a * 2f);
        Assert.Equal(new float3(2f, 4f, 6f), 2f * a);
        // Division does not commute, so a scalar on the left needs its own result: 6/1, 6/2, 6/3.
        // Swapped operands would give a sixth, a third and a half.
        Assert.Equal(new float3(6f, 3f, 2f), 6f / a);
        Assert.Equal(new float3(0f, 1f, 2f), a - 1f);
        Assert.Equal(new float3(-1f, -2f, -3f), -a);
        Assert.Equal(new float4(2f, 3f, 4f, 5f), new float4(1f, 2f, 3f, 4f) + 1f);
        Assert.Equal(new float2(3f, 1f), new float2(6f, 2f) / 2f);
        // The y component tells truncation from flooring: -3 / 2 is -1 here, where flooring would
        // give -2.
        Assert.Equal(new int3(1, -1, 2), new int3(3, -3, 5) / 2); // C# integer division truncates
    }

    [Fact]
    public void Implicit_broadcast_from_float_fills_every_component()
    {
        float3 v = 2.5f;
        float4 w = -1f;
        Assert.Equal(new float3(2.5f, 2.5f, 2.5f), v);
        Assert.Equal(new float4(-1f, -1f, -1f, -1f), w);
        // The scalar 0f is broadcast to a float3 to match the first argument, so max(-1, 0) lifts
        // x to 0 and leaves 1 and 2 alone.
        Assert.Equal(new float3(0f, 1f, 2f), math.max(new float3(-1f, 1f, 2f), 0f));
    }

    [Fact]
    public void Equality_operator_follows_IEEE_while_Equals_is_reflexive_for_hashing()
    {
        var nan = new float3(float.NaN, 0f, 0f);
        var sameNan = nan;
        Assert.False(nan == sameNan);
        Assert.True(nan != sameNan);
        // Equals must accept a NaN that == rejects, or a key holding NaN could never be found
        // again in a hash set or dictionary.
        Assert.True(nan.Equals(sameNan));

        var zero = new float3(0f, 0f, 0f);
        var negativeZero = new float3(-0f, 0f, 0f);
        Assert.True(zero == negativeZero);
        Assert.True(zero.Equals(negativeZero));
        // Zero and negative zero count as equal but have different bits, so a hash taken straight
        // from the bits would break the rule that equal values share a hash code.
        Assert.Equal(zero.GetHashCode(), negativeZero.GetHashCode());

        Assert.False(new float3(1f, 2f, 3f) == new float3(1f, 2f, 4f)); // one differing component is enough
        Assert.True(new int2(1, 2) == new int2(1, 2));
        Assert.False(new float4(1f, 2f, 3f, 4f).Equals((object)new float3(1f, 2f, 3f)));
    }

    [Fact]
    public void Equal_vectors_work_as_dictionary_keys()
    {
        // Four adds leave two entries: the repeated (1, 2, 3) and the repeated NaN vector each
        // collapse into one.
        var set = new HashSet<float3> { new(1f, 2f, 3f), new(1f, 2f, 3f), new(float.NaN, 0f, 0f), new(float.NaN, 0f, 0f) };
        Assert.Equal(2, set.Count);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(2, 3f)]
    [InlineData(3, 4f)]
    public void Indexer_reads_and_writes_components_in_xyzw_order(int index, float expected)
    {
        var v = new float4(1f, 2f, 3f, 4f);
        Assert.Equal(expected, v[index]);
        v[index] = 9f;
        Assert.Equal(9f, v[index]);
        // The sum proves that the write touched no other component. For index 2 it is 10 - 3 + 9 =
        // 16.
        Assert.Equal(1f + 2f + 3f + 4f - expected + 9f, math.csum(v));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Indexer_out_of_range_throws(int index)
    {
        // A float3 has indices 0 to 2, so -1 and 3 are the nearest invalid ones on each side.
        var v = new float3(1f, 2f, 3f);
        Assert.Throws<ArgumentOutOfRangeException>(() => v[index]);
        Assert.Throws<ArgumentOutOfRangeException>(() => v[index] = 0f);
    }

    [Fact]
    public void Swizzles_read_and_write_the_named_components()
    {
        var v = new float3(1f, 2f, 3f);
        Assert.Equal(new float2(1f, 2f), v.xy);
        Assert.Equal(new float2(1f, 3f), v.xz);
        Assert.Equal(new float2(2f, 3f), v.yz);
        Assert.Equal(new float2(3f, 1f), v.zx);
        // Writing through a swizzle assigns in the order of its letters: x takes 7, z takes 8 and
        // y keeps 2.
        v.xz = new float2(7f, 8f);
        Assert.Equal(new float3(7f, 2f, 8f), v);

        var w = new float4(1f, 2f, 3f, 4f);
        Assert.Equal(new float3(1f, 2f, 3f), w.xyz);
        Assert.Equal(new float2(3f, 4f), w.zw);
        w.xyz = new float3(5f, 6f, 7f);
        Assert.Equal(new float4(5f, 6f, 7f, 4f), w);
        Assert.Equal(new float2(2f, 1f), new float2(1f, 2f).yx);
        Assert.Equal(new float4(1f, 2f, 3f, 4f), new float4(new float2(1f, 2f), new float2(3f, 4f)));
        Assert.Equal(new float3(1f, 2f, 3f), new float3(new float2(1f, 2f), 3f));
    }

    [Fact]
    public void ToString_is_culture_invariant_and_names_the_type()
    {
        Assert.Equal("float3(1.5f, -2f, 0f)", new float3(1.5f, -2f, 0f).ToString());
        Assert.Equal("float2(0.25f, 4f)", new float2(0.25f, 4f).ToString());
        Assert.Equal("int2(3, -4)", new int2(3, -4).ToString());
        Assert.Equal("quaternion(0f, 0f, 0f, 1f)", quaternion.identity.ToString());
        // The format string applies to each number separately, and the f suffix is added after it,
        // so "F2" turns 1.5 into 1.50f.
        Assert.Equal("float3(1.50f, 2.00f, 3.00f)", new float3(1.5f, 2f, 3f).ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Int_vectors_widen_to_float_and_narrow_by_truncation()
    {
        float3 f = new int3(1, -2, 3);
        Assert.Equal(new float3(1f, -2f, 3f), f);
        // Narrowing needs an explicit cast because it loses the fraction. It cuts towards zero, so
        // -1.9 becomes -1 and not -2.
        Assert.Equal(new int2(1, -1), (int2)new float2(1.9f, -1.9f));
    }
}
