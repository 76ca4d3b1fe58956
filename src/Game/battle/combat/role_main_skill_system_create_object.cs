using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

public sealed partial class role_main_skill_system
{
    private partial struct 技能状态机
    {
        /// <summary>Width of the reseeding draw: seeds fall in [10000, 2^32 − 1).</summary>
        private const ulong reseed_width = 4294957295ul;

        /// <summary>
        /// The skill spawn of one moment: decides the damage the created objects carry (attacks roll a critical hit by
        /// the unit's running chance), prepares the shared state they inherit and records the create entries of
        /// <paramref name="index"/> into <paramref name="writer"/> under <paramref name="sort_key"/>. Index 0 or an
        /// empty create list does nothing, not even the roll.
        /// </summary>
        public static void create_object(EntityCommandBuffer.ParallelWriter writer, in ComponentLookup<LocalToWorld> world_transforms,
            ReadOnlySpan<create_object> create_buffer, in team_info team, in role_skill_target target, in LocalTransform pose,
            in role_main_skill_state_buffer skill, ref role_state_component role, ref common_state_component common,
            float r_self, int index, int sort_key, Entity unit)
        {
            if (index == 0 || create_buffer.IsEmpty) return;
            ref readonly var data = ref skill.data_state;

            var damage = role.damage;
            var kind = damage_crit_type.normal;
            if (data.is_atk)
            {
                var u = common.random.next_float();
                var c = random_utility.get_cvalue(role.crit_potential);
                if (role.crit_potential_fake >= u)
                {
                    kind = damage_crit_type.crit;
                    role.last_frame_crit = true;
                    role.crit_potential_fake = c;
                    damage = (int)((1 + role.crit_ratio) * role.damage);
                }
                else role.crit_potential_fake += c;
            }

            var end = pose.Position;
            if (data.target_is_position) end = target.target_point;
            else if (world_transforms.TryGetComponent(target.target, out var ltw)) end = ltw.Position;

            var range = (data.is_atk ? role.get_atk_range(data.atk_range) : data.atk_range) + r_self;

            // Every spawn hands its objects the stream's current state and moves the stream on, so two spawns of
            // one step give different streams.
            var s = role.random_for_skill_given.state;
            var v = 10000ul + ((s * reseed_width) >> 32);
            role.random_for_skill_given = new random_generator((uint)v);

            var given = new common_state_component
            {
                targets_count = common.targets_count,
                custom_data = common.custom_data,
                debug = common.debug,
                damage = new damage_data(damage, kind, role.damage_to_hero_ratio_offset),
                max_hp = role.max_hp,
                source_creator = common.source_creator,
                source = common.source,
                delta_time = common.delta_time,
                source_creator_unique_id = common.source_creator_unique_id,
                inherit_position_info = new inherit_position_info { start_point = pose.Position, end_point = end },
                inherit_range = range,
                random = new random_generator { state = s },
            };
            Span<Entity> targets = stackalloc Entity[1];
            targets[0] = target.target;
            BattleUnitCreator.create_objects(writer, sort_key, create_buffer, team, given, pose, unit, targets, [],
                ref role.random_for_create_potential, Entity.Null, default, index);
        }
    }
}
