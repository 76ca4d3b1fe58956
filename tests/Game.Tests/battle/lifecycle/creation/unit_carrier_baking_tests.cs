/*
 * Bakes small authored units through unit_baking and reads the resulting components back from the
 * baked entity. Each test writes its JSON inline with the row's value placed in it, so a row
 * covers the way from authored text to component. The baking helper belongs to the test instance
 * and is disposed with it.
 */
using Game.battle.lifecycle;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.lifecycle.creation;

[Collection(GameFlowCollection.Name)]
public sealed class unit_carrier_baking_tests : IDisposable
{
    private readonly unit_baking _bake = new();

    public void Dispose() => _bake.Dispose();

    // An authored template name replaces the config's; an empty one leaves it empty (the target's own template).
    [Theory]
    [InlineData("f2_melee_ravager", "f2_melee_ravager")]
    [InlineData("", "")]
    public void A_clone_carrier_bakes_its_config_with_the_authored_template_name(string authored, string baked)
    {
        // In this raw string single braces are plain JSON, and only double braces insert a C#
        // value.
        var e = _bake.Bake($$"""
            { "name": "cloner", "components": [
              { "$type": "clone_roleAuthoring", "specific_prefab_name": "{{authored}}",
                "clone_role_config": { "count": 2, "max_count_limit": 3, "offset_pos": [0, 0, 1], "use_target_team_info": true, "hp_inherit_type": -1 } } ] }
            """);
        var config = _bake.EM.GetComponent<clone_role_config>(e);

        Assert.Equal((baked, 2, 3, true, -1f), (config.specific_prefab_name.ToString(), config.count, config.max_count_limit, config.use_target_team_info, config.hp_inherit_type));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Conversion_exclusion_and_boss_marks_are_baked(bool boss)
    {
        // The flag is spelled out because C# would format a bool as True or False, which is not
        // valid JSON.
        var e = _bake.Bake($$"""
            { "name": "marked", "components": [
              { "$type": "change_teamAuthoring", "change_team_component": { "life_time": 8 } },
              { "$type": "clone_excludeAuthoring" },
              { "$type": "boss_teamAuthroing", "flag": {{(boss ? "true" : "false")}} } ] }
            """);
        var em = _bake.EM;

        Assert.Equal(8f, em.GetComponent<change_team_component>(e).life_time);
        Assert.True(em.HasComponent<clone_exclude>(e));
        // A false flag leaves the component off altogether, so its presence alone is the mark.
        Assert.Equal(boss, em.HasComponent<boss_team>(e));
    }
}
