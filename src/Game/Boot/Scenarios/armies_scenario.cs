using System.Globalization;
using Engine.Core.Application;
using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.core.localisation;
using Game.meta;
using Game.modes.story;
using Game.presentation;

namespace Game.Boot.Scenarios;

/// <summary>
/// Two armies of mixed unit kinds fighting until one side is gone. By default they start far apart in squads in
/// formation and march to meet; in contact they start face to face in plain rows. The seed fixes every entity's
/// random stream, so the same seed gives the same fight with any number of workers.
/// </summary>
public sealed class armies_scenario
{
    /// <summary>Unit kinds of each side: melee first (they take the front rows), ranged behind.</summary>
    private static readonly string[][] kinds =
    [
        ["f1_melee_trooper", "f1_ranged_gunner"],
        ["f2_melee_ravager", "f2_ranged_wasp"],
    ];

    /// <summary>Share of each side's units that fight in melee.</summary>
    private static readonly float[] melee_share = [0.4f, 0.4f];

    private const float spacing = 1.2f;
    /// <summary>Gap between the two front rows in contact, metres: close enough for melee reach.</summary>
    private const float front_gap = 1.0f;

    /// <summary>Gap between the two front rows of marching armies, metres.</summary>
    public const float march_gap = 84f;

    public armies_scenario(int units, uint seed, bool with_commanders = false, bool in_contact = false, bool player_commander = true)
    {
        if (units < 2) throw new ArgumentOutOfRangeException(nameof(units), units, "needs at least one unit per side");
        this.units = units;
        this.seed = seed;
        this.with_commanders = with_commanders;
        this.in_contact = in_contact;
        this.player_commander = player_commander;
    }

    public int units { get; }
    public uint seed { get; }

    /// <summary>The armies start face to face in plain rows instead of marching from afar in formation.</summary>
    public bool in_contact { get; }

    /// <summary>Each side also gets its commander behind its front: side 0's is the local one, side 1's fights by the computer's rule.</summary>
    public bool with_commanders { get; }

    /// <summary>
    /// Side 0's commander is the player's, steered by hand; otherwise (a run nobody plays) the computer steers it as
    /// it steers side 1's, so an idle commander does not hold back and decide the fight.
    /// </summary>
    public bool player_commander { get; }

    /// <summary>Render quality (0 to 3) the fight is shown at, set when it starts; null keeps the settings' own.</summary>
    public int? quality { get; init; }

    /// <summary>The commanders of side 0 and side 1 once spawned (null entities without commanders).</summary>
    public Entity[] commanders { get; } = [Entity.Null, Entity.Null];

    /// <summary>Set once the armies are on the map; its counters tell how the fight goes.</summary>
    public armies_watch_system? watch { get; private set; }

    /// <summary>Why the fight could not be held (the map never got ready, a unit template is missing or unusable); null otherwise.</summary>
    public string? failure { get; private set; }

    /// <summary>True when the fight was stopped by the watch's step limit with both sides still standing.</summary>
    public bool stopped_by_step_limit => watch is { finished: true, stopped_by_step_limit: true };

    /// <summary>
    /// "armies winner=… steps=… alive=… distance=…" once one side (or both) is gone; "armies unfinished steps=… alive=…
    /// distance=…" while the fight goes on or after the step limit stopped it; null when the scenario failed. The
    /// distance is the metres all units walked, rounded, so a walk that silently stops shows.
    /// </summary>
    public string? result_line => failure is not null ? null
        : watch is { finished: true, stopped_by_step_limit: false } w
            ? string.Create(CultureInfo.InvariantCulture, $"armies winner={w.winner_team_id} steps={w.steps} alive={w.alive} distance={Math.Round(w.distance):0}")
            : string.Create(CultureInfo.InvariantCulture,
                $"armies unfinished steps={watch?.steps ?? 0} alive={watch?.alive ?? 0} distance={Math.Round(watch?.distance ?? 0):0}");

    /// <summary>
    /// The settings the game's world must be made with for this fight: <paramref name="basis"/> (the host's worker
    /// options) with the seed clock fixed to the seed. Entities take the step's seed when they start, so a
    /// constant makes the run repeatable.
    /// </summary>
    public WorldSettings world_settings(WorldSettings? basis = null) => (basis ?? WorldSettings.Default).WithSeedTicks(seed);

    /// <summary>
    /// Waits for the booted map and its teams, starts a battle, spawns the armies and, when
    /// <paramref name="quit_when_done"/>, asks the application to quit once the fight is over or cannot be held.
    /// The world should have been made with <see cref="world_settings"/>; a world with another seed clock fights a
    /// different fight.
    /// </summary>
    public async Task run(bool quit_when_done)
    {
        using (var boot = new BootWatch()) failure = await boot.WaitForMap();
        if (failure is null)
        {
            var prefabs = unit_templates(out var why);
            if (prefabs is null) failure = why;
            else await fight(prefabs);
        }
        if (failure is not null) Log.Error($"armies: {failure}");
        else Log.Info(result_line!);
        if (quit_when_done) AppInfo.Quit();
    }

