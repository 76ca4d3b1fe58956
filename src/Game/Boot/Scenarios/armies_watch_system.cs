using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Boot.Scenarios;

/// <summary>
/// Counts, after every fixed step, the units of each team that are not marked for removal, and stops the watch in
/// the first step in which at most one team has units left, or at the step limit. Added to a world only by
/// <see cref="armies_scenario"/>.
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

    /// <summary>Units alive in the last counted step.</summary>
    public int alive { get; private set; }

    /// <summary>Metres walked by all units not marked for removal, summed over the counted steps.</summary>
    public double distance { get; private set; }

    /// <summary>Units alive per team id in the last counted step.</summary>
    public readonly Dictionary<int, int> alive_by_team = [];

    /// <summary>A fight that has not ended after this many steps (5 minutes) is stopped without a winner.</summary>
    public int max_steps { get; set; } = 60 * 60 * 5;

    /// <summary>True when <see cref="max_steps"/> ended the watch with several teams still standing.</summary>
    public bool stopped_by_step_limit { get; private set; }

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
        // PERF: the count is bound by one cold read per chunk (4,000 chunks at 20,000 units), so the workers
        // read the chunks and report one team and count per chunk; the table is filled here in chunk order, and a
        // chunk holding several teams is counted here unit by unit, so teams enter the table in the order they
        // are first met, as before. 20,000 units: 0.3 → 0.1 ms per step.
        var chunk_count = _units.CalculateChunkCount();
        var single = new NativeArray<int2>(chunk_count, Allocator.TempJob, clear: false);
        var walked = new NativeArray<double>(chunk_count, Allocator.TempJob, clear: false);
        try
        {
            Dependency = new count_job { single = single, walked = walked }.ScheduleParallel(_units, Dependency);
            CompleteDependency();
            // Summed in chunk order, so the total is the same with any number of workers.
            foreach (var metres in walked.AsSpan()) distance += metres;
            var results = single.AsSpan();
            var mixed = false;
            foreach (ref readonly var result in results) mixed |= result.y == 0;
            if (!mixed)
            {
                // Consecutive chunks of one team are summed before they reach the table.
                for (var c = 0; c < results.Length;)
                {
                    var id = results[c].x;
                    var count = 0;
                    for (; c < results.Length && results[c].x == id; c++) count += results[c].y;
                    CollectionsMarshal.GetValueRefOrAddDefault(alive_by_team, id, out _) += count;
                }
            }
            else
            {
                var c = 0;
                foreach (var chunk in _units.Chunks)
                {
                    var result = results[c++];
                    if (result.y > 0)
                    {
                        CollectionsMarshal.GetValueRefOrAddDefault(alive_by_team, result.x, out _) += result.y;
                        continue;
                    }
                    foreach (ref readonly var team in chunk.GetReadOnlySpan<team_info>())
                        CollectionsMarshal.GetValueRefOrAddDefault(alive_by_team, team.team_id, out _)++;
                }
            }
        }
        finally
        {
            single.Dispose();
            walked.Dispose();
        }

        alive = 0;
        foreach (var count in alive_by_team.Values) alive += count;
        if (alive_by_team.Count > 1 && steps < max_steps) return;
        finished = true;
        stopped_by_step_limit = alive_by_team.Count > 1;
        winner_team_id = alive_by_team.Count == 1 ? alive_by_team.Keys.Single() : 0;
    }

    /// <summary>Per chunk: its team id and unit count when all its units are of one team, else a count of 0; and the metres its units moved.</summary>
    private struct count_job : IJobChunk
    {
        public NativeArray<int2> single;
        public NativeArray<double> walked;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var metres = 0.0;
            foreach (ref readonly var role in chunk.GetReadOnlySpan<role_state_component>()) metres += role.translation_delta;
            walked[chunk.ChunkIndexInQuery] = metres;
            var teams = chunk.GetReadOnlySpan<team_info>();
            var id = teams[0].team_id;
            foreach (ref readonly var team in teams)
            {
                if (team.team_id == id) continue;
                single[chunk.ChunkIndexInQuery] = new int2(id, 0);
                return;
            }
            single[chunk.ChunkIndexInQuery] = new int2(id, teams.Length);
        }
    }
}
