using Engine.Entities;
using Game.core;
using Game.presentation;

namespace Game.battle.lifecycle;

/// <summary>
/// Last in the fixed step: hands a copy of the local team's state to the HUD. Does nothing unless exactly one
/// entity carries <see cref="local_team_sign"/>.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
public sealed partial class local_team_state_ui_system : SystemBase
{
    private EntityQuery _local = null!;

    protected override void OnCreate()
    {
        _local = GetEntityQuery(ComponentType.ReadOnly<local_team_sign>());
        RequireForUpdate(GetEntityQuery(ComponentType.ReadOnly<team_state_component>()));
    }

    protected override void OnUpdate()
    {
        if (team_state_ui_mgr.Instance is not { } hud) return;
        if (_local.CalculateEntityCount() != 1) return;
        CompleteDependency();
        if (EntityManager.TryGetComponent<team_state_component>(_local.GetSingletonEntity(), out var state)) hud.set_team_state(state);
    }
}
