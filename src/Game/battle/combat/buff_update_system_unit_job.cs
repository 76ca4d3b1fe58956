using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;

namespace Game.battle.combat;

// The per-unit pass of buff_update_system, kept apart because it is most of the system.
public sealed partial class buff_update_system
{
    /// <summary>
    /// Ticks every buff of a unit and settles its hit points. Writes only the unit's own state and buffer; other
    /// entities are read through read-only lookups, and everything else goes to the command buffer or the queues.
    /// </summary>
    private struct unit_job : IJobChunk
    {
        public bool hide_buff_ui;
        public bool has_leader;
        public Entity leader;
        public Entity reflect_prefab;
        public NativeList<int> reflection_ids;
        public ComponentLookup<team_state_component> team_states;
        public ComponentLookup<turret_refernce_component> turrets;
        public ComponentLookup<LocalToWorld> transforms;
        public EntityCommandBuffer.ParallelWriter begin;
        public NativeQueue<modify_team_data>.ParallelWriter team_changes;
        public NativeQueue<buff_text_data_raw>.ParallelWriter texts;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var configs = chunk.GetReadOnlySpan<role_state_component_config>();
            var commons = chunk.GetReadOnlySpan<common_state_component>();
            var ltws = chunk.GetReadOnlySpan<LocalToWorld>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var states = chunk.GetSpan<role_state_component>();
            for (var i = 0; i < entities.Length; i++)
            {
                ref var state = ref states[i];
                var hp0 = state.hp;
                var death = death_info.Null;
                var buffs = chunk.GetBuffer<buff_component>(i);
                // PERF: the view copies the unit's config and shared state (several cache lines of a cold unit), so it
                // is built only for units that have buffs to tick.
                if (buffs.Length > 0)
                {
                    var unit = new unit_view
                    {
                        entity = entities[i],
                        sort_key = chunk.FirstEntityIndexInQuery + i,
                        config = configs[i],
                        common = commons[i],
                        ltw = ltws[i],
                        team = teams[i],
                    };
                    // Missing team state reads as zero.
                    team_states.TryGetComponent(unit.team.team_entity, out unit.team_state);
                    tick(ref state, buffs, unit, hp0, ref death);
                }
                settle(ref state, hp0, death);
            }
        }

        private readonly void tick(ref role_state_component state, DynamicBuffer<buff_component> buffs, in unit_view unit,
            int hp0, ref death_info death)
        {
            sort_by_order(buffs.AsSpan());
            for (var k = buffs.Length - 1; k >= 0; k--)
            {
                var b = buffs[k];
                if (!(b.life_timer > 0 && b.life_time <= 0)) continue;
                utility.buff_recover(b, ref state, unit.team_state, unit.config, ref b.random);
                buffs.RemoveAt(k);
            }

            var dt = unit.common.delta_time;
            // From the last element: the highest order acts first.
            for (var k = buffs.Length - 1; k >= 0; k--)
            {
                var b = buffs[k];
                if (!b.buff_init)
                {
                    b.buff_init = true;
                    b.snapshot_value = utility.get_value_by_property_enum(b.buff_property_target, unit.team_state, state,
                        unit.config, ref b.random, b);
                    if (b.init_step_modify_function.modify_type != modify_type.none)
                        b.init_step_modified_value = apply(b.init_step_modify_function, ref b, ref state, buffs.AsSpan(), unit);
                }
                b.invoke_timer += dt;
                b.life_timer += dt;
                if (b.invoke_timer >= b.modify_interval * b.modify_time_ratio && b.timer_state == timer_state.empty)
                {
                    b.timer_state = timer_state.invoked;
                    if (b.update_step_modify_function.modify_type != modify_type.none)
                        b.update_step_modified_value += apply(b.update_step_modify_function, ref b, ref state, buffs.AsSpan(), unit);
                }
                if (b.invoke_timer >= b.modify_interval)
                {
                    b.timer_state = timer_state.empty;
                    b.invoke_timer = 0;
                }
                if (b.life_time == 0)
                {
                    utility.buff_recover(b, ref state, unit.team_state, unit.config, ref b.random);
                    buffs.RemoveAt(k);
                }
                else
                {
                    b.life_time -= dt;
                    buffs[k] = b;
                }
                // The first lethal debuff of the step is the killer; later ones do not replace it.
                if (hp0 >= 1 && state.hp < 1 && death == death_info.Null && b.is_debuff && b.buff_property_target == property_enum.hp)
                    death = new death_info
                    {
                        death_info_code = 0,
                        death_style = b.death_style,
                        damage_source_point = b.position_on_init,
                        who_kill_me = b.source_creator,
                        which_team_kill_me = b.source_team,
                    };
            }
        }

