/*
 * Pins down the fixed-capacity list through two of its slot types, one holding 6 entries and the
 * other 14. One test overfills a list and rereads it; the other checks that a copied list is
 * independent and that indexing stops at the length.
 */
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class inline_list_tests
{
    [Fact]
    public void A_full_list_refuses_the_next_entry_and_keeps_the_ones_it_has()
    {
        var list = new inline_list<create_object, create_object_slots>();
        var added = new bool[8];
        // Indexes 0 to 5 are stored; adds 6 and 7 must return false without overwriting an entry
        // or raising Length.
        for (var i = 0; i < added.Length; i++) added[i] = list.Add(new create_object { index = i });

        Assert.Equal([true, true, true, true, true, true, false, false], added);
        Assert.Equal(6, list.Length);
        for (var i = 0; i < list.Length; i++) Assert.Equal(i, list[i].index);
    }

    [Fact]
    public void Copies_keep_their_own_entries_and_reads_past_the_length_throw()
    {
        var conditions = new inline_list<reaction_condition, reaction_condition_slots>();
        for (var i = 0; i < inline_list<reaction_condition, reaction_condition_slots>.capacity; i++)
            Assert.True(conditions.Add(new reaction_condition { reaction_type = reaction_type.on_die }));
        Assert.False(conditions.Add(default));
        var copy = conditions;
        copy[0].reaction_type = reaction_type.on_hurt;
        copy.Clear();

        Assert.Equal(14, conditions.Length);
        Assert.Equal(reaction_type.on_die, conditions[0].reaction_type);
        Assert.Equal(0, copy.Length);
        // Index 0 is within capacity but not within the cleared length of 0, so the bound is
        // Length.
        Assert.Throws<IndexOutOfRangeException>(() => copy[0]);
        Assert.Throws<IndexOutOfRangeException>(() => conditions[14]);
    }
}
