using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Scenes;
using Engine.Scenes.SubScenes;
using Game.battle.lifecycle;
using Game.meta;
using Game.modes.story;
using Game.presentation;

namespace Game.core;

// Entering and leaving map levels.
public sealed partial class Game_Mgr
{
    /// <summary>Accumulated frame time after which the boot sub-scene counts as failed to load.</summary>
    public const float subscene_load_timeout = 12f;

    /// <summary>Leaves the current level (unless this is the first) and enters the story map <paramref name="index"/>.</summary>
    public void show_main_scene_map(int index, bool first = false) => show_main_scene_map_flow(index, first).Forget();

    private async Task show_main_scene_map_flow(int index, bool first)
    {
        if (!first) await exit_current_level();
        await enter_level(index);
    }

    /// <summary>Enters the story chapter-1 map at <paramref name="map_index"/> and selects its toggle on the map chooser.</summary>
    public async Task enter_level(int map_index)
    {
        var maps = configs_mgr.Instance!.map_configs.story_map_chapter_1;
        if (map_index < 0 || map_index >= maps.Length || maps[map_index] is null)
        {
            Log.Error($"enter_level: there is no story map {map_index}");
            return;
        }
        await enter_level(maps[map_index]!.config);
        map_choose_ui_mgr.Instance?.set_toggle_without_notify(map_index);
    }

    public async Task enter_level(map_config config)
    {
        get_ecb();
        if (!await subscene_load_complete())
        {
            global_mask_mgr.Instance?.show_tip("Resource loading error, please restart game *_*!");
            return;
        }
        var scenes = SceneRuntime.Main;
        var scene = await scenes.LoadSceneAdditiveAsync(config.scene_build_index);
        scenes.SetActiveScene(scene);
        config.is_loaded = true;
        battle_state = default;
        battle_state_e = EM.CreateSingleton(battle_state, nameof(battle_state));
        Log.Info($"enter level {config.map_name}");
    }

    /// <summary>Points the static handles at the current default world.</summary>
    private static void get_ecb()
    {
        var world = World.Default ?? throw new InvalidOperationException("no default world");
        EM = world.EntityManager;
        BFSSECB = world.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        pool = world.GetExistingSystem<prefab_pool_system>() ?? AddToInitialization(world, world.GetOrCreateSystem<prefab_pool_system>());
    }

    private static prefab_pool_system AddToInitialization(World world, prefab_pool_system system)
    {
        world.InitializationGroup!.AddSystemToUpdateList(system);
        world.InitializationGroup.SortSystems();
        return system;
    }

    /// <summary>Waits for the boot sub-scene (at most 12 s of frame time) and then for the template registry.</summary>
    public async Task<bool> subscene_load_complete()
    {
        var world = World.Default!;
        var scene = subscene is null ? Entity.Null : SceneSystem.GetSceneEntity(world, subscene.Reference);
        var latency = 0f;
        while (!SceneSystem.IsSceneLoaded(world, scene))
        {
            latency += Clock.Main.DeltaTime;
            if (latency > subscene_load_timeout)
            {
                Log.Error("load subscene failed, break");
                return false;
            }
            await Flow.DelayFrames(1);
        }
        while (!pool.is_done()) await Flow.DelayFrames(1);
        return true;
    }

    /// <summary>Receives the map's information from its sub-scene; creates the teams a frame later.</summary>
    public void set_map(map_info_component mapinfo) => set_map_flow(mapinfo).Forget();

    private async Task set_map_flow(map_info_component mapinfo)
    {
        map_info = mapinfo;
        await Flow.DelayFrames(1);
        create_all_team();
        on_map_load_completed?.Invoke();
        global_mask_mgr.Instance?.hide(0);
    }

    /// <summary>Team 1 from the template "local_team_prefab", team 2 as a bare entity.</summary>
    public void create_all_team()
    {
        var template = pool.get_prefab("local_team_prefab");
        if (template == Entity.Null)
        {
            Log.Error("create_all_team: no \"local_team_prefab\" template; the level has no teams");
            return;
        }
        var team1 = EM.Instantiate(template);
        EM.AddComponent<local_team_sign>(team1);
        all_team_es.Add(team1);
        EM.AddComponent(team1, new team_info { team_id = 1, team_entity = team1, alliance_id = 1 });
        EM.SetName(team1, "team 1");

        var team2 = EM.CreateEntity();
        all_team_es.Add(team2);
        EM.AddComponent(team2, new team_state_component());
        EM.AddComponent(team2, new team_info { team_id = 2, team_entity = team2, alliance_id = 2 });
        EM.SetName(team2, "team 2");
        Log.Info("teams created: 1, 2");
    }

    /// <summary>Unloads the level's map and replaces the entity world with "new world".</summary>
    public async Task exit_current_level()
    {
        set_battle_state(battle_progress.over);
        system_tips_mgr.Instance?.clear();
        next_step_btn.Instance?.hide();
        choose_pop_ui.Instance?.hide();
        building_mono.clear();
        building_ui.clear();
        game_over_ui.Instance?.clear();
        battle_score_ui_mgr.Instance?.clear();

        var scenes = SceneRuntime.Main;
        var loaded = configs_mgr.Instance?.map_configs.get_all_maps().Find(m => m.config.is_loaded)?.config;
        if (loaded is not null && scenes.GetSceneByBuildIndex(loaded.scene_build_index) is { } mapScene)
        {
            var id = 0;
            SubScene? mapSub = null;
            foreach (var root in mapScene.GetRootObjects())
                if (root.GetComponent<SubScene>() is { } s) { mapSub = s; id = s.Reference.Id; break; }
            await scenes.UnloadSceneAsync(mapScene);
            if (id == 0) Log.Info("没找到map subscene");
            else if (World.Default is { } world)
            {
                while (SceneSystem.GetSceneEntity(world, mapSub!.Reference) != Entity.Null)
                {
                    Log.Info("子场景没卸载");
                    await Flow.DelayFrames(1);
                }
            }
        }
        if (loaded is not null) loaded.is_loaded = false;

        // The next level's world runs with what the host fixed for this one (workers, seed clock).
        var settings = World.Default?.Settings;
        World.Default?.Dispose();
        Tarnwell.DespawnAllPrefabs();
        all_team_es.Clear();
        DefaultWorldInitialization.Initialize("new world", settings);
        set_rate_manager();
        if (subscene is not null)
        {
            subscene.Enabled = false;
            subscene.Enabled = true;
        }
    }
}