    private async Task fight(Entity[][] prefabs)
    {
        var mgr = Game_Mgr.Instance!;
        if (quality is { } level && settings_ui_mgr.Instance is { } settings)
        {
            // For this run only: the player's stored choice stays as it is.
            settings.quality = level;
            settings.set_render_quality(level, save: false);
        }
        mgr.start_battle(battle_mode.story);
        var world = World.Default ?? throw new InvalidOperationException("no entity world");
        if (world.Settings.SeedTicks() != seed) Log.Warning($"armies: the world's seed clock is not fixed to seed {seed}; this fight will not repeat");
        var watching = watch = world.GetOrCreateSystem<armies_watch_system>();
        var group = world.GetExistingSystem<FixedStepSimulationSystemGroup>()!;
        group.AddSystemToUpdateList(watching);
        if (in_contact) spawn_in_contact(mgr, prefabs);
        else
        {
            var march = world.GetOrCreateSystem<armies_march_system>();
            group.AddSystemToUpdateList(march);
            spawn_in_squads(mgr, prefabs, march);
        }
        if (with_commanders) spawn_commanders(mgr);
        announce();
        Log.Info($"armies: {units} units, seed {seed}");

        // Units that exist but are never counted (a template that lost a component) would end the watch at once,
        // with "no winner" read as a result.
        await Flow.WaitUntil(() => watching.steps > 0);
        if (watching.alive_by_team.Count < 2)
        {
            failure = $"the armies did not take the field: {watching.alive_by_team.Values.Sum()} of {units} units counted in the first step";
            return;
        }
        await Flow.WaitUntil(() => watching.finished);
    }

    /// <summary>Each side's templates, melee then ranged; null with the reason when one is missing or cannot fight.</summary>
    private static Entity[][]? unit_templates(out string? why)
    {
        var em = Game_Mgr.EM;
        var prefabs = new Entity[kinds.Length][];
        for (var side = 0; side < kinds.Length; side++)
        {
            prefabs[side] = new Entity[kinds[side].Length];
            for (var row = 0; row < kinds[side].Length; row++)
            {
                var kind = kinds[side][row];
                var prefab = Game_Mgr.pool.get_prefab(kind);
                why = prefab == Entity.Null ? $"unit template '{kind}' is not registered (see the content errors above)"
                    : !em.HasComponent<role_state_component>(prefab) ? $"unit template '{kind}' has no role_state_component, so its units cannot fight"
                    : null;
                if (why is not null) return null;
                prefabs[side][row] = prefab;
            }
        }
        why = null;
        return prefabs;
    }

    /// <summary>Wide fronts for big armies, so every army stays roughly twice as wide as deep.</summary>
    private static int columns_of(int count) => Math.Max(20, (int)Math.Ceiling(Math.Sqrt(2.0 * count)));

    /// <summary>Commander ids of the two sides in the commander table.</summary>
    private static readonly int[] commander_ids = [1000, 2000];

    /// <summary>
    /// Metres from the middle of the map to a side's commander: just behind its rows in contact (where the coins of
    /// the enemy's front come within reach), or just behind its first squad when marching.
    /// </summary>
    private float commander_distance(int side)
    {
        var count = count_of(side);
        if (in_contact) return front_gap * 0.5f + (count + columns_of(count) - 1) / columns_of(count) * spacing + 0.6f;
        var first = Math.Min(armies_squads.squad_size, count);
        return march_gap * 0.5f + armies_squads.footprint(first) + 1.5f;
    }

    private void spawn_commanders(Game_Mgr mgr)
    {
        var em = Game_Mgr.EM;
        var pool = configs_mgr.Instance?.commander_config_pool;
        for (var side = 0; side < 2; side++)
        {
            var config = pool?.get_config_by_id(commander_ids[side]);
            var prefab = config is null ? Entity.Null : Game_Mgr.pool.get_prefab(config.prefab_name);
            if (prefab == Entity.Null)
            {
                Log.Error($"armies: commander {commander_ids[side]} has no config or template; the side fights without one");
                continue;
            }
            var facing = front_of(side);
            var commander = em.Instantiate(prefab);
            em.AddComponent(commander, em.GetComponent<team_info>(mgr.get_team_e(side + 1)));
            em.SetComponent(commander, new LocalTransform
            {
                Position = new float3(0, 0.1f, 0) - facing * commander_distance(side),
                Rotation = quaternion.LookRotationSafe(facing, math.up()),
                Scale = 1,
            });
            var computer = side == 1 || !player_commander;
            spell_config_class.equip(em, commander, config!.spells, ai_controlled: computer);
            commanders[side] = commander;
            // The computer's commander takes a slot in its first squad and marches with it, so the fight reaches it.
            if (computer)
            {
                if (!in_contact) em.AddComponent(commander, new role_in_team_position());
                continue;
            }
            // The player's hand steers this one.
            em.AddComponent<local_player_leader>(commander);
            // The battle camera follows it.
            em.AddComponent<camera_target>(commander);
            var spawn_point = player_spawn_point_mono.Instance
                ?? SceneRuntime.Main.ActiveScene?.CreateObject("player_spawn_point").AddComponent<player_spawn_point_mono>();
            if (spawn_point is null) continue;
            spawn_point.leader_e = commander;
            spawn_point.commander_config = config;
            spell_ui_mgr.Instance?.add_spell_btn(config.spells);
        }
    }

