using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.Boot;
using Game.battle.lifecycle;
using Game.core;
using Game.meta;
using Game.modes.story;
using Game.presentation;

using Game.Tests.meta;

namespace Game.Tests.battle.lifecycle.pickups;

/// <summary>
/// A live world with pickups, reward carriers and the removal pipeline; a game manager (for the mode), a spawn point
/// (for the commander), a fresh profile in a temp file and a recorder of 2D sounds. Steps are 0.125 s; the seed source is fixed.
/// </summary>
internal sealed class pick_world : lifecycle_world
{
    // Exact in binary, so 2.5 s of flight is exactly 20 steps.
    public const float Dt = 0.125f;

    private readonly World? _previous_default = World.Default;
    private readonly EntityManager _previous_em = Game_Mgr.EM;
    private readonly player_data? _previous_profile = player_data.Instance;
    private readonly sound_output? _previous_sound = sound_library.output;
    private readonly sound_recorder _sounds = new();
    private readonly profile_folder _profile = new();
    private readonly SceneObject _managers;
    private readonly player_spawn_point_mono _spawn_point;
    private readonly Entity _battle;

    /// <summary>The ticks the world's seed clock gives: the pickups' rolls are the same in every run.</summary>
    public const long seed_ticks = 0x5EED_1234;

    public pick_world(battle_mode mode = battle_mode.story, game_round round = game_round.battle) : base("pick test", Dt,
        [
            typeof(common_state_initialize_system), typeof(pick_system), typeof(reward_in_battle_system),
            typeof(destroy_system), typeof(end_simulation_destroy_system), typeof(presence_probe_system),
        ], WorldSettings.Default.WithSeedTicks(seed_ticks))
    {
        var loop = new GameLoop(new ManualClock());
        loop.InstallAsMain();
        _managers = new SceneObject("managers", loop.Scenes.CreateScene("pick test"));
        _managers.AddComponent<Game_Mgr>().battle_state.battle_mode = mode;
        _spawn_point = _managers.AddComponent<player_spawn_point_mono>();
        World.Default = World;
        Game_Mgr.EM = EM;
        player_data.Instance = new player_data(_profile.Store);
        sound_library.output = _sounds;
        _battle = EM.CreateEntity();
        EM.AddComponent(_battle, new battle_state { battle_mode = mode, battle_progress = battle_progress.start, game_round = round });
    }

    /// <summary>The coins on disk, as the next start of the game reads them.</summary>
    public int SavedCoins => _profile.Reopen().Load("coin", 0, player_data.encrypted_save_settings);
    public List<(string name, float volume)> Sounds => [.. _sounds.plays.Select(p => (p.name.ToString(), p.volume))];

    public void Round(game_round round)
    {
        var state = EM.GetComponent<battle_state>(_battle);
        state.game_round = round;
        EM.SetComponent(_battle, state);
    }

    /// <summary>The local commander at <paramref name="position"/>, with its world transform already current.</summary>
    public Entity Commander(float3 position)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
        _spawn_point.leader_e = e;
        return e;
    }

    public void Move(Entity commander, float3 position)
    {
        EM.SetComponent(commander, LocalTransform.FromPosition(position));
        EM.SetComponent(commander, new LocalToWorld { Value = float4x4.Translate(position) });
    }

    /// <summary>A pickup at <paramref name="position"/> that spawns the entries of index 1 on collection.</summary>
    public Entity Pickup(float3 position, float pick_distance, params create_object[] entries)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new pickable_config { pick_distance = pick_distance, create_objects_index = 1 });
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new common_state_component());
        EM.AddComponent(e, new team_info { team_id = 1, alliance_id = 1 });
        EM.AddBuffer<targets_component>(e);
        EM.AddBuffer<targets_exclude_component>(e);
        var list = EM.AddBuffer<create_object_reference_component>(e);
        foreach (var entry in entries) list.Add(new create_object_reference_component { create_object = entry });
        presence_probe_system.watched.Add(e);
        return e;
    }

    /// <summary>A reward carrier template.</summary>
    public Entity Reward(economy_unit_type unit, int count)
    {
        var e = EM.CreateEntity();
        EM.AddComponent<Prefab>(e);
        EM.AddComponent(e, new reward_in_battle { economy_unit_type = unit, count = count });
        EM.AddComponent(e, LocalTransform.Identity);
        return e;
    }

    /// <summary>A live carrier, as a collected pickup's spawn appears.</summary>
    public Entity Carrier(economy_unit_type unit, int count)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new reward_in_battle { economy_unit_type = unit, count = count });
        presence_probe_system.watched.Add(e);
        return e;
    }

    public static create_object Entry(Entity prefab, int index = 1) =>
        new() { index = index, count = 1, prefab = prefab, created_targets_type = created_targets_type.targets };

    public int Coins => player_data.Instance!.coin;

    public bool Claimed(Entity pickup) => EM.HasComponent<pick_system.pick_claimed>(pickup);

    public float3 Position(Entity e) => EM.GetComponent<LocalTransform>(e).Position;

    public override void Dispose()
    {
        base.Dispose();
        SceneObject.Destroy(_managers);
        World.Default = _previous_default;
        Game_Mgr.EM = _previous_em;
        player_data.Instance = _previous_profile;
        sound_library.output = _previous_sound;
        _profile.Dispose();
    }
}
