using Engine.Entities;
using Engine.Entities.Collections;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Boot.Scenarios;

/// <summary>
/// Counts, after every fixed step, the units of each team that are not marked for removal, and stops the watch in
/// the first step in which at most one team has units left. Added to a world only by <see cref="armies_scenario"/>.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
public sealed partial class armies_watch_system : SystemBase
{
    private EntityQuery _units = null!;

    /// <summary>Steps counted since the watch began.</summary>
    public int steps { get; private set; }

    public bool finished { get; private set; }

    /// <summary>The team with units left when the watch stopped; 0 when none or several are left.</summary>
    public int winner_team_id { get; private set; }

    public int alive { get; private set; }

    /// <summary>Units alive per team id in the last counted step.</summary>
    public readonly Dictionary<int, int> alive_by_team = [];

    /// <summary>A fight that has not ended after this many steps stops with the stronger side as winner.</summary>
    public int max_steps { get; set; } = 60 * 60 * 5;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<team_info>()],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
    }

    protected override void OnUpdate()
    {
        if (finished) return;
        CompleteDependency();
        steps++;
        alive_by_team.Clear();
        using (var teams = _units.ToComponentDataArray<team_info>(Allocator.Temp))
            foreach (var team in teams)
                alive_by_team[team.team_id] = alive_by_team.GetValueOrDefault(team.team_id) + 1;

        if (alive_by_team.Count > 1 && steps < max_steps) return;
        finished = true;
        alive = alive_by_team.Values.Sum();
        winner_team_id = alive_by_team.Count switch
        {
            0 => 0,
            1 => alive_by_team.Keys.Single(),
            _ => strongest_or_none(),
        };
    }

    private int strongest_or_none()
    {
        var ranked = alive_by_team.OrderByDescending(p => p.Value).ToArray();
        return ranked[0].Value > ranked[1].Value ? ranked[0].Key : 0;
    }
}
