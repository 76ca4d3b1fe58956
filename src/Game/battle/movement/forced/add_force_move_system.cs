using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// Fires every forced-move carrier once, in the first step it is processed: each of its targets (or its creator)
/// gets the carrier's forced move toward the destination the carrier names, unless control-immune against the
/// carrier's alliance. Several carriers of one step meeting one unit: the higher priority wins, ties go to the
/// later creator; a running move is replaced only by one of at least its priority. Runs on the main thread and
/// puts the records in place at once, so the forced move acts in this same step.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Carriers created this step are placed before they fire.
[UpdateAfter(typeof(set_start_transform_system))]
// Their targets are the ones chosen in this step.
[UpdateAfter(typeof(selector_system))]
public sealed partial class add_force_move_system : SystemBase
{
    private EntityQuery _carriers = null!;
    private ComponentLookup<LocalToWorld> _world_matrices;
    private ComponentLookup<role_state_component> _roles;
    private ComponentLookup<team_info> _teams;
    private readonly List<create_force_move_to_entity> _commands = [];

    protected override void OnCreate()
    {
        _carriers = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<force_move_config>(), ComponentType.ReadOnly<targets_component>(), ComponentType.ReadOnly<team_info>(),
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<common_state_component>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _world_matrices = GetComponentLookup<LocalToWorld>(isReadOnly: true);
        _roles = GetComponentLookup<role_state_component>(isReadOnly: true);
        _teams = GetComponentLookup<team_info>(isReadOnly: true);
        RequireForUpdate(_carriers);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        _commands.Clear();
        foreach (var chunk in _carriers.Chunks)
        {
            var configs = chunk.GetSpan<force_move_config>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var states = chunk.GetReadOnlySpan<common_state_component>();
            for (var i = 0; i < chunk.Count; i++)
            {
                ref var config = ref configs[i];
                if (config.disable) continue;
                config.disable = true;
                var targets = chunk.GetBuffer<targets_component>(i).AsSpan();
                for (var t = 0; t < targets.Length; t++) fire(config.force_move, targets[t].value, teams[i], poses[i].Position, states[i], chunk.GetEntities()[i]);
            }
        }
        foreach (var command in _commands)
        {
            if (!EntityManager.Exists(command.target)) continue;
            if (!EntityManager.HasComponent<force_move>(command.target)) EntityManager.AddComponent(command.target, command.force_move);
            else if (command.force_move.priority >= EntityManager.GetComponent<force_move>(command.target).priority)
                EntityManager.SetComponent(command.target, command.force_move);
        }
    }

    /// <summary>One index of a carrier's target list: the destination and the unit it names, if both are usable.</summary>
    private void fire(in force_move authored, Entity target, in team_info carrier_team, float3 carrier_position, in common_state_component cs, Entity carrier)
    {
        var record = authored;
        switch (authored.destination_pos_type)
        {
            case force_move_destination_pos_type.this_entity:
                record.destination_pos = carrier_position;
                record.destination_pos_target = carrier;
                break;
            case force_move_destination_pos_type.source:
            case force_move_destination_pos_type.source_creator:
            case force_move_destination_pos_type.target:
                var named = authored.destination_pos_type switch
                {
                    force_move_destination_pos_type.source => cs.source,
                    force_move_destination_pos_type.source_creator => cs.source_creator,
                    _ => target,
                };
                if (!_world_matrices.TryGetComponent(named, out var ltw)) return;
                record.destination_pos = ltw.Position;
                record.destination_pos_target = named;
                break;
            case force_move_destination_pos_type.inherit_start_point:
                record.destination_pos = cs.inherit_position_info.start_point;
                break;
            case force_move_destination_pos_type.inherit_end_point:
                record.destination_pos = cs.inherit_position_info.end_point;
                break;
        }

        var unit = authored.force_move_target switch
        {
            force_move_target.target => target,
            force_move_target.source_creator => cs.source_creator,
            _ => Entity.Null,
        };
        if (unit == Entity.Null || !_roles.TryGetComponent(unit, out var role) || !_world_matrices.HasComponent(unit)) return;
        if (role.control_immune && (!_teams.TryGetComponent(unit, out var unit_team) || unit_team.alliance_id != carrier_team.alliance_id)) return;

        var command = new create_force_move_to_entity { target = unit, source_unique_id = cs.source_creator_unique_id, force_move = record };
        for (var i = 0; i < _commands.Count; i++)
        {
            if (_commands[i].target != unit) continue;
            if (record.priority >= _commands[i].force_move.priority && _commands[i].source_unique_id < command.source_unique_id) _commands[i] = command;
            return;
        }
        _commands.Add(command);
    }
}
