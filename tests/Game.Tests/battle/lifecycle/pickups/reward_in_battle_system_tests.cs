using Game.battle.lifecycle;
using Game.meta;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.pickups;

[Collection(GameFlowCollection.Name)]
public sealed class reward_in_battle_system_tests
{
    public static TheoryData<(economy_unit_type unit, int count)[], int> Steps => new()
    {
        // one call with the step's total, one sound
        { [(economy_unit_type.coin, 5), (economy_unit_type.coin, 10), (economy_unit_type.coin, 20)], 35 },
        // other wallet units and zero counts pay nothing
        { [(economy_unit_type.rd_point, 50)], 0 },
        { [(economy_unit_type.coin, 0)], 0 },
        { [(economy_unit_type.coin, 8), (economy_unit_type.enhance_gem_1, 100)], 8 },
        // negative counts reduce the total; a total of 0 or less pays nothing
        { [(economy_unit_type.coin, 10), (economy_unit_type.coin, -4)], 6 },
        { [(economy_unit_type.coin, 5), (economy_unit_type.coin, -5)], 0 },
        { [(economy_unit_type.coin, -3)], 0 },
        // summed without wrapping: the balance saturates instead of turning into a loss
        { [(economy_unit_type.coin, int.MaxValue), (economy_unit_type.coin, int.MaxValue)], int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_carriers_of_a_step_pay_their_coin_total_once_and_are_all_removed((economy_unit_type unit, int count)[] carriers, int paid)
    {
        using var w = new pick_world();
        var made = carriers.Select(c => w.Carrier(c.unit, c.count)).ToArray();

        w.Step();
        w.Step();

        Assert.Equal(paid, w.Coins);
        Assert.Equal(paid, w.SavedCoins);
        Assert.Equal(paid > 0 ? [("Star_Coin", 1f)] : [], w.Sounds);
        Assert.All(made, e => Assert.Equal([0], presence_probe_system.steps_of(e)));
    }

    [Fact]
    public void Carriers_of_later_steps_pay_in_their_own_step()
    {
        using var w = new pick_world();
        w.Carrier(economy_unit_type.coin, 5);
        w.Step();
        w.Carrier(economy_unit_type.coin, 7);
        w.Carrier(economy_unit_type.coin, 1);
        w.Step();

        Assert.Equal(13, w.Coins);
        Assert.Equal(2, w.Sounds.Count);
    }
}
