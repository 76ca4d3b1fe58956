/*
 * Checks which physics bodies team_get_role_in_range_system puts into a team's pool. The query
 * reaches detected_range around a vertical segment through the team's position, and a body counts
 * by its surface, not its centre. Each test places a team and some bodies in a team_pool_world,
 * steps it and compares the pool. The pool is refilled in each step for teams that qualify; the
 * others keep what they have.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;

namespace Game.Tests.battle.lifecycle.teams;

public sealed class team_get_role_in_range_system_tests : IDisposable
{
    /// <summary>
    /// Away from the origin on all axes, so a query that ignored the team's position would miss the
    /// bodies.
    /// </summary>
    private static readonly float3 Centre = new(100, 5, -40);
    private readonly team_pool_world _w = new(typeof(team_get_role_in_range_system));

    public void Dispose() => _w.Dispose();

    // Offsets from the team centre of a sphere of radius 0.5, with detected_range 16 and a segment of ±10 m.
    [Theory]
    [InlineData(1f, 9f, 0f, true)]       // beside and above the centre, inside the segment's height
    [InlineData(0f, 0f, 15f, true)]
    [InlineData(11f, 0f, 11f, true)]     // 15.56 m away
    [InlineData(0f, 0f, 16.4f, true)]    // the surface reaches into the range
    [InlineData(0f, 0f, 16.6f, false)]
    [InlineData(0f, 25f, 0f, true)]      // 15 m beyond the top of the segment
    [InlineData(0f, -26.6f, 0f, false)]  // 16.6 m below the bottom of the segment
    [InlineData(12f, 0f, -12f, false)]   // 16.97 m away
    public void The_pool_holds_the_role_bodies_within_the_detected_range_of_the_vertical_segment(float dx, float dy, float dz, bool pooled)
    {
        // The single false is one slot that is not a leader's, which the team needs to get a pool
        // filled. With radius 0.5 the centre may be up to 16.5 m from the segment: 16.4 is in,
        // 16.6 is out, and 25 m straight up is 25 - 10 = 15, so in.
        var team = _w.Team(Centre, 16f, false);
        var body = _w.Body(Centre + new float3(dx, dy, dz));

        _w.Step();

        Assert.Equal(pooled, _w.Pool(team).Contains(body));
    }

    [Fact]
    public void Triggers_and_bodies_off_layer_0_are_never_pooled_and_own_units_are()
    {
        // One leader slot and one other: a leader does not stop the pool from being filled. All
        // four bodies stand 2 m away, so distance cannot explain which are left out.
        var team = _w.Team(Centre, 16f, true, false);
        var role = _w.Body(Centre + new float3(2, 0, 0));
        var trigger = _w.Body(Centre + new float3(0, 0, 2), trigger: true);
        var ground = _w.Body(Centre + new float3(-2, 0, 0), layer: team_pool_world.Envir);
        var trap = _w.Body(Centre + new float3(0, 0, -2), layer: 32u);

        _w.Step();

        Assert.Equal([role], _w.Pool(team));
        Assert.DoesNotContain(trigger, _w.Pool(team));
        Assert.DoesNotContain(ground, _w.Pool(team));
        Assert.DoesNotContain(trap, _w.Pool(team));
    }

    [Theory]
    [InlineData(new bool[0])]
    [InlineData(new[] { true })]
    [InlineData(new[] { true, true })]
    public void A_team_with_only_leader_slots_or_none_keeps_an_empty_pool(bool[] slots)
    {
        var team = _w.Team(Centre, 16f, slots);
        // The body stands right at the centre, so an empty pool can come only from the slots.
        _w.Body(Centre);

        _w.Step(3);

        Assert.Empty(_w.Pool(team));
    }

    [Fact]
    public void The_pool_is_rebuilt_every_step_from_the_bodies_of_that_step()
    {
        var team = _w.Team(Centre, 16f, false);
        var body = _w.Body(Centre + new float3(3, 0, 0));
        _w.Step();
        Assert.Equal([body], _w.Pool(team));

        // At 30 m the first body is out of the 16 m range; it would still be listed if the new
        // results were added to the old ones.
        _w.EM.SetComponent(body, LocalTransform.FromPosition(Centre + new float3(30, 0, 0)));
        var second = _w.Body(Centre + new float3(0, 0, 4));
        _w.Step();

        Assert.Equal([second], _w.Pool(team));
    }

    [Fact]
    public void A_team_that_has_no_pool_or_is_defeated_is_left_out()
    {
        // This team has a state but no pool buffer, so the system must neither fill one nor add
        // one.
        var plain = _w.EM.CreateEntity();
        _w.EM.AddComponent(plain, LocalTransform.FromPosition(Centre));
        _w.EM.AddComponent(plain, new team_state_component());
        var defeated = _w.Team(Centre, 16f, false);
        var body = _w.Body(Centre);
        _w.Step();
        // The pool has to be filled before the defeat, otherwise keeping it could not be told from
        // never having had one.
        Assert.Equal([body], _w.Pool(defeated));

        _w.EM.AddComponent(defeated, new team_death());
        // Moved 50 m away, the body would drop out of the pool if the defeated team were still
        // queried.
        _w.EM.SetComponent(body, LocalTransform.FromPosition(Centre + new float3(50, 0, 0)));
        _w.Step();

        // Its pool keeps its last contents; the plain team never gets one.
        Assert.Equal([body], _w.Pool(defeated));
        Assert.False(_w.EM.HasBuffer<teampool_all>(plain));
        Assert.Equal(0f, _w.EM.GetComponent<team_state_component>(plain).detected_range);
    }

    [Fact]
    public void Each_team_queries_around_its_own_position_and_range()
    {
        // The ranges do not overlap on these bodies: b is 20 m from the near team, whose range is
        // 5, and 20 m from the far one, whose range is 30.
        var near = _w.Team(Centre, 5f, false);
        var far = _w.Team(Centre + new float3(40, 0, 0), 30f, false);
        var a = _w.Body(Centre + new float3(3, 0, 0));
        var b = _w.Body(Centre + new float3(20, 0, 0));

        _w.Step();

        Assert.Equal([a], _w.Pool(near));
        Assert.Equal([b], _w.Pool(far));   // a is 37 m away
        // The pool entry also keeps the physics hit, which must name the same body and carry a
        // valid rigid body index.
        var hit = _w.EM.GetBuffer<teampool_all>(near)[0].hit;
        Assert.Equal(a, hit.Entity);
        Assert.True(hit.RigidBodyIndex >= 0);
    }
}
