using System.Globalization;
using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.core;

namespace Game.battle.combat;

public sealed partial class role_main_skill_system
{
    /// <summary>
    /// First stage: picks the skill the unit wants to release now (casts before attacks, by round robin or weighted
    /// random) and writes its id into the wanted component; ages the release queue and runs the cast interval timer.
    /// Only weights above 0 can be chosen: a negative weight (from a negative <c>skill_wieghts</c>, or authored) counts as 0.
    /// </summary>
    private struct 自动选择想要释放的技能 : IJobChunk
    {
        public bool debug;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var autos = chunk.GetSpan<auto_select_skill_component>();
            var wanted = chunk.GetSpan<role_wantto_release_skill_index_component>();
            var commons = chunk.GetSpan<common_state_component>();
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            var animations = chunk.GetReadOnlySpan<role_animation_state>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var skills = chunk.GetBuffer<role_main_skill_state_buffer>(i).AsSpan();
                var queue = chunk.GetBuffer<role_waiting_release_skill_list>(i);
                choose(ref autos[i], ref wanted[i], ref commons[i], roles[i], animations[i], skills, queue);
            }
        }

        private readonly void choose(ref auto_select_skill_component auto, ref role_wantto_release_skill_index_component wanted,
            ref common_state_component common, in role_state_component role, in role_animation_state animation,
            Span<role_main_skill_state_buffer> skills, DynamicBuffer<role_waiting_release_skill_list> queue)
        {
            var dt = common.delta_time;
            var log = debug || common.debug;
            auto.select_cast_skill_interval_timer -= dt;

            if (role.skill_wieghts != 0) override_weights(role.skill_wieghts, skills);

            if (wanted.is_skill_chosen())
            {
                if (log) Log.Info("已有想要释放的技能");
                return;
            }

            for (var k = queue.Length - 1; k >= 0; k--)
            {
                ref var entry = ref queue[k];
                entry.skill_in_list_timer += dt;
                if (entry.skill_in_list_timer > auto.skill_list_clear_cd)
                {
                    queue.RemoveAt(k);
                    auto.next_selected_atk_index = 0;
                }
            }
            if (queue.Length != 0)
            {
                if (log) Log.Info("已有技能在排队等待释放 不选择新的待释放技能");
                return;
            }

            if (auto.auto_set_enable)
            {
                auto.enable = !(role.died || role.cannot_attack);
                if (!auto.enable) return;
            }
            else if (!auto.enable) return;

            if (animation.active_state is skill_state_enum.foreswing or skill_state_enum.backswing) return;

            // PERF: the split lists live on the stack of this per-unit call; a unit has a handful of skills.
            Span<int> casts = stackalloc int[skills.Length];
            Span<int> attacks = stackalloc int[skills.Length];
            Span<float> weights = stackalloc float[skills.Length];
            int cast_count = 0, atk_count = 0;
            for (var s = 0; s < skills.Length; s++)
            {
                if (skills[s].data_state.skill_type != skill_type.atk) casts[cast_count++] = s;
                else attacks[atk_count++] = s;
            }
            casts = casts[..cast_count];
            attacks = attacks[..atk_count];

            if (cast_count != 0 && !auto.only_chosen_atk && auto.select_cast_skill_interval_timer <= 0)
            {
                var chosen = choose_cast(ref auto, ref common, role, skills, casts, weights[..cast_count]);
                if (chosen >= 0)
                {
                    auto.select_cast_skill_interval_timer = auto.select_cast_skill_interval;
                    wanted.skill_id = skills[chosen].data_state.skill_id;
                    if (log) Log.Info(string.Format(CultureInfo.InvariantCulture, " role id:{0} wantto_release{1}", role.role_id, wanted.skill_id));
                    return;
                }
            }

            if (atk_count == 0) return;
            foreach (var a in attacks)
                if (skills[a].cd_timer > 0) return; // an attack cycle is running
            var atk = choose_attack(ref auto, ref common, skills, attacks, weights[..atk_count]);
            if (atk >= 0) wanted.skill_id = skills[atk].data_state.skill_id;
        }

        /// <summary>Units digit to the first skill, tens to the second, …; the remainder keeps the sign of the weights.</summary>
        private static void override_weights(int w, Span<role_main_skill_state_buffer> skills)
        {
            for (var s = 0; s < skills.Length; s++)
            {
                skills[s].data_state.release_weights = w % 10;
                w = floor_div_10(w);
            }
        }

        private static int floor_div_10(int w)
        {
            var q = w / 10;
            return w < 0 && q * 10 != w ? q - 1 : q;
        }

        /// <summary>The skill index of the chosen cast, or −1.</summary>
        private static int choose_cast(ref auto_select_skill_component auto, ref common_state_component common, in role_state_component role,
            Span<role_main_skill_state_buffer> skills, ReadOnlySpan<int> casts, Span<float> weights)
        {
            for (var c = 0; c < casts.Length; c++)
            {
                ref readonly var skill = ref skills[casts[c]];
                // The cooldown first: it shares the skill's first cache line, the cost lies three lines on.
                var ready = !(skill.cd_timer > 0) && role.energy >= skill.data_state.cast_energy_cost;
                weights[c] = ready && skill.data_state.release_weights > 0 ? skill.data_state.release_weights : 0;
            }
            return auto.cast_loop_type switch
            {
                skill_loop_type.config_order => round_robin(ref auto.next_selected_cast_index, casts, weights),
                skill_loop_type.weight_random => weighted(ref common, casts, weights),
                _ => -1,
            };
        }

        private static int choose_attack(ref auto_select_skill_component auto, ref common_state_component common,
            Span<role_main_skill_state_buffer> skills, ReadOnlySpan<int> attacks, Span<float> weights)
        {
            for (var a = 0; a < attacks.Length; a++)
            {
                var w = skills[attacks[a]].data_state.release_weights;
                weights[a] = w > 0 ? w : 0;
            }
            return auto.atk_loop_type switch
            {
                skill_loop_type.config_order => round_robin(ref auto.next_selected_atk_index, attacks, weights),
                skill_loop_type.weight_random => weighted(ref common, attacks, weights),
                _ => -1,
            };
        }

        /// <summary>From the cursor, cyclically, the first entry with a weight; the cursor moves past it.</summary>
        private static int round_robin(ref int cursor, ReadOnlySpan<int> list, ReadOnlySpan<float> weights)
        {
            var start = cursor >= list.Length || cursor < 0 ? 0 : cursor;
            for (var n = 0; n < list.Length; n++)
            {
                var position = (start + n) % list.Length;
                if (weights[position] <= 0) continue;
                cursor = position + 1;
                return list[position];
            }
            return -1;
        }

        private static int weighted(ref common_state_component common, ReadOnlySpan<int> list, ReadOnlySpan<float> weights)
        {
            var any = false;
            foreach (var w in weights) any |= w > 0;
            if (!any) return -1;
            var position = utility.get_index_from_weights(common.random.next_float(), weights);
            // A rounding edge can land on a zero weight; take the last that can be chosen instead.
            if (!(weights[position] > 0))
                for (var p = weights.Length - 1; p >= 0; p--)
                    if (weights[p] > 0) { position = p; break; }
            return list[position];
        }
    }
}
