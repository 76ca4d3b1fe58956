/*
 * Boots the whole game for different kinds of player and checks where it ends up. A first session
 * goes straight into a story battle on map 0, while a returning player gets the saved map, clamped
 * to the existing ones, and no battle mode. The first test also reads the captured log to verify
 * the order of the startup steps.
 */
using Engine.Core.Logging;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class StartupFlowTests
{
    [Fact]
    public void A_first_session_boots_in_order_enters_map_0_creates_both_teams_and_starts_the_story()
    {
        using var log = MemoryLogSink.Attach();
        // No earlier sessions, which is what makes the story start without any input.
        using var game = new GameHarness();
        game.BootToBattle();

        var infos = log.Entries.Select(e => e.Message).ToList();
        // Gives the position of the first message with this prefix, or -1 when there is none.
        int At(string message) => infos.FindIndex(m => m.StartsWith(message, StringComparison.Ordinal));
        // A missing message gives -1, which would pass as earlier than anything else. Checking the
        // first of each chain is enough, since every later one must then have a higher index.
        Assert.All(["settings_ui_mgr init", "enter level map_1", "start battle story"], m => Assert.True(At(m) >= 0, m));
        Assert.True(At("settings_ui_mgr init") < At("Game_Mgr init") && At("Game_Mgr init") < At("configs_mgr init") && At("configs_mgr init") < At("player_data_mgr init"));
        Assert.True(At("enter level map_1") < At("teams created") && At("teams created") < At("start battle story"));

        var mgr = game.Mgr;
        Assert.Equal((battle_mode.story, battle_progress.start), (mgr.battle_state.battle_mode, mgr.battle_state.battle_progress));
        Assert.Equal(2, mgr.all_team_es.Count);
        var em = Game_Mgr.EM;
        Assert.True(em.HasComponent<local_team_sign>(mgr.get_team_e(1)));
        Assert.Equal(new team_info { team_id = 2, team_entity = mgr.get_team_e(2), alliance_id = 2 }, em.GetComponent<team_info>(mgr.get_team_e(2)));
        Assert.Equal(100, em.GetComponent<team_state_component>(mgr.get_team_e(1)).token_1_count);
        Assert.Equal(mgr.battle_state, em.GetComponent<battle_state>(mgr.battle_state_e));
        Assert.Equal(-9.81f, mgr.map_info.gravity.y, 4);
        Assert.Equal(-9.81f, em.GetSingleton<Engine.Physics.PhysicsStep>().Gravity.y, 4);
        using var query = new Engine.Navigation.NavMeshQuery(Engine.Navigation.NavMeshWorld.GetDefaultWorld(), 128);
        // The point can only be mapped if the map's nav mesh has been added by now.
        Assert.True(query.IsValid(query.MapLocation(new Engine.Core.Mathematics.float3(10, 0, 10), new Engine.Core.Mathematics.float3(2), 0, -1)));
    }

    /// <summary>
    /// The valid indexes are 0 and 1, so 7 becomes 1 and -3 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(-3, 0)]
    public void A_saved_map_outside_the_story_maps_is_clamped_when_the_profile_loads(int saved, int entered)
    {
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness(sessionsBefore: 1);
        // Must come after the harness has installed its fresh preferences and before Boot, where
        // the profile is loaded.
        Engine.Core.Storage.Preferences.Default!.SetInt("current_choose_map", saved);
        game.Boot();
        game.FramesUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count == 2);

        Assert.Equal(entered, game.Mgr.current_map_index);
        Assert.True(configs_mgr.Instance!.map_configs.story_map_chapter_1[entered]!.config.is_loaded);
        Assert.True(log.Contains(LogLevel.Warning, $"saved map {saved} is not a story map"));
    }

    [Fact]
    public void A_returning_player_gets_the_map_but_no_mode()
    {
        using var game = new GameHarness(sessionsBefore: 1);
        game.Boot();
        game.FramesUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count == 2);
        // Two more seconds of frames, so a battle that started late would still be noticed.
        game.Frame(120);

        Assert.Equal((battle_mode.none, battle_progress.ready), (game.Mgr.battle_state.battle_mode, game.Mgr.battle_state.battle_progress));
    }
}
