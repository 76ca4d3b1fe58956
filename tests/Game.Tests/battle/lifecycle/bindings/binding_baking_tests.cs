/*
 * Bakes a JSON template through unit_baking and checks that both binding components reach the
 * entity with the kinds written in the text.
 */
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.lifecycle.bindings;

[Collection(GameFlowCollection.Name)]
public sealed class binding_baking_tests : IDisposable
{
    private readonly unit_baking _bake = new();

    public void Dispose() => _bake.Dispose();

    [Fact]
    public void Both_bindings_are_baked_with_their_authored_kinds()
    {
        // The two kinds differ on purpose, so a value baked into the wrong component would be
        // noticed.
        var e = _bake.Bake("""
            { "name": "bound", "components": [
              { "$type": "bind_destroyAuthoring", "bind_destroy": { "bine_target_type": "target" } },
              { "$type": "bind_team_infoAuthoring", "bind_team_info": { "bine_target_type": "source" } } ] }
            """);
        var em = _bake.EM;

        Assert.Equal(bine_target_type.target, em.GetComponent<bind_destroy>(e).bine_target_type);
        Assert.Equal(bine_target_type.source, em.GetComponent<bind_team_info>(e).bine_target_type);
        // The pose is expected although the template lists no transform component.
        Assert.True(em.HasComponent<LocalTransform>(e));
    }
}
