/*
 * Exercises small independent helpers: layer masks, range overlap, surface distance, inherited
 * distances, the one-entity array and two easing curves. Each test calls its helper directly with
 * literal inputs and shares no state with the others.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class utility_misc_tests
{
    /// <summary>
    /// Containment means mask &amp; layer equals layer: 0111 &amp; 1001 is 0001, not 1001, so the
    /// second case is false.
    /// </summary>
    [Theory]
    [InlineData(0b0111u, 0b0101u, true)]
    [InlineData(0b0111u, 0b1001u, false)]   // one bit missing is enough
    [InlineData(0b0000u, 0b0000u, true)]    // an empty layer is always contained
    [InlineData(0xFFFFFFFFu, 0x80000000u, true)]
    public void Contains_requires_every_bit_of_the_layer(uint mask, uint layer, bool expected)
    {
        Assert.Equal(expected, utility.contains(mask, layer));
    }

    /// <summary>
    /// Argument order matters. With a = 5..10 and b = 0..20, neither 0 nor 20 lies in a, so the
    /// answer is false; swapped, it would be true.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 8, 20, true)]
    [InlineData(5, 10, 0, 7, true)]
    [InlineData(5, 10, 0, 20, false)]     // b strictly encloses a
    [InlineData(5, 10, 10, 12, true)]     // ends included
    [InlineData(5, 10, 0, 5, true)]
    [InlineData(5, 10, 11, 12, false)]
    [InlineData(5, 10, 6, 9, true)]
    public void Range_overlap_asks_whether_either_end_of_b_lies_in_a(int a0, int a1, int b0, int b1, bool expected)
    {
        Assert.Equal(expected, utility.range_overlap(new int2(a0, a1), new int2(b0, b1)));
    }

    /// <summary>
    /// Both radii come off the centre distance before the comparison: 3 − 0.5 − 0.5 = 2 is within
    /// range 2, while 3.1 leaves 2.1. Overlapping bodies give 2 − 1 − 2 = −1, which passes even at
    /// range 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 3f, 2f, true)]     // surfaces exactly at range
    [InlineData(0.5f, 0.5f, 3.1f, 2f, false)]
    [InlineData(1f, 2f, 2f, 0f, true)]         // overlapping bodies
    public void Distance_is_measured_between_the_surfaces(float self_radius, float target_radius, float distance, float range, bool expected)
    {
        Assert.Equal(expected, utility.is_distance_valid(self_radius, target_radius, distance, range));
        Assert.Equal(expected, utility.is_distance_valid(self_radius, target_radius, distance, range, DayOfWeek.Friday));
    }

    [Fact]
    public void Unset_distances_take_the_inherited_range()
    {
        // Each component is judged separately: −1000000 marks one as unset, and −999999 is already
        // an ordinary value.
        Assert.Equal(new float3(7, 2, 7), utility.fixed_epo(new float3(-1000000f, 2f, -1000000f), 7f));
        Assert.Equal(new float3(-999999f, 0, 1), utility.fixed_epo(new float3(-999999f, 0, 1), 7f));
    }

    [Fact]
    public void The_entities_array_always_holds_exactly_one_entity()
    {
        Assert.Equal([Entity.Null], utility.get_entities_array(Entity.Null));
        var e = new Entity(3, 1);
        Assert.Equal([e], utility.get_entities_array(e));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.8660254f)]
    public void Easing_curves_start_at_0_and_end_at_1(float k, float elastic, float circular)
    {
        Assert.Equal(elastic, Elastic.Out(k), 4);
        Assert.Equal(circular, Circular.Out(k), 5);
    }

    [Fact]
    public void Elastic_easing_overshoots_before_it_settles()
    {
        Assert.True(Elastic.Out(0.2f) > 1.1f);
        Assert.InRange(Elastic.Out(0.05f), 0f, 1f);
    }
}
