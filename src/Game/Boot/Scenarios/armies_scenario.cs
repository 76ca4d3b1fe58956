using System.Globalization;
using Engine.Core.Application;
using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Boot.Scenarios;

/// <summary>
/// Two armies of mixed unit kinds spawned face to face on the loaded map, fighting until one side is gone. The
/// seed fixes every entity's random stream, so the same seed gives the same fight with any number of workers.
/// </summary>
public sealed class armies_scenario
{
    /// <summary>Unit kinds of each side: melee in the front row, in reach of the enemy's; ranged behind, reaching across.</summary>
    private static readonly string[][] kinds =
    [
        ["f1_melee_trooper", "f1_ranged_gunner"],
        ["f2_melee_ravager", "f2_ranged_wasp"],
    ];

    private const float spacing = 1.2f;
    /// <summary>Gap between the two front rows, metres: close enough for melee reach.</summary>
    private const float front_gap = 1.0f;

    public armies_scenario(int units, uint seed)
    {
        if (units < 2) throw new ArgumentOutOfRangeException(nameof(units), units, "needs at least one unit per side");
        this.units = units;
        this.seed = seed;
    }

    public int units { get; }
    public uint seed { get; }

    /// <summary>Set once the armies are on the map; its counters tell how the fight goes.</summary>
    public armies_watch_system? watch { get; private set; }

    /// <summary>The result line, once the fight is over.</summary>
    public string? result_line => watch is { finished: true } w
        ? string.Create(CultureInfo.InvariantCulture, $"armies winner={w.winner_team_id} steps={w.steps} alive={w.alive}")
        : null;

    /// <summary>
    /// Fixes the seed source, waits for the booted map and its teams, starts a battle, spawns the armies and, when
    /// <paramref name="quit_when_done"/>, asks the application to quit once the fight is over.
    /// </summary>
    public async Task run(bool quit_when_done)
    {
        // Entities take the step's seed when they start; a constant makes the run repeatable.
        battle_config.seed_ticks_source = () => seed;
        await Flow.WaitUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count >= 2 && Game_Mgr.pool?.is_done() == true);
        var mgr = Game_Mgr.Instance!;
        mgr.start_battle(battle_mode.story);

        var world = World.Default ?? throw new InvalidOperationException("no entity world");
        watch = world.GetOrCreateSystem<armies_watch_system>();
        world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.AddSystemToUpdateList(watch);
        spawn(mgr);
        Log.Info($"armies: {units} units, seed {seed}");

        await Flow.WaitUntil(() => watch.finished);
        Log.Info(result_line!);
        if (quit_when_done) AppInfo.Quit();
    }

    private void spawn(Game_Mgr mgr)
    {
        var em = Game_Mgr.EM;
        var ecb = Game_Mgr.BFSSECB.CreateCommandBuffer();
        for (var side = 0; side < 2; side++)
        {
            var team = em.GetComponent<team_info>(mgr.get_team_e(side + 1));
            var count = side == 0 ? units - units / 2 : units / 2;
            // Side 0 stands on −z facing +z, side 1 mirrored.
            var facing = side == 0 ? 1f : -1f;
            var rotation = quaternion.LookRotationSafe(new float3(0, 0, facing), math.up());
            // Wide fronts for big armies, so every army stays roughly twice as wide as deep.
            var columns = Math.Max(20, (int)Math.Ceiling(Math.Sqrt(2.0 * count)));
            for (var i = 0; i < count; i++)
            {
                var row = i / columns;
                var column = i % columns;
                var kind = kinds[side][row == 0 ? 0 : 1];
                var prefab = Game_Mgr.pool.get_prefab(kind);
                if (prefab == Entity.Null) throw new InvalidOperationException($"unit template '{kind}' is not registered");
                var x = (column - (columns - 1) * 0.5f) * spacing;
                var z = -facing * (front_gap * 0.5f + row * spacing);
                var unit = ecb.Instantiate(prefab);
                ecb.AddComponent(unit, team);
                ecb.SetComponent(unit, new LocalTransform { Position = new float3(x, 0.1f, z), Rotation = rotation, Scale = 1 });
            }
        }
    }
}
