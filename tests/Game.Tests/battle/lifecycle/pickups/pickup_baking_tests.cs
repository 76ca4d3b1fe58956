/*
 * Checks that pickup-related authoring components written as JSON templates bake into the expected
 * entity components. A test passes a template to unit_baking, gets back the baked entity and
 * compares its components with the values in the JSON, including the defaults for values left out.
 */
using Game.battle.lifecycle;
using Game.meta;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.lifecycle.pickups;

/// <summary>
/// xUnit creates a new instance of the class for each test case, so each one bakes into its own
/// unit_baking and disposes it afterwards.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class pickup_baking_tests : IDisposable
{
    private readonly unit_baking _bake = new();

    public void Dispose() => _bake.Dispose();

    [Theory]
    // 0 or left out: the usual 3 m reach
    [InlineData("{ \"create_objects_index\": 4 }", 3f, 4)]
    [InlineData("{ \"pick_distance\": 0, \"create_objects_index\": 1 }", 3f, 1)]
    [InlineData("{ \"pick_distance\": 7.5 }", 7.5f, 0)]
    public void A_pickable_template_bakes_its_reach_and_index(string config, float pick_distance, int index)
    {
        // With two dollar signs, only double braces interpolate and single ones stay literal JSON.
        // config is pasted in as raw JSON.
        var e = _bake.Bake($$"""
            { "name": "pickup", "components": [ { "$type": "pickableAuthoring", "pickable_config": {{config}} } ] }
            """);

        var baked = _bake.EM.GetComponent<pickable_config>(e);
        // The random state bakes as 0, meaning unseeded; the seed is given while the world runs.
        Assert.Equal((pick_distance, index, 0u), (baked.pick_distance, baked.create_objects_index, baked.random.state));
    }

    /// <summary>
    /// The unit strings include their own JSON quotes because they are pasted into the template
    /// unquoted.
    /// </summary>
    [Theory]
    [InlineData("\"coin\"", 10, economy_unit_type.coin)]
    [InlineData("\"rd_point\"", 3, economy_unit_type.rd_point)]
    public void A_reward_carrier_bakes_its_wallet_unit_and_count(string unit, int count, economy_unit_type expected)
    {
        var e = _bake.Bake($$"""
            { "name": "reward", "components": [ { "$type": "reward_in_battleAuthoring", "reward_in_battle": { "economy_unit_type": {{unit}}, "count": {{count}} } } ] }
            """);

        Assert.Equal(new reward_in_battle { economy_unit_type = expected, count = count }, _bake.EM.GetComponent<reward_in_battle>(e));
    }

    [Fact]
    public void The_claim_markers_bake_their_tag_and_radius()
    {
        var all = _bake.Bake("""{ "name": "all", "components": [ { "$type": "claimAll_pickableAuthoring" } ] }""");
        var role = _bake.Bake("""{ "name": "role", "components": [ { "$type": "claim_roleAuthoring", "claim_role": { "radius": 6 } } ] }""");

        Assert.True(_bake.EM.HasComponent<claimAll_pickable>(all));
        Assert.Equal(6f, _bake.EM.GetComponent<claim_role>(role).radius);
        // Inherited attributes are not searched, so the attribute must sit on the type itself, and
        // SingleOrDefault throws if there is more than one.
        Assert.NotNull(typeof(claimAll_pickableAuthoring).GetCustomAttributes(typeof(ClaimToPoolAttribute), false).SingleOrDefault());
        Assert.NotNull(typeof(ClaimToPoolMono).GetCustomAttributes(typeof(ClaimToPoolAttribute), false).SingleOrDefault());
    }
}
