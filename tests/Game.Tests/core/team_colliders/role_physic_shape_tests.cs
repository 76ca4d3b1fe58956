/*
 * Tests role_physic_shape_system, which gives each unit a collider that collides with the authored
 * layers plus the bit of its own team. Colliders are built from the unit's template, cached by
 * kind and team, and shared by units that match in both. The system also writes a physics tag made
 * from alliance and team, and adds an Initialized mark that keeps it from handling the unit again.
 * The tests build units in a small world, run fixed steps and read back the filter, tag, mark and
 * cache. They also cover the system's place in the step, bad input and the release of the
 * colliders it built.
 */
using Engine.Core.Logging;
using Engine.Entities;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.core.team_colliders;

public sealed class role_physic_shape_tests
{
    /// <summary>
    /// Masks are compared as hexadecimal text so that a failed assertion shows the bits in readable
    /// form.
    /// </summary>
    private static string Hex(uint v) => $"0x{v:X8}";

    [Fact]
    public void Units_of_one_kind_share_their_team_collider_and_another_team_gets_its_own()
    {
        using var w = new team_collider_world();
        var template = team_collider_world.Template();
        var first = w.Unit(template, role_id: 7, team_id: 2);
        w.Step();
        var team2 = w.ColliderOf(first);
        // Masking with 0xFFF0_0000 isolates the twelve team bits, 20 to 31. Team n owns bit 19 +
        // n, so team 2 has bit 21, which is 0x0020_0000.
        Assert.Equal(Hex(0x0020_0000u), Hex(team2.Filter.CollidesWith & 0xFFF0_0000u));

        var second = w.Unit(template, role_id: 7, team_id: 2);
        var other_team = w.Unit(template, role_id: 7, team_id: 1);
        w.Step();
        Assert.Same(team2, w.ColliderOf(second));
        var team1 = w.ColliderOf(other_team);
        Assert.NotSame(team2, team1);
        Assert.Equal(Hex(0x0010_0000u), Hex(team1.Filter.CollidesWith & 0xFFF0_0000u));
        // the template itself is untouched
        Assert.Equal(Hex(0xFFFF_FFFFu), Hex(template.Value!.Filter.CollidesWith));
    }

    /// <summary>
    /// The expected mask is the low 20 bits of the template plus the team bit. For mask 0x00F0_0001
    /// and team 3, the low part is 1 and the team bit is bit 22, giving 0x0040_0001.
    /// </summary>
    [Theory]
    [InlineData(0xFFFF_FFFFu, 1, 0x001F_FFFFu)]
    [InlineData(0xFFFF_FFFFu, 2, 0x002F_FFFFu)]
    [InlineData(0xFFFF_FFFFu, 12, 0x800F_FFFFu)]
    [InlineData(0x0000_0003u, 12, 0x8000_0003u)]
    [InlineData(0x00F0_0001u, 3, 0x0040_0001u)]   // stray team bits of the template are dropped
    [InlineData(0x0000_0000u, 5, 0x0100_0000u)]
    [InlineData(0x0008_0000u, 9, 0x1008_0000u)]   // bit 19 is an authored layer and stays
    public void The_copy_keeps_the_authored_layers_and_only_its_own_team_bit(uint template_mask, int team, uint expected)
    {
        using var w = new team_collider_world();
        var template = team_collider_world.Template(template_mask);
        var unit = w.Unit(template, role_id: 1, team_id: team);
        w.Step();
        var filter = w.ColliderOf(unit).Filter;
        Assert.Equal(Hex(expected), Hex(filter.CollidesWith));
        // Layer 1, group 3, the type and the radius come from the template; the copy may change
        // nothing but CollidesWith.
        Assert.Equal(1u, filter.BelongsTo);
        Assert.Equal(3, filter.GroupIndex);
        Assert.Equal(template.Value!.Type, w.ColliderOf(unit).Type);
        Assert.Equal(template.Value.Radius, w.ColliderOf(unit).Radius);
    }

    /// <summary>
    /// The tag is alliance × 10 + team, so team 9 of alliance 2 gets 29.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 13, false)]
    [InlineData(3, 1, 13, true)]
    [InlineData(1, 1, 11, false)]
    [InlineData(2, 2, 22, true)]
    [InlineData(9, 2, 29, false)]
    public void The_body_gets_the_team_tag_added_or_overwritten(int team, int alliance, int expected, bool had_tag)
    {
        using var w = new team_collider_world();
        var unit = w.Unit(team_collider_world.Template(), role_id: 4, team_id: team, alliance_id: alliance);
        // 200 matches none of the expected tags, so a tag that was not overwritten is noticed.
        if (had_tag) w.Em.AddComponent(unit, new PhysicsCustomTags(200));
        w.Step();
        Assert.Equal((byte)expected, w.Em.GetComponent<PhysicsCustomTags>(unit).Value);
        Assert.True(w.Em.HasComponent<role_physic_shape_system.Initialized>(unit));
    }