        /// <summary>Applies <paramref name="f"/> of <paramref name="b"/> to the unit and returns the change it made.</summary>
        private readonly double apply(in modify_function f, ref buff_component b, ref role_state_component state,
            ReadOnlySpan<buff_component> all_buffs, in unit_view unit)
        {
            var facing = unit.ltw;
            if (turrets.TryGetComponent(unit.entity, out var turret) && transforms.TryGetComponent(turret.turret_y, out var turret_ltw))
                facing = turret_ltw;
            f.work(ref state, unit.team_state, unit.config, ref b, facing, out var change, all_buffs);

            var target = b.buff_property_target;
            if (state.damage_reflect_ratio != 0 && b.is_debuff && target == property_enum.hp && reflect_prefab != Entity.Null
                && !is_reflection(b.buff_id))
                reflect(change * state.damage_reflect_ratio, b.source_creator, unit);
            if (target is >= property_enum.team_token_1 and <= (property_enum)39999)
                team_changes.Enqueue(new modify_team_data
                {
                    target = unit.team.team_entity,
                    property_target = target,
                    modify_value = change,
                    source_unique_id = unit.common.source_creator_unique_id,
                });
            if (!hide_buff_ui && has_leader && target == property_enum.hp && change != 0
                && (b.source_creator == leader || unit.entity == leader))
                texts.Enqueue(new buff_text_data_raw
                {
                    is_debuff = b.is_debuff,
                    value = change,
                    damage_data = new damage_data(math.trunc_to_int(change), b.damage.damage_value_type, 0),
                    damage_type = b.damage_type,
                    world_pos = unit.ltw.Position,
                    deterministic_id = b.deterministic_id,
                    source_team = b.source_team,
                    target_is_local_leader = unit.entity == leader,
                });
            return change;
        }

        /// <summary>
        /// Spawns the reflected-damage object aimed at the attacker. A change of 0 (for example under cannot_reduce_hp)
        /// still spawns it, with damage 0.
        /// </summary>
        private readonly void reflect(double amount, Entity attacker, in unit_view unit)
        {
            var e = begin.Instantiate(unit.sort_key, reflect_prefab);
            begin.AddComponent(unit.sort_key, e, unit.team);
            var common = unit.common;
            common.damage = new damage_data(math.trunc_to_int(Math.Abs(amount)), damage_crit_type.normal, 0);
            begin.AddComponent(unit.sort_key, e, common);
            begin.AddBuffer<targets_component>(unit.sort_key, e).Add(new targets_component { value = attacker });
        }

        /// <summary>Ascending by order, in place.</summary>
        // PERF: span sorting through a comparer boxes it on every call; a unit holds a handful of buffs, so an
        // insertion sort is both allocation-free and the fastest here.
        // The keys are read in place: a buff is ~500 bytes, and passing two to a comparer copied both.
        private static void sort_by_order(Span<buff_component> list)
        {
            for (var i = 1; i < list.Length; i++)
            {
                if (list[i - 1].order <= list[i].order) continue;
                var item = list[i];
                var j = i - 1;
                while (j >= 0 && list[j].order > item.order)
                {
                    list[j + 1] = list[j];
                    j--;
                }
                list[j + 1] = item;
            }
        }

        private readonly bool is_reflection(int buff_id)
        {
            foreach (var id in reflection_ids.AsSpan())
                if (id == buff_id) return true;
            return false;
        }

        private static void settle(ref role_state_component state, int hp0, in death_info death)
        {
            if (state.hp > state.max_hp) state.hp = state.max_hp;
            // Measured before the raise to 0, so overkill counts in full.
            state.hp_delta = state.hp - hp0;
            if (state.hp_delta < 0) state.damage_accumulative += -state.hp_delta;
            if (state.hp <= 0)
            {
                state.hp = 0;
                if (state.hp_delta != 0 && state.death_info == death_info.Null) state.death_info = death;
            }
            else
            {
                state.death_info = death_info.Null;
            }
        }
    }

    /// <summary>The read-only facts of the unit being ticked.</summary>
    private struct unit_view
    {
        public Entity entity;
        public int sort_key;
        public role_state_component_config config;
        public common_state_component common;
        public LocalToWorld ltw;
        public team_info team;
        public team_state_component team_state;
    }
}
