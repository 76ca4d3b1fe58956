using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Collections;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// Keeps every team's formation list current, on the main thread at the start of the step: enters each new unit
/// that carries <see cref="role_in_team_position"/>, takes out each member marked for removal or asked to leave,
/// and marks the team's shape changed so the layout runs again in this step. Its tags and removals are played back
/// before the step goes on.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Units instantiated by the begin-of-step playback join in the step they appear.
[UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
public sealed partial class put_role_in_team_slot_system : SystemBase
{
    /// <summary>The unit has an entry in a team's list.</summary>
    public struct initialized : IComponentData;

    private EntityQuery _joining = null!;
    private EntityQuery _leaving = null!;
    private bool _logged_team_without_list;

    /// <summary>What a leaving member loses, in one move.</summary>
    private readonly ComponentTypeSet _membership = new(
        ComponentType.ReadWrite<initialized>(), ComponentType.ReadWrite<remove_role_in_team_cmd>(), ComponentType.ReadWrite<role_in_team_position>());

    protected override void OnCreate()
    {
        _joining = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<role_in_team_position>()],
            None = [ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<initialized>()],
        });
        _leaving = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<role_in_team_position>(),
                ComponentType.ReadOnly<initialized>(),
            ],
            Any = [ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<remove_role_in_team_cmd>()],
        });
    }

    protected override void OnUpdate()
    {
        if (_joining.IsEmpty && _leaving.IsEmpty) return;
        CompleteDependency();
        using var ecb = new EntityCommandBuffer(Allocator.Temp);
        join(ecb);
        leave(ecb);
        ecb.Playback(EntityManager);
    }

    private void join(EntityCommandBuffer ecb)
    {
        var em = EntityManager;
        foreach (var chunk in _joining.Chunks)
        {
            var entities = chunk.GetEntities();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            for (var i = 0; i < entities.Length; i++)
            {
                var team = teams[i].team_entity;
                // A team made without the formation records (a plain team entity) cannot take members.
                if (!em.Exists(team) || !em.HasBuffer<team_self_role_position_slot_sorted>(team) || !em.HasComponent<team_shape_component>(team))
                {
                    if (!_logged_team_without_list)
                        Log.Warning($"formation: unit {entities[i].Index} belongs to team entity {team.Index}, which has no formation list; it stays out of formation");
                    _logged_team_without_list = true;
                    continue;
                }
                var role = roles[i];
                em.GetBuffer<team_self_role_position_slot_sorted>(team).Add(new team_self_role_position_slot_sorted
                {
                    is_leader = role.is_team_leader,
                    role_id = role.role_id,
                    role_e = entities[i],
                    sort_type = role.order,
                    unique_id = entities[i].Index,
                    deterministic_sort_value = role.is_team_leader
                        ? team_self_role_position_slot_sorted.leader_sort_value
                        : team_self_role_position_slot_sorted.get_deterministic_sort_value(entities[i].Index, role.order),
                });
                em.GetComponentRef<team_shape_component>(team).changed = true;
                ecb.AddComponent<initialized>(entities[i]);
            }
        }
    }

    private void leave(EntityCommandBuffer ecb)
    {
        var em = EntityManager;
        foreach (var chunk in _leaving.Chunks)
        {
            var entities = chunk.GetEntities();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var requests = chunk.Has<remove_role_in_team_cmd>() ? chunk.GetReadOnlySpan<remove_role_in_team_cmd>() : default;
            for (var i = 0; i < entities.Length; i++)
            {
                var team = requests.IsEmpty || requests[i].old_team_e == Entity.Null ? teams[i].team_entity : requests[i].old_team_e;
                if (em.Exists(team) && em.HasBuffer<team_self_role_position_slot_sorted>(team))
                {
                    var list = em.GetBuffer<team_self_role_position_slot_sorted>(team);
                    for (var e = 0; e < list.Length; e++)
                    {
                        if (list[e].role_e != entities[i]) continue;
                        list.RemoveAtSwapBack(e);
                        break;
                    }
                }
                // Stripped whether or not the list held it: a member missing from its list has left it already,
                // and keeping the request would send it through here, relaying the team out, every step for ever.
                ecb.RemoveComponent(entities[i], _membership);
                if (em.Exists(team) && em.HasComponent<team_shape_component>(team)) em.GetComponentRef<team_shape_component>(team).changed = true;
            }
        }
    }
}
