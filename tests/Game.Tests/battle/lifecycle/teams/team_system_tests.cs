/*
 * Checks how the local team is refreshed on each step and how that refresh feeds the pooling of
 * nearby bodies. xUnit builds a new instance for each test case, so the world and scene are never
 * shared between cases. A test normally calls SpawnPoint, builds a team with LocalTeam, steps the
 * world and reads the team's components back. The refresh depends on a spawn point being present,
 * and one test leaves it out on purpose.
 */
using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.modes.story;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.teams;

[Collection(GameFlowCollection.Name)]
public sealed class team_system_tests : IDisposable
{
    private readonly team_pool_world _w = new(typeof(team_system), typeof(team_get_role_in_range_system));
    private readonly SceneRuntime _runtime;
    private readonly Scene _scene;
    private SceneObject? _spawn_object;

    public team_system_tests()
    {
        var clock = new ManualClock();
        _runtime = new SceneRuntime(clock, new FlowScheduler(clock));
        _scene = _runtime.CreateScene("battle");
    }

    public void Dispose()
    {
        if (_spawn_object is not null) SceneObject.Destroy(_spawn_object);
        _w.Dispose();
    }

    /// <summary>
    /// Only the latest object is remembered for Dispose, so call this at most once per test.
    /// </summary>
    private player_spawn_point_mono SpawnPoint()
    {
        _spawn_object = _scene.CreateObject("player_spawn_point");
        return _spawn_object.AddComponent<player_spawn_point_mono>();
    }

    /// <summary>
    /// The first slot is the commander's, and the detected range starts at 0 so that a refreshed
    /// value stands out. The state is a copied struct and has to be written back after the change.
    /// </summary>
    private Entity LocalTeam(float shape_radius, int members, float3 position = default)
    {
        var team = _w.Team(position, 0f, [.. Enumerable.Range(0, members).Select(i => i == 0)]);
        _w.EM.AddComponent<local_team_sign>(team);
        var state = _w.EM.GetComponent<team_state_component>(team);
        state.self_roles_shape_radius = shape_radius;
        _w.EM.SetComponent(team, state);
        return team;
    }

    private team_state_component State(Entity team) => _w.EM.GetComponent<team_state_component>(team);

    [Theory]
    [InlineData(10f, 16f)]
    [InlineData(12f, 16f)]
    [InlineData(14f, 18f)]
    [InlineData(30.5f, 34.5f)]
    [InlineData(float.NaN, 16f)]
    [InlineData(-100f, 16f)]
    public void The_detected_range_is_the_minimum_or_the_formation_radius_plus_4(float shape_radius, float expected)
    {
        // A radius of 10 gives 10 + 4 = 14, which the minimum lifts to 16, while 14 gives 18. NaN
        // and -100 also end at the minimum. The step below must give the same result through the
        // system, which shows that it uses 16 as its minimum too.
        Assert.Equal(expected, team_system.get_detected_range(16f, shape_radius));
        SpawnPoint();
        var team = LocalTeam(shape_radius, 3);

        _w.Step();

        Assert.Equal(expected, State(team).detected_range);
        Assert.Equal(3, State(team).self_role_count_all);
    }

    [Fact]
    public void The_local_team_follows_its_commander_and_pools_around_it()
    {
        var spawn = SpawnPoint();
        var leader = _w.EM.CreateEntity();
        var pose = LocalTransform.FromPositionRotationScale(new float3(50, 2, 50), quaternion.RotateY(1f), 1.5f);
        _w.EM.AddComponent(leader, pose);
        spawn.leader_e = leader;
        var team = LocalTeam(10f, 2);
        var near = _w.Body(new float3(50, 2, 65));       // 15 m from the commander
        var at_origin = _w.Body(float3.zero);

        _w.Step();

        var placed = _w.EM.GetComponent<LocalTransform>(team);
        Assert.Equal(pose.Position, placed.Position);
        Assert.Equal(pose.Rotation, placed.Rotation);
        Assert.Equal(pose.Scale, placed.Scale);
        // The team began at the origin with range 0, so finding the near body after one step means
        // pose and range were refreshed before the pool was filled. Radius 10 gives a range of 16,
        // enough for a body 15 m away, while the origin is about 70 m off.
        Assert.Equal([near], _w.Pool(team));
        Assert.DoesNotContain(at_origin, _w.Pool(team));

        // Without its commander the team stays where it was.
        _w.EM.DestroyEntity(leader);
        _w.Step();
        Assert.Equal(pose.Position, _w.EM.GetComponent<LocalTransform>(team).Position);
    }

    [Fact]
    public void Without_a_commander_spawn_point_the_team_keeps_its_last_values()
    {
        var team = LocalTeam(14f, 2, new float3(7, 0, 7));
        var state = State(team);
        // A refresh would replace these with 18 (14 + 4) and 2 (the slot count), so 5 and 9 can
        // survive only if none takes place.
        state.detected_range = 5f;
        state.self_role_count_all = 9;
        _w.EM.SetComponent(team, state);

        _w.Step(2);

        Assert.Equal(5f, State(team).detected_range);
        Assert.Equal(9, State(team).self_role_count_all);
        Assert.Equal(new float3(7, 0, 7), _w.EM.GetComponent<LocalTransform>(team).Position);
    }

    [Fact]
    public void Only_the_local_team_is_refreshed()
    {
        SpawnPoint();
        // This team lacks local_team_sign. A refresh would raise its range to at least 16 and set
        // its count to 2.
        var other = _w.Team(float3.zero, 3f, false, false);

        _w.Step();

        Assert.Equal(3f, State(other).detected_range);
        Assert.Equal(0, State(other).self_role_count_all);
        Assert.Equal(2, _w.EM.GetBuffer<team_self_role_position_slot_sorted>(other).Length);
    }
}
