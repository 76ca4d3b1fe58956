/*
 * Bakes a JSON unit description through unit_baking and checks that an enabled selector component
 * reaches the entity with its authored values, while a disabled one is not added at all.
 */
using Game.battle.combat;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.combat.selection;

[Collection(GameFlowCollection.Name)]
public sealed class selector_baking_tests : IDisposable
{
    private readonly unit_baking _bake = new();

    public void Dispose() => _bake.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_component_is_baked_unchanged_and_only_when_enabled(bool enabled)
    {
        // With two dollar signs only double braces interpolate, so the single braces stay plain
        // JSON.
        var e = _bake.Bake($$"""
            { "name": "selecting", "components": [ { "$type": "selector_componentAuthoring", "$enabled": {{(enabled ? "true" : "false")}},
              "description": "note", "selector_component": { "radius": 4.5, "time_interval": 2, "query_type": 8, "mask": 3,
                "selector": { "array_Filter": 3, "distance_sort": true } } } ] }
            """);

        Assert.Equal(enabled, _bake.EM.HasComponent<selector_component>(e));
        // A disabled component leaves nothing on the entity to read.
        if (!enabled) return;
        var c = _bake.EM.GetComponent<selector_component>(e);
        // The JSON gives enums as numbers: 8 comes back as FanArea, and 3 as role and envir
        // combined.
        Assert.Equal((4.5f, 2f, physic_query_type.FanArea, layer_mask.role | layer_mask.envir), (c.radius, c.time_interval, c.query_type, c.mask));
        Assert.Equal(array_filter.all, c.selector.array_Filter);
        Assert.True(c.selector.distance_sort);
    }
}
