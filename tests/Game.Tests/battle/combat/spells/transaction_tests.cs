/*
 * Checks the two kinds of transaction, short-lived entities that do one thing and then go:
 * shortening the cooldowns on the spell bar and summoning a unit. A test fills the bar or the
 * roster, makes a transaction entity, and steps the world. The first step does the work and marks
 * the transaction as worked; a summoned unit appears in the second. The constructor supplies what
 * a summon reads from the spawn point, the commander's faction and last pose, so a test only
 * changes them to leave the commander out.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.meta;
using Game.Tests.battle.lifecycle.creation;
using Game.Tests.core;

namespace Game.Tests.battle.combat.spells;

[Collection(GameFlowCollection.Name)]
public sealed class transaction_tests : IDisposable
{
    private static readonly float3 last_position = new(10, 0, 5);
    private static readonly quaternion last_rotation = quaternion.RotateY(1.2f);
    private readonly spell_world _w = new();

    public transaction_tests()
    {
        _w.SpawnPoint.commander_config = new commander_config { faction = 1 };
        _w.SpawnPoint.record_player_last_position = LocalTransform.FromPositionRotation(last_position, last_rotation);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Maximum hit points 7 and team 3 differ from what the unit templates and casters carry, so a
    /// summoned unit shows whether it took them from the transaction. The seed is fixed at 99. A
    /// timed transaction gets a life of 100 s, far longer than a test runs.
    /// </summary>
    private Entity Transaction(生成物执行事务基类_type_enum kind, float val, float3 val2 = default, float3 val3 = default, bool timed = false)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddComponent(e, new 生成物执行事务基类 { 生成物执行事务基类_type = kind, val = val, val2 = val2, val3 = val3 });
        _w.EM.AddComponent(e, new common_state_component { max_hp = 7, random = new random_generator(99) });
        _w.EM.AddComponent(e, new team_info { team_id = 3, alliance_id = 1 });
        if (timed) _w.EM.AddComponent(e, new life_time_component { life_time = 100 });
        return e;
    }

    /// <summary>
    /// Put on the bar by hand, without a spell behind it. The scene's clock stands still, so
    /// cd_timer changes only through a transaction.
    /// </summary>
    private spell_ui_base Button(float cd)
    {
        var button = _w.Bar.SceneObject.AddComponent<spell_ui_base>();
        button.cd_timer = cd;
        _w.Bar.all_active_spell.Add(button);
        return button;
    }

    /// <summary>
    /// Builds one entry for each level: hit points 100, 150, 200 and so on, damage 10, 15, 20. With
    /// levels at 0 both lists are empty.
    /// </summary>
    private static role_detail_info_config Roster(int role_id, int faction, string prefab, int levels, role_quality_type quality = role_quality_type.normal) => new()
    {
        role_id = role_id, faction_id = faction, prefab_name = prefab, role_quality_type = quality,
        role_upgrade_config = new role_upgrade_config
        {
            hp = [.. Enumerable.Range(0, levels).Select(l => 100 + 50 * l)],
            dmg = [.. Enumerable.Range(0, levels).Select(l => 10 + 5 * l)],
            enhance_level_count = 3,
        },
    };

    /// <summary>
    /// The id tells which template a unit was made from. The stats of 1 and the search radius of 40
    /// are values a summon has to replace, so a unit that kept them would be noticed.
    /// </summary>
    private Entity UnitTemplate(string name, int id, int role_id)
    {
        var t = _w.Template();
        _w.EM.AddComponent(t, new made_from { id = id });
        _w.EM.AddComponent(t, new role_state_component { role_id = role_id, hp = 1, max_hp = 1, damage = 1, search_target_radius = 40 });
        _w.EM.AddComponent(t, new role_state_component_config { hp = 1, max_hp = 1, damage = 1 });
        _w.EM.AddComponent(t, default(role_life_time_component));
        _w.Register(name, t);
        return t;
    }

    public static TheoryData<bool> Timed => new() { false, true };

    [Theory]
    [MemberData(nameof(Timed))]
    public void Shortening_the_cooldowns_acts_once_and_a_used_transaction_goes_unless_it_has_its_own_timed_life(bool timed)
    {
        var short_one = Button(3);
        var long_one = Button(10);
        // Takes 5 s off both buttons: 10 becomes 5, while 3 stops at 0 instead of going to -2.
        var t = Transaction(生成物执行事务基类_type_enum.减少手动技能cd, -5, timed: timed);

        _w.Step();
        Assert.Equal((0f, 5f), (short_one.cd_timer, long_one.cd_timer));
        Assert.True(_w.EM.GetComponent<生成物执行事务基类>(t).worked);
        // If the transaction worked again in these steps, the long cooldown would fall from 5 to
        // 0.
        _w.Step(3);

        Assert.Equal((0f, 5f), (short_one.cd_timer, long_one.cd_timer));
        // Four steps are only 0.4 s of the timed life of 100 s, so that transaction is still there
        // while the untimed one is gone.
        Assert.Equal(timed, _w.EM.Exists(t));
    }

    [Fact]
    public void A_used_transaction_goes_silently_so_its_own_on_destroy_entries_create_nothing()
    {
        var leftover = _w.Template();
        _w.EM.AddComponent(leftover, new made_from { id = 5 });
        var t = Transaction(生成物执行事务基类_type_enum.减少手动技能cd, -1);
        _w.EM.AddComponent(t, LocalTransform.Identity);
        _w.EM.AddComponent(t, new create_object_on_destroy_component());
        _w.EM.AddBuffer<targets_component>(t);
        _w.EM.AddBuffer<targets_exclude_component>(t);
        // Destroyed in the ordinary way, the transaction would create this entry;
        // on_destroy_create_system runs in this world, so nothing appearing means that the removal
        // passed it by.
        _w.EM.AddBuffer<create_object_reference_component>(t).Add(new create_object_reference_component { create_object = creation_world.Entry(leftover) });

        _w.Step(4);

        Assert.False(_w.EM.Exists(t));
        Assert.Empty(_w.With<made_from>());
    }

    /// <summary>
    /// An enhance level above 0 picks another template, named after the unit with _s_ and the
    /// level: level 2 of unit_a is unit_a_s_2. The saved level sets the stats and does not affect
    /// the choice.
    /// </summary>
    public static TheoryData<int, int, string> Summons => new()
    {
        // saved level, saved enhance level, template used
        { 2, 0, "unit_a" },
        { 0, 0, "unit_a" },
        { 1, 2, "unit_a_s_2" },
    };

    [Theory]
    [MemberData(nameof(Summons))]
    public void A_summon_brings_one_upgraded_roster_unit_beside_the_commander_for_val_seconds(int level, int enhance, string used)
    {
        _w.Configs.role_Detail_Info_Config_Pool = new role_detail_info_config_pool { configs = [Roster(1001, 1, "unit_a", 4)] };
        player_data.Instance!.set_role_level(1001, level);
        player_data.Instance.set_role_enhance_level(1001, enhance);
        UnitTemplate("unit_a", 1, 1001);
        UnitTemplate("unit_a_s_2", 2, 1001);
        // val is the unit's life in seconds. The first two numbers of val3 are the least and
        // greatest distance from the commander's last position.
        var t = Transaction(生成物执行事务基类_type_enum.生成随机己方单位持续val秒, 20, val3: new float3(2, 4, 0));

        _w.Step();
        Assert.Empty(_w.With<made_from>());
        // The transaction draws from its own generator; the shared stream it passes on is left as it was.
        Assert.Equal(new random_generator(99).state, _w.EM.GetComponent<common_state_component>(t).random.state);
        _w.Step();

        var u = Assert.Single(_w.With<made_from>());
        Assert.Equal(used == "unit_a" ? 1 : 2, _w.EM.GetComponent<made_from>(u).id);
        var rs = _w.EM.GetComponent<role_state_component>(u);
        var rc = _w.EM.GetComponent<role_state_component_config>(u);
        // At level 2 this is 100 + 50 * 2 = 200 hit points and 10 + 5 * 2 = 20 damage. The search
        // radius becomes 16 in place of the template's 40.
        Assert.Equal((100 + 50 * level, 100 + 50 * level, 10 + 5 * level, 16f), (rs.hp, rs.max_hp, rs.damage, rs.search_target_radius));
        // The config component must get the same stats as the state, or the two would disagree
        // about the unit's base values.
        Assert.Equal((100 + 50 * level, 100 + 50 * level, 10 + 5 * level), (rc.hp, rc.max_hp, rc.damage));
        var pose = _w.EM.GetComponent<LocalTransform>(u);
        // Measured on the ground plane only, so a difference in height would not count.
        var d = math.length((pose.Position - last_position).xz);
        Assert.InRange(d, 2f, 4f);
        Assert.Equal((last_rotation, 1f), (pose.Rotation, pose.Scale));
        // Both values come from the transaction: its team 3 and its maximum hit points 7.
        Assert.Equal((3, 7), (_w.EM.GetComponent<team_info>(u).team_id, _w.EM.GetComponent<common_state_component>(u).max_hp));
        var home = _w.EM.GetComponent<single_role_pre_skill_destination>(u);
        // The place where the unit appears is also its destination, with a cooldown of 5 whose
        // timer starts run out.
        Assert.Equal((pose.Position, 5f, 0f), (home.destination, home.set_cooldown, home.set_cooldown_timer));
        var life = _w.EM.GetComponent<role_life_time_component>(u);
        // The template's lifetime component is zeroed and so switched off; the summon turns it on
        // with val as both the time left and the maximum.
        Assert.Equal((true, 20f, 20f), (life.enable, life.lifetime, life.lifetime_max));
    }

    /// <summary>
    /// The first three cases leave no candidate in the roster. The last has a good one but no
    /// commander configuration to take a faction from.
    /// </summary>
    public enum no_summon { commanders_and_other_factions_only, single_level_units_only, empty_roster, no_commander_config }

    [Theory]
    [InlineData(no_summon.commanders_and_other_factions_only)]
    [InlineData(no_summon.single_level_units_only)]
    [InlineData(no_summon.empty_roster)]
    [InlineData(no_summon.no_commander_config)]
    public void Without_a_candidate_or_a_commander_nothing_is_summoned_and_the_case_is_logged(no_summon setup)
    {
        using var log = MemoryLogSink.Attach();
        _w.Configs.role_Detail_Info_Config_Pool = new role_detail_info_config_pool
        {
            configs = setup switch
            {
                no_summon.commanders_and_other_factions_only => [Roster(1000, 1, "unit_a", 3, role_quality_type.commander), Roster(2001, 2, "unit_a", 3)],
                no_summon.single_level_units_only => [Roster(1001, 1, "unit_a", 1), Roster(1002, 1, "unit_a", 0)],
                no_summon.empty_roster => [],
                _ => [Roster(1001, 1, "unit_a", 3)],
            },
        };
        if (setup == no_summon.no_commander_config) _w.SpawnPoint.commander_config = null;
        UnitTemplate("unit_a", 1, 1001);
        var t = Transaction(生成物执行事务基类_type_enum.生成随机己方单位持续val秒, 20);

        _w.Step();
        // A failed summon also counts as worked, so it is not tried again. That is why four steps
        // give a single warning.
        Assert.True(_w.EM.GetComponent<生成物执行事务基类>(t).worked);
        _w.Step(3);

        Assert.Empty(_w.With<made_from>());
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("summon transaction: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_summons_in_one_step_each_bring_their_own_unit()
    {
        // Unit 2001 has enough levels but another faction, so both summons can only pick 1001.
        _w.Configs.role_Detail_Info_Config_Pool = new role_detail_info_config_pool { configs = [Roster(1001, 1, "unit_a", 2), Roster(2001, 2, "unit_b", 2)] };
        UnitTemplate("unit_a", 1, 1001);
        UnitTemplate("unit_b", 2, 2001);
        Transaction(生成物执行事务基类_type_enum.生成随机己方单位持续val秒, 5);
        // Both transactions start from the same seed and so may draw the same numbers; there must
        // still be two units.
        Transaction(生成物执行事务基类_type_enum.生成随机己方单位持续val秒, 5);

        _w.Step(2);

        var made = _w.With<made_from>();
        Assert.Equal(2, made.Length);
        Assert.All(made, u => Assert.Equal(1, _w.EM.GetComponent<made_from>(u).id));
    }
}
