/*
 * Gives unit tests a world that runs only the systems they name, without booting the game. The
 * constructor builds the world, Unit adds entities to it, Step advances it and Dispose ends it.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.core.units;

/// <summary>A bare world holding the given systems, stepped once per <see cref="Step"/> with a fixed step of <see cref="Dt"/>.</summary>
internal sealed class shared_state_world : IDisposable
{
    public const float Dt = 1 / 60f;

    public shared_state_world(params Type[] systems) : this(WorldSettings.Default, systems)
    {
    }

    public shared_state_world(WorldSettings settings, params Type[] systems)
    {
        World = DefaultWorldInitialization.CreateWorld("units test", systems, settings);
        // Drops the group's own pacing, so that its systems run once with each World.Update
        // instead of when enough time has built up.
        World.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
    }

    public World World { get; }
    public EntityManager EM => World.EntityManager;

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) World.Update(Dt);
    }

    /// <summary>A bare unit: state, shared state, team and a pose.</summary>
    public Entity Unit(int alliance_id = 1, int team_id = 1, uint random_state = 0, float3 position = default)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new role_state_component { role_id = 7, hp = 100, max_hp = 100 });
        // With the default random_state of 0 the generator is unseeded, and get_random_seed then
        // returns its fixed value; pass a non-zero state to get real draws.
        EM.AddComponent(e, new common_state_component { random = new random_generator { state = random_state } });
        EM.AddComponent(e, new team_info { team_id = team_id, alliance_id = alliance_id });
        EM.AddComponent(e, LocalTransform.FromPositionRotation(position, quaternion.RotateY(0.5f)));
        return e;
    }

    public void Dispose() => World.Dispose();
}
