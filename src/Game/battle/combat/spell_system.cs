/*
 * Each fixed step runs two passes over units that carry spell_config_class, and the
 * spell_release_input buffer links them. The first pass counts down spell_state and queues a
 * request when the hit-point test passes; the second looks each request up by id in the caster's
 * spells and records its effect. Both passes write entity changes to one command buffer, so a
 * request queued by the rule is handled a step later and its effect lands the step after that.
 */
using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

/// <summary>
/// Fires the spells of computer-controlled commanders by their hit-point rule and turns every pending
/// <see cref="spell_release_input"/> into its effect: a skill request, a spawned spell object, or nothing (jump).
/// Effects go through the begin-of-step buffer, so they act from the next step. Main thread: spells are managed.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class spell_system : SystemBase
{
    private EntityQuery _ai = null!;
    private EntityQuery _requests = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;

    protected override void OnCreate()
    {
        _ai = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadWrite<spell_state>(),
                ComponentType.ReadOnly<ai_release_spell>(), ComponentType.ReadOnly<spell_config_class>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        // Requires the transform, team and common state because fire copies them from the caster
        // without checking that they exist.
        _requests = GetEntityQuery(
            ComponentType.ReadWrite<spell_release_input>(), ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<LocalTransform>(),
            ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<spell_config_class>());
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
    }

    protected override void OnUpdate()
    {
        // Returns before CompleteDependency, so a step with no matching units does not wait for
        // running jobs.
        if (_ai.IsEmpty && _requests.IsEmpty) return;
        CompleteDependency();
        var ecb = _begin.CreateCommandBuffer();
        if (!_ai.IsEmpty) hit_point_rule(ecb);
        if (!_requests.IsEmpty) handle_requests(ecb);
    }

    private void hit_point_rule(EntityCommandBuffer ecb)
    {
        var em = EntityManager;
        var dt = Time.DeltaTime;
        using var casters = _ai.ToEntityArray(Allocator.Temp);
        foreach (var caster in casters)
        {
            // A ref into component storage, so the countdown writes through; it stays usable
            // because the loop records its structural changes instead of making them.
            ref var state = ref em.GetComponentRef<spell_state>(caster);
            state.cd_timer -= dt;
            if (state.cd_timer > 0) continue;
            var configs = em.GetComponentObject<spell_config_class>(caster).configs;
            // The rule's spell is the second; a commander with fewer has none for the computer to fire.
            if (configs.Length < 2 || configs[1] is not { } spell) continue;
            var role = em.GetComponent<role_state_component>(caster);
            // Strictly below: with a threshold of 0.5 and max_hp 1000, hp 499 fires and 500 does
            // not. A failed test leaves the timer at or below zero, so the rule is tested again
            // next step.
            if (!(spell.spell_ai_config.hp_threshold * role.max_hp > role.hp)) continue;
            // The tested spell's own id: a fixed id would fire some other spell, or none.
            if (em.HasBuffer<spell_release_input>(caster)) ecb.AppendToBuffer(caster, new spell_release_input { spell_id = spell.spell_id });
            else ecb.AddBuffer<spell_release_input>(caster).Add(new spell_release_input { spell_id = spell.spell_id });
            // Uses the plain cd_time, not get_cd, so the tech tree does not change this cooldown.
            // It starts when the request is queued, not when it is handled.
            state.cd_timer = spell.cd_time;
        }
    }

    private void handle_requests(EntityCommandBuffer ecb)
    {
        var em = EntityManager;
        var pool = World.GetExistingSystem<prefab_pool_system>();
        using var casters = _requests.ToEntityArray(Allocator.Temp);
        foreach (var caster in casters)
        {
            var requests = em.GetBuffer<spell_release_input>(caster);
            // An emptied buffer stays on its unit and still matches the query, so empty ones are
            // common here.
            if (requests.IsEmpty) continue;
            var configs = em.GetComponentObject<spell_config_class>(caster).configs;
            for (var i = 0; i < requests.Length; i++) fire(em, ecb, pool, caster, configs, requests[i].spell_id);
            // Clears unknown ids and failed spawns too, so no request is retried.
            requests.Clear();
        }
    }

    private static void fire(EntityManager em, EntityCommandBuffer ecb, prefab_pool_system? pool, Entity caster, spell_config_base?[] configs, int spell_id)
    {
        foreach (var spell in configs)
        {
            if (spell is null || spell.spell_id != spell_id) continue;
            switch (spell)
            {
                case spell_trigger_cast cast:
                    ecb.AddComponent(caster, new role_wantto_release_skill_index_component { skill_id = cast.skill_id, target = role_skill_target.Null });
                    return;
                case spell_spawn_prefab spawn:
                    var prefab = pool?.get_prefab(spawn.prefab_name) ?? Entity.Null;
                    if (prefab == Entity.Null)
                    {
                        Log.Error("prefab没找到");
                        // Continues the search through configs, so a later spell with the same id
                        // can still answer the request.
                        continue;
                    }
                    var made = ecb.Instantiate(prefab);
                    // Values are read now, so the object starts where the caster stands in this
                    // step.
                    ecb.AddComponent(made, em.GetComponent<LocalTransform>(caster));
                    ecb.AddComponent(made, em.GetComponent<team_info>(caster));
                    ecb.AddComponent(made, em.GetComponent<common_state_component>(caster));
                    ecb.AddBuffer<targets_component>(made).Add(new targets_component { value = caster });
                    return;
                // Covers spell_jump, whose own release already sets the jump input.
                default:
                    return;
            }
        }
    }
}
