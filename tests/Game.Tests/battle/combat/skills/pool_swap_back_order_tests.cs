using Game.battle.combat;

namespace Game.Tests.battle.combat.skills;

/// <summary>
/// The pool search examines its kept bodies in the order a backward walk with swap-back removal leaves them; the
/// index-only walk must give exactly that order, or a capped search would examine other bodies.
/// </summary>
public sealed class pool_swap_back_order_tests
{
    private struct mask_keep(string mask) : IPoolKeep
    {
        public readonly bool keep(int index) => mask[index] == '1';
    }

    /// <summary>The walk done on the entries themselves.</summary>
    private static int[] Removed(string mask)
    {
        var list = Enumerable.Range(0, mask.Length).ToList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (mask[list[i]] == '1') continue;
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }
        return [.. list];
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("0000")]
    [InlineData("1111")]
    [InlineData("0111")]      // the last kept moves to the front
    [InlineData("1110")]      // a dropped last entry just goes
    [InlineData("0101")]
    [InlineData("1010")]
    [InlineData("00110011")]
    [InlineData("01000001")]
    [InlineData("10011100101101")]
    public void The_index_walk_keeps_the_order_of_swap_back_removal(string mask)
    {
        var keep = new mask_keep(mask);
        var order = new int[mask.Length];
        Assert.Equal(Removed(mask), pool_swap_back_order.fill(mask.Length, ref keep, order).ToArray());
    }

    [Fact]
    public void Random_pools_keep_the_order_of_swap_back_removal()
    {
        var random = new Random(7);
        for (var n = 0; n < 200; n++)
        {
            var mask = new string([.. Enumerable.Range(0, random.Next(1, 60)).Select(_ => random.Next(3) == 0 ? '0' : '1')]);
            var keep = new mask_keep(mask);
            var order = new int[mask.Length];
            Assert.Equal(Removed(mask), pool_swap_back_order.fill(mask.Length, ref keep, order).ToArray());
        }
    }
}
