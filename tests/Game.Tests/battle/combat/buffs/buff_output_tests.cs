/*
 * Covers what the buff pass hands to the rest of the game: reflected-damage objects, amounts
 * credited to a team, and a queue of floating numbers for the interface. Tests give a unit a buff,
 * step the world and inspect the created entities, the team state or the queue. Floating numbers
 * depend on who the local leader is, which is found through a spawn point object in a scene and
 * the static World.Default and Game_Mgr.EM. The constructor therefore points those statics at the
 * test world, and Dispose puts the old values back.
 */
using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Scenes;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.modes.story;
using Game.Tests.core;

namespace Game.Tests.battle.combat.buffs;

/// <summary>What the buff pass sends out: reflected damage, team resources and floating numbers.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class buff_output_tests : IDisposable
{
    private readonly buff_world _w = new();
    private readonly SceneRuntime _runtime;
    private readonly Scene _scene;
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the values from before
    /// the statics are replaced.
    /// </summary>
    private readonly World? _previous_default = World.Default;
    private readonly EntityManager _previous_em = Game_Mgr.EM;
    private SceneObject? _spawn_object;

    public buff_output_tests()
    {
        var clock = new ManualClock();
        _runtime = new SceneRuntime(clock, new FlowScheduler(clock));
        _scene = _runtime.CreateScene("battle");
        // The leader is looked up in the live world.
        World.Default = _w.World;
        Game_Mgr.EM = _w.EM;
    }

    public void Dispose()
    {
        // The spawn object goes first and the statics are restored before the world is disposed,
        // so they do not refer to a disposed world.
        if (_spawn_object is not null) SceneObject.Destroy(_spawn_object);
        World.Default = _previous_default;
        Game_Mgr.EM = _previous_em;
        _w.Dispose();
    }

    /// <summary>
    /// Makes an entity the local leader by way of a spawn point. Call it at most once per test:
    /// only one object is remembered for Dispose.
    /// </summary>
    private void Leader(Entity leader)
    {
        _spawn_object = _scene.CreateObject("player_spawn_point");
        _spawn_object.AddComponent<player_spawn_point_mono>().leader_e = leader;
    }

    /// <summary>
    /// Empties the queue while reading it, so a second call returns only what was queued in
    /// between.
    /// </summary>
    private List<buff_text_data_raw> Texts()
    {
        var texts = new List<buff_text_data_raw>();
        while (_w.system.try_take_buff_text(out var text)) texts.Add(text);
        return texts;
    }

    [Theory]
    // harmful hit points with a ratio: one object, |−100 × 0.3| truncated
    [InlineData(0.3f, true, false, reflection.none, 1, 30)]
    // a change of 0 (the unit cannot lose hit points) still spawns the object
    [InlineData(0.3f, true, true, reflection.none, 1, 0)]
    [InlineData(0.3f, false, false, reflection.none, 0, 0)]
    [InlineData(0f, true, false, reflection.none, 0, 0)]
    // damage that is itself a reflection (a buff of the reflected-damage template, or a listed id) is not reflected again
    [InlineData(0.3f, true, false, reflection.template_buff, 0, 0)]
    [InlineData(0.3f, true, false, reflection.extra_id, 0, 0)]
    public void Harmful_hit_point_changes_reflect_damage_at_the_source_creator(float ratio, bool is_debuff, bool cannot_reduce_hp,
        reflection is_reflection, int objects, int damage)
    {
        var team = _w.TeamWithState();
        var unit = _w.Unit(new role_state_component { hp = 1000, max_hp = 1000, damage_reflect_ratio = ratio, cannot_reduce_hp = cannot_reduce_hp }, team);
        var attacker = _w.EM.CreateEntity();
        // The buff carries id 41 in all cases; only the two lines below decide whether that id
        // counts as a reflection.
        _w.Give(unit, buffs.Damage(100, attacker, is_debuff, buff_id: 41));
        if (is_reflection == reflection.extra_id) _w.system.reflection_buff_ids = [12, 41];
        if (is_reflection == reflection.template_buff)
            _w.EM.AddBuffer<buff_config_list>(_w.reflect_prefab).Add(new buff_config_list { buff_component = new buff_component { buff_id = 41 } });

        _w.Step();
        // recorded into the begin-of-step buffer: the objects appear with the next step
        Assert.Empty(_w.Reflections());
        _w.Step();

        var found = _w.Reflections();
        Assert.Equal(objects, found.Count);
        foreach (var e in found)
        {
            // The change of −100 at ratio 0.3f gives slightly more than 30, which truncates to 30.
            // When no object is expected, this loop does not run and the damage column has no
            // effect.
            Assert.Equal(damage, _w.EM.GetComponent<common_state_component>(e).damage.damage_value);
            Assert.Equal(damage_crit_type.normal, _w.EM.GetComponent<common_state_component>(e).damage.damage_value_type);
            // The roles are swapped: the unit that was hit becomes the creator, its team gets the
            // credit, and the attacker is the sole target.
            Assert.Equal(unit, _w.EM.GetComponent<common_state_component>(e).source_creator);
            Assert.Equal(team, _w.EM.GetComponent<team_info>(e).team_entity);
            Assert.Equal([attacker], _w.EM.GetBuffer<targets_component>(e).Reinterpret<Entity>().AsSpan().ToArray());
        }
    }

    public enum reflection
    {
        none,
        template_buff,
        extra_id,
    }

    [Fact]
    public void Team_resource_changes_add_their_truncated_amounts_to_the_team()
    {
        var team = _w.TeamWithState(token_1_count: 10);
        var unit = _w.Unit(new role_state_component { hp = 100, max_hp = 100 }, team, source_unique_id: 3);
        var other = _w.Unit(new role_state_component { hp = 100, max_hp = 100 }, team, source_unique_id: 1);
        // This unit's team is made without a team state and the next unit has no team at all.
        // Their amounts must be ignored without stopping the step or reaching the first team.
        var stateless = _w.Unit(new role_state_component { hp = 100, max_hp = 100 }, _w.Team(2, 2));
        var nobody = _w.Unit(new role_state_component { hp = 100, max_hp = 100 });
        foreach (var (e, amount) in new[] { (unit, 2.7), (other, 3.9), (stateless, 5.0), (nobody, 5.0) })
            _w.Give(e, buffs.Once(property_enum.team_token_1, buffs.Const(modify_type.plus_modify_value, amount)));

        _w.Step();

        // Each amount is truncated before it is added: 10 + 2 + 3 = 15. Adding 2.7 and 3.9 first
        // would give 16.
        Assert.Equal(15, _w.EM.GetComponent<team_state_component>(team).token_1_count);
    }

    public enum leader_is { target, source, neither, destroyed, absent }

    [Theory]
    [InlineData(false, leader_is.target, 100, 1)]
    [InlineData(false, leader_is.source, 100, 1)]
    [InlineData(false, leader_is.neither, 100, 0)]
    [InlineData(true, leader_is.target, 100, 0)]
    [InlineData(false, leader_is.destroyed, 100, 0)]
    [InlineData(false, leader_is.absent, 100, 0)]
    // no change, no number
    [InlineData(false, leader_is.target, 0, 0)]
    public void Floating_numbers_are_queued_only_for_changes_that_involve_the_local_leader(bool hide, leader_is leader, double amount, int numbers)
    {
        // The flag is static and outlives a world, so each case assigns it, including those that
        // want false.
        buff_update_system.hide_buff_ui = hide;
        var unit = _w.Unit(100);
        var attacker = _w.EM.CreateEntity();
        var bystander = _w.EM.CreateEntity();
        switch (leader)
        {
            case leader_is.target: Leader(unit); break;
            case leader_is.source: Leader(attacker); break;
            case leader_is.neither: Leader(bystander); break;
            // The spawn point still names the entity after it is destroyed, which tests a stale
            // leader. The value absent has no branch, so no spawn point exists at all.
            case leader_is.destroyed: Leader(bystander); _w.EM.DestroyEntity(bystander); break;
        }
        // An amount of 0 stands for a change that comes to nothing: a heal of 1 on a unit whose
        // hit points cannot increase. The leader is the target there, so only the missing change
        // can suppress the number.
        var hit = amount == 0 ? buffs.Heal(1) : buffs.Damage(amount, attacker);
        if (amount == 0) _w.EM.SetComponent(unit, new role_state_component { hp = 100, max_hp = 100, cannot_increase_hp = true });
        _w.Give(unit, hit);

        _w.Step();

        Assert.Equal(numbers, Texts().Count);
    }

    [Fact]
    public void A_floating_number_carries_the_change_the_buff_and_the_place()
    {
        var unit = _w.Unit(new role_state_component { hp = 100, max_hp = 100 }, position: new float3(4, 5, 6));
        Leader(unit);
        var hit = buffs.Damage(40, _w.EM.CreateEntity());
        hit.damage_type = damage_type.thermal;
        // Replaces the whole damage record, so the −40 expected below comes from the change in hit
        // points and not from a value stored here.
        hit.damage = new damage_data { damage_value_type = damage_crit_type.crit, damage_to_hero_ratio_offset = 0.5 };
        hit.deterministic_id = 77;
        // A made-up handle is enough, since the test only checks that it is passed through
        // unchanged.
        hit.source_team = new Entity(9, 1);
        _w.Give(unit, hit);

        _w.Step();

        var text = Assert.Single(Texts());
        Assert.True(text.is_debuff);
        Assert.Equal(-40, text.value);
        Assert.Equal(-40, text.damage_data.damage_value);
        Assert.Equal(damage_crit_type.crit, text.damage_data.damage_value_type);
        // The offset of 0.5 set on the buff must not appear: of the buff's damage record the text
        // takes over the crit type, with the actual change as its value.
        Assert.Equal(0, text.damage_data.damage_to_hero_ratio_offset);
        Assert.Equal(damage_type.thermal, text.damage_type);
        Assert.Equal(new float3(4, 5, 6), text.world_pos);
        Assert.Equal(77, text.deterministic_id);
        Assert.Equal(new Entity(9, 1), text.source_team);
        Assert.True(text.target_is_local_leader);
    }

    [Fact]
    public void Floating_numbers_nobody_takes_are_dropped_once_too_many_wait_and_that_is_said_once()
    {
        using var log = Engine.Core.Logging.MemoryLogSink.Attach();
        _w.Unit(100);
        _w.Step();
        // The <= queues one more than the limit, the smallest backlog that is dropped, and the
        // whole queue goes, not just the excess.
        for (var i = 0; i <= buff_update_system.buff_text_backlog_limit; i++) _w.system.buff_text_datas.Enqueue(new buff_text_data_raw { value = i });
        _w.Step();
        Assert.Empty(Texts());
        for (var i = 0; i <= buff_update_system.buff_text_backlog_limit; i++) _w.system.buff_text_datas.Enqueue(new buff_text_data_raw { value = i });
        _w.Step();
        // Two overflows have happened by now, but only one warning may exist.
        Assert.Single(log.Messages(Engine.Core.Logging.LogLevel.Warning), m => m.Contains("nobody takes the floating numbers"));

        // Up to the limit they wait for the interface.
        for (var i = 0; i < 10; i++) _w.system.buff_text_datas.Enqueue(new buff_text_data_raw { value = i });
        _w.Step();
        // Exactly 10 also shows that the second overflow was dropped, as its entries would
        // otherwise still be counted here.
        Assert.Equal(10, Texts().Count);
    }
}