    /// <summary>Text of the banner that opens the fight ("Fight!").</summary>
    public const int fight_text = 112;

    /// <summary>The battle screen opens the fight: the banner, and a tip with what the map is about.</summary>
    private static void announce()
    {
        var texts = LanguageConfig.It;
        wave_index_ui.Instance?.show(texts.Get(fight_text), last: true);
        var maps = configs_mgr.Instance?.map_configs.story_map_chapter_1 ?? [];
        var index = Game_Mgr.Instance?.current_map_index ?? 0;
        if ((uint)index < (uint)maps.Length && maps[index]?.config is { map_description_language_index: > 0 } map)
            system_tips_mgr.Instance?.show_tips(texts.Get(map.map_description_language_index), announce_seconds, tips_type.top);
    }

    /// <summary>How long the map's tip stays at the start of the fight.</summary>
    public const float announce_seconds = 6f;

    /// <summary>
    /// Which way a marching side faces: side 0 from −x toward +x, side 1 mirrored, along the first map's open middle
    /// (its rocks lie off that line). In contact the sides face along z.
    /// </summary>
    private float3 front_of(int side)
    {
        var sign = side == 0 ? 1f : -1f;
        return in_contact ? new float3(0, 0, sign) : new float3(sign, 0, 0);
    }

    private int count_of(int side) => side == 0 ? units - units / 2 : units / 2;

    /// <summary>How many of a side's <paramref name="count"/> units fight in melee; at least one of each kind when both fit.</summary>
    private static int melee_count(int side, int count) => Math.Clamp((int)MathF.Round(count * melee_share[side]), Math.Min(1, count), Math.Max(count - 1, 1));

    /// <summary>
    /// Each side in squads facing the other across <see cref="march_gap"/>, every unit on its formation slot, melee
    /// first in each squad (they sort first, so they take its front rows).
    /// </summary>
    private void spawn_in_squads(Game_Mgr mgr, Entity[][] prefabs, armies_march_system march)
    {
        var em = Game_Mgr.EM;
        var ecb = Game_Mgr.BFSSECB.CreateCommandBuffer();
        for (var side = 0; side < 2; side++)
        {
            var facing = front_of(side);
            var rotation = quaternion.LookRotationSafe(facing, math.up());
            var team_e = mgr.get_team_e(side + 1);
            var team = em.GetComponent<team_info>(team_e);
            var count = count_of(side);
            var melee = melee_count(side, count);
            var positions = armies_squads.squad_positions(count);
            for (var s = 0; s < positions.Length; s++)
            {
                var position = -facing * (march_gap * 0.5f) + math.rotate(rotation, positions[s]);
                var squad = s == 0 ? team_e : em.CreateEntity();
                armies_squads.make_squad(em, squad, team, position, rotation);
                march.squads[side].Add(squad);
                var first = s * armies_squads.squad_size;
                var members = Math.Min(armies_squads.squad_size, count - first);
                var slots = armies_squads.slot_offsets(members);
                // The side's melee share of every squad, so each squad has its own front of melee.
                var squad_melee = (int)Math.Round((double)melee * members / count);
                for (var m = 0; m < members; m++)
                {
                    var unit = ecb.Instantiate(prefabs[side][m < squad_melee ? 0 : 1]);
                    ecb.AddComponent(unit, new team_info { team_id = team.team_id, alliance_id = team.alliance_id, team_entity = squad });
                    ecb.AddComponent(unit, new role_in_team_position());
                    var p = position + math.rotate(rotation, slots[m]);
                    ecb.SetComponent(unit, new LocalTransform { Position = new float3(p.x, 0.1f, p.z), Rotation = rotation, Scale = 1 });
                }
            }
        }
    }

    private void spawn_in_contact(Game_Mgr mgr, Entity[][] prefabs)
    {
        var em = Game_Mgr.EM;
        var ecb = Game_Mgr.BFSSECB.CreateCommandBuffer();
        for (var side = 0; side < 2; side++)
        {
            var team = em.GetComponent<team_info>(mgr.get_team_e(side + 1));
            var count = count_of(side);
            // Side 0 stands on −z facing +z, side 1 mirrored.
            var facing = side == 0 ? 1f : -1f;
            var rotation = quaternion.LookRotationSafe(new float3(0, 0, facing), math.up());
            var columns = columns_of(count);
            for (var i = 0; i < count; i++)
            {
                var row = i / columns;
                var column = i % columns;
                var prefab = prefabs[side][row == 0 ? 0 : 1];
                var x = (column - (columns - 1) * 0.5f) * spacing;
                var z = -facing * (front_gap * 0.5f + row * spacing);
                var unit = ecb.Instantiate(prefab);
                ecb.AddComponent(unit, team);
                ecb.SetComponent(unit, new LocalTransform { Position = new float3(x, 0.1f, z), Rotation = rotation, Scale = 1 });
            }
        }
    }
}
