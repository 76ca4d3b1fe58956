using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Scenes;
using Engine.Scenes.SubScenes;
using Game.battle.lifecycle;
using Game.meta;
using Game.presentation;

namespace Game.core;

/// <summary>
/// The one manager through which every mode enters a map level, starts and ends a battle and leaves the level.
/// Owns the handles of the current entity world, the battle state of the level, the team entities and a copy
/// of the map's information. Leaving a level disposes the whole world and creates "new world".
/// </summary>
[ExecutionOrder(-10000)]
public sealed partial class Game_Mgr : SingletonBehaviour<Game_Mgr>
{
    /// <summary>Entity manager of the current default world; refreshed at the start of every level entry.</summary>
    public static EntityManager EM = null!;

    /// <summary>The begin-fixed-step command-buffer system of the current default world.</summary>
    public static BeginFixedStepSimulationEntityCommandBufferSystem BFSSECB = null!;

    /// <summary>The template registry of the current default world.</summary>
    public static prefab_pool_system pool = null!;

    /// <summary>Alliance id to team ids (1→1, 2→2).</summary>
    public static NativeParallelMultiHashMap<int, int> alliance_team_map;

    /// <summary>The boot sub-scene carrying the template registry; found on this object or below it when not set.</summary>
    public SubScene? subscene;

    public Entity battle_state_e;
    public battle_state battle_state;
    public int lastScreenWidth, lastScreenHeight;
    public event Action? start_battle_event;
    public event Action? exit_battle_event;
    public event Action? pre_exit_battle_event;
    public event Action? on_map_load_completed;
    public int pause_stack;
    public int choose_refresh_count;
    public int story_lose_revive_count = 1;
    public readonly List<Entity> all_team_es = [];
    public map_info_component map_info;

    /// <summary>The screen size the host reports; the windowed host keeps it current.</summary>
    public static Func<(int Width, int Height)> screen_size = static () => (0, 0);

    /// <summary>
    /// <see cref="EM"/> while it belongs to the live default world; null between a level's exit and the next
    /// entry, when it still points at the disposed world.
    /// </summary>
    public static EntityManager? live_em =>
        World.Default is { IsCreated: true } world && ReferenceEquals(world.EntityManager, EM) ? EM : null;

    public static battle_mode current_mode() => Instance?.battle_state.battle_mode ?? battle_mode.none;

    public int current_map_index => player_data.Instance?.current_choose_map ?? 0;

    public battle_config battle_config => configs_mgr.Instance?.battle_config ?? throw new InvalidOperationException("configs_mgr is not loaded");

    protected override void Awake()
    {
        Log.Info("Game_Mgr init");
        Clock.Main.TargetFrameRate = 60;
        if (alliance_team_map.IsCreated) alliance_team_map.Dispose();
        alliance_team_map = new NativeParallelMultiHashMap<int, int>(12, Allocator.Persistent);
        alliance_team_map.Add(1, 1);
        alliance_team_map.Add(2, 2);
        subscene ??= SceneObject.GetComponentInChildren<SubScene>(includeInactive: true);
    }

    protected override void Start()
    {
        set_rate_manager();
        camera_target_mono.Instance?.main_screen_hover(0);
        (lastScreenWidth, lastScreenHeight) = screen_size();
    }

    protected override void Update()
    {
        var (width, height) = screen_size();
        if (width == lastScreenWidth && height == lastScreenHeight) return;
        Log.Info("Screen size has changed!");
        if (in_battle()) Game.modes.story.pause_mgr.Instance?.show();
        (lastScreenWidth, lastScreenHeight) = (width, height);
    }

    protected override void OnDestroy()
    {
        if (alliance_team_map.IsCreated) alliance_team_map.Dispose();
    }

    public bool in_battle() => battle_state.battle_progress == battle_progress.start;

    /// <summary>Team <paramref name="team_id"/>'s entity; the null entity for ids outside the level's teams.</summary>
    public Entity get_team_e(int team_id) =>
        team_id <= 0 || team_id > all_team_es.Count ? Entity.Null : all_team_es[team_id - 1];

    /// <summary>Team 1's entity; the null entity (logged) between levels, when no team exists.</summary>
    public Entity get_local_team_e()
    {
        if (all_team_es.Count > 0) return all_team_es[0];
        Log.Warning("get_local_team_e: no team exists now");
        return Entity.Null;
    }

    /// <summary>Adds to the local team's battle energy; does nothing (logged) when there is no local team.</summary>
    public void add_local_team_token1(int val)
    {
        var team = get_local_team_e();
        var em = live_em;
        if (team == Entity.Null || em is null || !em.Exists(team) || !em.HasComponent<team_state_component>(team))
        {
            Log.Warning($"add_local_team_token1({val}): no local team");
            return;
        }
        var state = em.GetComponent<team_state_component>(team);
        state.token_1_count += val;
        em.SetComponent(team, state);
    }

    /// <summary>Removes the fixed-step group's rate manager so the battle advances exactly once per frame.</summary>
    public static void set_rate_manager() =>
        World.Default?.GetExistingSystem<FixedStepSimulationSystemGroup>()?.SetRateManager(null);

    /// <summary>Nested pause requests: each true needs a false; the time scale is 0 while any is held.</summary>
    public void pause(bool flag)
    {
        pause_stack += flag ? 1 : -1;
        if (pause_stack < 0) pause_stack = 0;
        Clock.Main.TimeScale = pause_stack > 0 ? 0f : 1f;
    }
}
