/*
 * Calls role_skin_mr_update_system.combine directly, without a world, to pin down how a list of
 * buffs is merged into one shading record. Each channel is chosen separately by order, and a
 * channel that gets no value fades by the share dt of what it had.
 */
using Engine.Core.Mathematics;
using Game.battle.combat;
using Game.presentation;

namespace Game.Tests.presentation.skins;

public sealed class role_skin_mr_update_system_tests
{
    private static readonly float4 red = new(1, 0, 0, 1), blue = new(0, 0, 1, 1);

    /// <summary>
    /// The record is a struct passed by value, so combine changes a local copy and the caller's
    /// record can be used again.
    /// </summary>
    private static combine_skin_state_component combined(float dt, combine_skin_state_component before, params buff_component[] buffs)
    {
        role_skin_mr_update_system.combine(ref before, buffs, dt);
        return before;
    }

    [Fact]
    public void Each_channel_takes_the_highest_order_that_feeds_it_and_the_later_of_equals()
    {
        Assert.Equal(blue, combined(0.1f, default, new buff_component { order = 3, state_color = red }, new buff_component { order = 5, state_color = blue }).buff_state_color);
        // With equal orders the entry further back in the list wins.
        Assert.Equal(blue, combined(0.1f, default, new buff_component { order = 5, state_color = red }, new buff_component { order = 5, state_color = blue }).buff_state_color);
        // Strength and colour of the rim may come from different entries.
        var rim = combined(0.1f, default, new buff_component { order = 1, rim_power = 2f }, new buff_component { order = 1, rim_color = blue });
        Assert.Equal(2f, rim.buff_f_power);
        Assert.Equal(blue, rim.buff_rim_color);
    }

    [Fact]
    public void A_channel_nothing_feeds_fades_and_negative_orders_never_feed()
    {
        // With dt 0.1 a channel keeps 1 - 0.1 of its value, so 1 becomes 0.9, alpha included.
        // Entries of negative order count as absent, and the same fade is expected with them.
        var tinted = new combine_skin_state_component { buff_state_color = red, dizzy_val = 1f };
        var faded = combined(0.1f, tinted);
        Assert.Equal(new float4(0.9f, 0f, 0f, 0.9f), faded.buff_state_color);
        Assert.Equal(0.9f, faded.dizzy_val, 5);
        var negative = combined(0.1f, tinted, new buff_component { order = -1, state_color = blue }, new buff_component { order = -2, dizzy_val = 3f });
        Assert.Equal(new float4(0.9f, 0f, 0f, 0.9f), negative.buff_state_color);
        Assert.Equal(0.9f, negative.dizzy_val, 5);
    }
}
