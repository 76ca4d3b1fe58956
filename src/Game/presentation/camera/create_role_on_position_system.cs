using Engine.Entities;
using Engine.Physics;
using Engine.Physics.Systems;

namespace Game.presentation;

/// <summary>Reaches the default world's collision world for tools that ray-cast screen taps onto the ground; it has no work of its own.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
public sealed partial class create_role_on_position_system : SystemBase
{
    private EntityQuery _physics = null!;

    protected override void OnCreate()
    {
        _physics = GetEntityQuery(new EntityQueryDesc { All = [ComponentType.ReadOnly<PhysicsWorldSingleton>()], Options = EntityQueryOptions.IncludeSystems });
        Enabled = false;
    }

    protected override void OnUpdate()
    {
    }

    /// <summary>The collision world of the default world's physics; an empty one while there is none.</summary>
    public static CollisionWorld collision_world()
    {
        if (World.Default?.GetExistingSystem<create_role_on_position_system>() is { } system && system._physics.TryGetSingleton<PhysicsWorldSingleton>(out var physics))
            return physics.CollisionWorld;
        return default(PhysicsWorldSingleton).CollisionWorld;
    }
}
