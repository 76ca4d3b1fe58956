/*
 * Fixes each wallet unit's number; all_coin and all take int's two highest values.
 */
namespace Game.meta;

/// <summary>Wallet units.</summary>
public enum economy_unit_type
{
    coin = 0,
    rd_point = 1,
    ad_point = 2,
    enhance_gem_1 = 1001,
    enhance_gem_2 = 1002,
    enhance_gem_3 = 1003,
    all_coin = 2147483646,
    all = 2147483647,
}