    [Fact]
    public void A_unit_made_by_the_begin_of_step_playback_has_its_team_collider_by_the_end_of_that_step()
    {
        using var w = new team_collider_world();
        var prefab = w.Unit(team_collider_world.Template(), role_id: 5, team_id: 4);
        // The Prefab mark keeps the source entity out of the result, so the query below finds just
        // the instance.
        w.Em.AddComponent<Prefab>(prefab);
        // The instance does not exist until this buffer is played back at the start of the step,
        // so the system has to run after that playback to handle it in the same step.
        var ecb = w.World.GetExistingSystem<BeginFixedStepSimulationEntityCommandBufferSystem>()!.CreateCommandBuffer();
        ecb.Instantiate(prefab);
        w.Step();
        using var units = w.Em.CreateEntityQuery(new EntityQueryDesc { All = [ComponentType.ReadOnly<role_physic_shape_system.Initialized>()] }).ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
        var unit = Assert.Single(units.ToArray());
        // Team 4 owns bit 23, which is 0x0080_0000, and the default alliance 1 makes the tag 14.
        Assert.Equal(Hex(0x0080_0000u), Hex(w.ColliderOf(unit).Filter.CollidesWith & 0xFFF0_0000u));
        Assert.Equal((byte)14, w.Em.GetComponent<PhysicsCustomTags>(unit).Value);
    }

    [Fact]
    public void It_opens_the_fixed_step_after_the_begin_of_step_playback_and_before_the_shared_state_initialisation()
    {
        using var w = new team_collider_world();
        var order = w.World.GetExistingSystem<FixedStepSimulationSystemGroup>()!.Systems.Select(s => s.GetType()).ToList();
        var self = order.IndexOf(typeof(role_physic_shape_system));
        Assert.True(order.IndexOf(typeof(BeginFixedStepSimulationEntityCommandBufferSystem)) < self);
        Assert.True(self < order.IndexOf(typeof(common_state_initialize_system)));
    }

    [Fact]
    public void An_initialised_unit_is_left_alone_until_its_mark_is_removed_then_it_takes_its_new_team_collider()
    {
        using var w = new team_collider_world();
        var unit = w.Unit(team_collider_world.Template(0x0000_00FFu), role_id: 8, team_id: 2);
        w.Step();
        var team2 = w.ColliderOf(unit);
        // Changing the team alone has no effect while the Initialized mark is present, so code
        // that moves a unit to another team must also remove the mark.
        w.Em.SetComponent(unit, new team_info { team_id = 6, alliance_id = 2 });
        w.Step();
        Assert.Same(team2, w.ColliderOf(unit));

        w.Em.RemoveComponent<role_physic_shape_system.Initialized>(unit);
        w.Step();
        // Team 6 adds bit 25 to the authored 0x0000_00FF, and alliance 2 makes the tag 26.
        Assert.Equal(Hex(0x0200_00FFu), Hex(w.ColliderOf(unit).Filter.CollidesWith));
        Assert.Equal((byte)26, w.Em.GetComponent<PhysicsCustomTags>(unit).Value);
        // The cache is indexed by kind and then by team - 1, so team 6 of kind 8 is in slot 5.
        Assert.Same(w.System.CreatedColliders[8][5].pc.Value, w.ColliderOf(unit));
    }

    [Theory]
    [InlineData(13)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_team_id_outside_1_to_12_is_logged_once_and_the_unit_keeps_its_collider(int team)
    {
        const int kind = 917_013;
        using var log = MemoryLogSink.Attach();
        using var w = new team_collider_world();
        var template = team_collider_world.Template();
        var unit = w.Unit(template, role_id: kind, team_id: team);
        // The second step shows that the warning is not repeated: the unit is marked as
        // initialised even though its team was refused.
        w.Step(2);
        Assert.Same(template.Value, w.ColliderOf(unit));
        Assert.False(w.Em.HasComponent<PhysicsCustomTags>(unit));
        Assert.True(w.Em.HasComponent<role_physic_shape_system.Initialized>(unit));
        // The distinctive kind number ties the message to this test's unit.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains($"kind {kind} has team {team},", StringComparison.Ordinal));
        // a valid unit of the same kind still gets its team collider
        var valid = w.Unit(template, role_id: kind, team_id: 1);
        // A refused team must not spoil the cache for its kind, so a valid unit of the same kind
        // is tried afterwards.
        w.Step();
        Assert.Equal(Hex(0x001F_FFFFu), Hex(w.ColliderOf(valid).Filter.CollidesWith));
    }

    [Fact]
    public void A_unit_without_a_collider_behind_its_handle_is_logged_and_not_cached()
    {
        const int kind = 917_099;
        using var log = MemoryLogSink.Attach();
        using var w = new team_collider_world();
        // A default PhysicsCollider is a handle with nothing behind it, so there is no template to
        // copy.
        var unit = w.Unit(default, role_id: kind, team_id: 2);
        w.Step();
        Assert.False(w.Em.GetComponent<PhysicsCollider>(unit).IsCreated);
        // Slot 1 belongs to team 2. It must stay unfilled, or later units of this kind and team
        // would be handed an empty collider.
        Assert.False(w.System.CreatedColliders[kind][1].created);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains($"kind {kind} has no collider", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_system_releases_the_colliders_it_built_but_not_the_templates()
    {
        var template = team_collider_world.Template();
        PhysicsCollider built;
        // Leaving this block disposes the world and with it the system, which is the moment the
        // built colliders are released.
        using (var w = new team_collider_world())
        {
            var unit = w.Unit(template, role_id: 3, team_id: 5);
            w.Step();
            built = w.Em.GetComponent<PhysicsCollider>(unit);
            Assert.NotNull(built.Value);
        }
        // The handle copied out of the world sees the release too: its Value turns null, while the
        // template, which the system did not build, keeps its collider.
        Assert.Null(built.Value);
        Assert.NotNull(template.Value);
    }
}
