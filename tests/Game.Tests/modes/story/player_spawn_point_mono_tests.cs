/*
 * Checks when try_get_leader hands out the leader entity stored on the spawn point, and that it
 * returns false with Entity.Null otherwise. The lookup depends on static state, World.Default and
 * Game_Mgr.EM, so both are saved when the test object is created and put back in Dispose.
 */
using Engine.Core.Flows;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Scenes;
using Game.core;
using Game.modes.story;
using Game.Tests.core;

namespace Game.Tests.modes.story;

[Collection(GameFlowCollection.Name)]
public sealed class player_spawn_point_mono_tests : IDisposable
{
    private readonly World _world = new("spawn point");
    private readonly World? _previous_default = World.Default;
    private readonly EntityManager _previous_em = Game_Mgr.EM;
    private readonly Scene _scene;
    private SceneObject? _spawn_object;

    public player_spawn_point_mono_tests()
    {
        var clock = new ManualClock();
        _scene = new SceneRuntime(clock, new FlowScheduler(clock)).CreateScene("battle");
    }

    public void Dispose()
    {
        // The spawn point is found without a reference being passed in, so one left alive could be
        // found by a later test.
        if (_spawn_object is not null) SceneObject.Destroy(_spawn_object);
        World.Default = _previous_default;
        Game_Mgr.EM = _previous_em;
        _world.Dispose();
    }

    public enum setup { alive, no_spawn_point, no_leader, leader_destroyed, world_not_live }

    [Theory]
    [InlineData(setup.alive, true)]
    [InlineData(setup.no_spawn_point, false)]
    [InlineData(setup.no_leader, false)]
    [InlineData(setup.leader_destroyed, false)]
    [InlineData(setup.world_not_live, false)]
    public void The_leader_is_found_only_while_it_lives_in_the_live_world(setup setup, bool found)
    {
        World.Default = _world;
        Game_Mgr.EM = _world.EntityManager;
        var leader = _world.EntityManager.CreateEntity();
        if (setup != setup.no_spawn_point)
        {
            _spawn_object = _scene.CreateObject("player_spawn_point");
            // For no_leader the component exists but holds Entity.Null, which is a different case
            // from having no spawn point at all.
            _spawn_object.AddComponent<player_spawn_point_mono>().leader_e = setup == setup.no_leader ? Entity.Null : leader;
        }
        if (setup == setup.leader_destroyed) _world.EntityManager.DestroyEntity(leader);
        // Only the default world is cleared; the entity manager and the leader are still alive, so
        // the world check alone must refuse.
        if (setup == setup.world_not_live) World.Default = null;

        Assert.Equal(found, player_spawn_point_mono.try_get_leader(out var entity));
        Assert.Equal(found ? leader : Entity.Null, entity);
    }
}
