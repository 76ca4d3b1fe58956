/*
 * Bakes JSON templates into entities and checks which components and values come out. Each test
 * passes one template to the shared baking helper and reads the result through its entity manager.
 * Between them they cover authored values, buffers that must exist though nothing fills them, and
 * a transform that no template asks for.
 */
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.lifecycle.teams;

[Collection(GameFlowCollection.Name)]
public sealed class team_template_baking_tests : IDisposable
{
    private readonly unit_baking _bake = new();

    public void Dispose() => _bake.Dispose();

    [Fact]
    public void A_team_template_gets_empty_slots_and_pool_its_shape_and_its_state()
    {
        var e = _bake.Bake("""
            { "name": "team", "components": [
              { "$type": "team_authoring", "team_state_component": { "detected_range": 16, "token_1_count": 100 },
                "team_shape": { "shape": "circle" } } ] }
            """);
        var em = _bake.EM;

        // Reading the length also proves that the buffer exists, which the team systems need
        // before they can fill it.
        Assert.Equal(0, em.GetBuffer<team_self_role_position_slot_sorted>(e).Length);
        Assert.Equal(0, em.GetBuffer<teampool_all>(e).Length);
        Assert.Equal(team_shape.circle, em.GetComponent<team_shape_component>(e).shape);
        Assert.Equal((16f, 100), (em.GetComponent<team_state_component>(e).detected_range, em.GetComponent<team_state_component>(e).token_1_count));
        // The template lists no transform component, so this one is added by baking.
        Assert.True(em.HasComponent<LocalTransform>(e));
    }

    [Fact]
    public void Team_info_and_timed_life_are_baked_with_their_authored_values()
    {
        var e = _bake.Bake("""
            { "name": "summon", "components": [
              { "$type": "team_infoAuthoring", "team_info": { "team_id": 3, "alliance_id": 2 } },
              { "$type": "life_timeAuthoring", "description": "fades", "life_time_component": { "life_time": 2.5, "random_range": [1, 3] } } ] }
            """);
        var em = _bake.EM;

        var team = em.GetComponent<team_info>(e);
        Assert.Equal((3, 2), (team.team_id, team.alliance_id));
        var life = em.GetComponent<life_time_component>(e);
        // The two-element JSON array becomes a float2. The random state is still 0 here, so baking
        // has not seeded it.
        Assert.Equal((2.5f, new float2(1, 3), 0u), (life.life_time, life.random_range, life.random.state));
        Assert.True(em.HasComponent<LocalTransform>(e));
    }
}
