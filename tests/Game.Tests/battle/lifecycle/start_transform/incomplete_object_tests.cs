/*
 * Checks that an entity with a start-transform rule but no common_state_component, and so no
 * source to resolve, keeps its position.
 */
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.start_transform;

[Collection(GameFlowCollection.Name)]
public sealed class incomplete_object_tests
{
    [Fact]
    public void An_object_without_shared_state_is_left_where_it_stands_instead_of_snapping_to_the_origin()
    {
        using var w = new start_transform_world();
        var e = w.EM.CreateEntity();
        w.EM.AddComponent(e, LocalTransform.FromPosition(new float3(5, 0, 5)));
        w.EM.AddComponent(e, new set_start_transform_component { init_position_type = use_transform_type.source });

        // Three steps, so a late placement would show up as well as one in the first step.
        w.Step(3);

        Assert.Equal(new float3(5, 0, 5), w.EM.GetComponent<LocalTransform>(e).Position);
    }
}
