using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;
using Game.meta;
using Game.modes.story;

namespace Game.battle.lifecycle;

/// <summary>
/// Performs each transaction entity once, the step it is first seen: shortens the spell cooldowns or summons a
/// random roster unit of the player's faction beside the commander. Summons go through the begin-of-step buffer.
/// A done transaction without a timed life of its own is marked for silent removal, so used ones do not pile up.
/// Main thread: it reads managers and templates directly.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class 生成物执行事务基类_system : SystemBase
{
    /// <summary>Half extents, metres, of the box in which a summoning point is mapped onto the navigation mesh.</summary>
    private static readonly float3 map_extents = new(5, 20, 5);

    private EntityQuery _transactions = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;

    protected override void OnCreate()
    {
        _transactions = GetEntityQuery(
            ComponentType.ReadWrite<生成物执行事务基类>(), ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<team_info>());
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_transactions);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var em = EntityManager;
        var ecb = _begin.CreateCommandBuffer();
        using var entities = _transactions.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
        {
            ref var t = ref em.GetComponentRef<生成物执行事务基类>(entity);
            if (t.worked) continue;
            switch (t.生成物执行事务基类_type)
            {
                case 生成物执行事务基类_type_enum.减少手动技能cd:
                    t.worked = true;
                    if (spell_ui_mgr.Instance is { } bar)
                        foreach (var spell in bar.all_active_spell) spell.cd_timer_offset(t.val);
                    break;
                case 生成物执行事务基类_type_enum.生成随机己方单位持续val秒:
                    // Done before anything can fail, so a transaction is attempted once.
                    t.worked = true;
                    summon(em, ecb, entity, ref t);
                    break;
                default:
                    continue;
            }
            // Silent: the transaction has done its work, so a template that also creates on destroy must not fire again.
            if (!em.HasComponent<life_time_component>(entity)) ecb.AddComponent(entity, new destroy_component { system_destroy = true });
        }
    }

    private void summon(EntityManager em, EntityCommandBuffer ecb, Entity entity, ref 生成物执行事务基类 t)
    {
        if (player_spawn_point_mono.Instance is not { commander_config: { } commander } spawn_point)
        {
            Log.Warning("summon transaction: no local commander; nothing is summoned");
            return;
        }
        var roster = configs_mgr.Instance?.role_Detail_Info_Config_Pool;
        var candidate = pick(roster, commander.faction, ref t, em.GetComponent<common_state_component>(entity));
        if (candidate is null)
        {
            Log.Warning($"summon transaction: no roster unit of faction {commander.faction} with upgrade levels; nothing is summoned");
            return;
        }
        var name = candidate.prefab_name;
        var enhance = player_data.Instance?.get_role_enhance_level(candidate.role_id) ?? 0;
        if (enhance > 0) name += "_s_" + enhance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var prefab = World.GetExistingSystem<prefab_pool_system>()?.get_prefab(name) ?? Entity.Null;
        if (prefab == Entity.Null) return;
        if (!em.HasComponent<role_state_component>(prefab) || !em.HasComponent<role_state_component_config>(prefab))
        {
            Log.Error($"summon transaction: {name} is not a unit template; nothing is summoned");
            return;
        }

        var last = spawn_point.record_player_last_position;
        var p = last.Position + t.val2 + utility.get_random_pos_inside_circle(ref t.random, t.val3.x, t.val3.y);
        // Off the mesh with no mesh in the box: the unmapped point is used.
        utility.is_pos_valid(p, map_extents, out p, 0, -1);

        var rs = em.GetComponent<role_state_component>(prefab);
        var rc = em.GetComponent<role_state_component_config>(prefab);
        var upgrades = roster?.get_config_by_id(rs.role_id)?.role_upgrade_config;
        if (upgrades is not null && upgrades.max_level() > 0)
            upgrades.set_upgraded_states(player_data.Instance?.get_role_level(rs.role_id) ?? 0, ref rs, ref rc);
        rs.search_target_radius = 16;

        var u = ecb.Instantiate(prefab);
        ecb.AddComponent(u, new LocalTransform { Position = p, Scale = 1, Rotation = last.Rotation });
        ecb.AddComponent(u, em.GetComponent<team_info>(entity));
        ecb.AddComponent(u, em.GetComponent<common_state_component>(entity));
        ecb.AddComponent(u, rs);
        ecb.AddComponent(u, rc);
        ecb.AddComponent(u, new single_role_pre_skill_destination { destination = p, set_cooldown = 5, set_cooldown_timer = 0 });
        ecb.AddComponent(u, new role_life_time_component { enable = true, lifetime = t.val, lifetime_max = t.val });
    }

    /// <summary>A random non-commander of the faction with at least two upgrade levels, or null when there is none.</summary>
    private static role_detail_info_config? pick(role_detail_info_config_pool? roster, int faction, ref 生成物执行事务基类 t, common_state_component common)
    {
        if (roster is null) return null;
        var count = 0;
        foreach (var c in roster.configs)
            if (is_candidate(c, faction)) count++;
        if (count == 0) return null;
        // A copy of the shared state seeds it, so the entity's own generator does not advance.
        if (t.random.state == 0) t.random.init_state(common.get_random_seed());
        var index = t.random.next_int(count);
        foreach (var c in roster.configs)
            if (is_candidate(c, faction) && index-- == 0) return c;
        return null;
    }

    private static bool is_candidate(role_detail_info_config? c, int faction) =>
        c is not null && c.faction_id == faction && !c.is_commander && c.role_upgrade_config.max_level() > 0;
}
