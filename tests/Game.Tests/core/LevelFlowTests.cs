/*
 * Drives a fully booted game through level changes, nested pauses, a won battle and a screen-size
 * change. xUnit makes a new instance for each test case, so the constructor boots a fresh harness
 * and waits for both teams, and Dispose unloads it again. Level changes are started as tasks and
 * then stepped frame by frame, because the game only advances when the harness runs a frame.
 */
using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Entities;
using Game.core;
using Game.meta;
using Game.modes.story;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// One earlier session makes this a returning player, for whom no battle starts by itself; each
    /// test chooses its own mode.
    /// </summary>
    private readonly GameHarness _game = new(sessionsBefore: 1);

    public LevelFlowTests()
    {
        _game.Boot();
        _game.FramesUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count == 2);
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 1)]   // the last map stays the last
    [InlineData(1, false, 1)]
    [InlineData(0, false, 0)]
    public void Exit_battle_enters_the_next_or_the_same_map_in_a_new_world(int from, bool next, int expected)
    {
        // A fresh profile enters map 0, so only the cases that start elsewhere need a level change
        // first.
        if (from != 0) Enter(from);
        var mgr = _game.Mgr;
        mgr.start_battle(battle_mode.story);
        // Held across the exit so the test can show both that the world was replaced and that the
        // old one was destroyed.
        var oldWorld = World.Default;

        var exit = mgr.exit_battle(next);
        // Waits for the teams as well as the task, so the checks see a populated level.
        _game.FramesUntil(() => exit.IsCompleted && mgr.all_team_es.Count == 2);

        Assert.True(exit.IsCompletedSuccessfully);
        Assert.Equal(expected, player_data.Instance!.current_choose_map);
        Assert.NotSame(oldWorld, World.Default);
        Assert.Equal("new world", World.Default!.Name);
        Assert.False(oldWorld!.IsCreated);
        Assert.Equal((battle_mode.none, battle_progress.ready), (mgr.battle_state.battle_mode, mgr.battle_state.battle_progress));
        var maps = configs_mgr.Instance!.map_configs.story_map_chapter_1;
        // FindIndex stops at the first loaded map, so with expected 0 it would miss map 1 still
        // being loaded; the Single check after it covers that.
        Assert.Equal(expected, Array.FindIndex(maps, m => m!.config.is_loaded));
        Assert.Single(maps, m => m!.config.is_loaded);
        // Each map's gravity reaches the new world's physics from the step after its map information arrived.
        Assert.Equal(expected == 0 ? -9.81f : -12f, World.Default.EntityManager.GetSingleton<Engine.Physics.PhysicsStep>().Gravity.y, 4);
    }

    [Fact]
    public void Between_levels_the_team_lookups_answer_null_and_energy_changes_are_refused()
    {
        var mgr = _game.Mgr;
        using var log = MemoryLogSink.Attach();
        var exit = mgr.exit_current_level();
        _game.FramesUntil(() => exit.IsCompleted);

        Assert.Equal(Entity.Null, mgr.get_team_e(1));
        Assert.Equal(Entity.Null, mgr.get_local_team_e());
        // With no local team this must log a warning carrying the refused amount instead of
        // throwing.
        mgr.add_local_team_token1(5);
        Assert.True(log.Contains(LogLevel.Warning, "add_local_team_token1(5): no local team"));
    }

    [Theory]
    [InlineData(new[] { false }, 0, 1f)]
    [InlineData(new[] { true }, 1, 0f)]
    [InlineData(new[] { true, true, false }, 1, 0f)]
    [InlineData(new[] { true, true, false, false }, 0, 1f)]
    [InlineData(new[] { true, false, false, true }, 1, 0f)]
    public void Pause_requests_nest_and_never_go_below_zero(bool[] requests, int stack, float timeScale)
    {
        // For true, false, false, true the stack runs 1, 0, 0, 1. If the surplus false took it to
        // -1, the last request would only reach 0 and the game would keep running.
        foreach (var request in requests) _game.Mgr.pause(request);
        Assert.Equal((stack, timeScale), (_game.Mgr.pause_stack, Clock.Main.TimeScale));
    }

    [Fact]
    public void A_won_task_end_keeps_the_battle_running_and_shows_the_end_screen_after_four_seconds_of_game_time()
    {
        var mgr = _game.Mgr;
        mgr.start_battle(battle_mode.story);
        mgr.story_mode_game_over(local_game_result.win, step_end_type.task_end);

        // 600 paused frames are 10 seconds of frame time, well past the four-second delay, so a
        // hidden screen shows that the delay counts game time.
        mgr.pause(true);
        _game.Frame(600);
        Assert.False(game_over_ui.Instance!.visible);
        mgr.pause(false);
        // 239 frames are about 3.98 seconds; the two after them reach 4.02, leaving a frame of
        // slack for rounding on either side.
        _game.Frame(239);
        Assert.False(game_over_ui.Instance.visible);
        _game.Frame(2);
        Assert.True(game_over_ui.Instance.visible);
        Assert.True(mgr.in_battle());
        Assert.Contains(battle_analytics_mgr.recorded, e => e.Name == "level_complete");
    }

    [Fact]
    public void Set_battle_state_without_a_mode_keeps_the_mode_and_writes_both_copies()
    {
        var mgr = _game.Mgr;
        mgr.start_battle(battle_mode.survivor);
        mgr.set_battle_state(battle_progress.over);

        Assert.Equal((battle_mode.survivor, battle_progress.over), (mgr.battle_state.battle_mode, mgr.battle_state.battle_progress));
        Assert.Equal(mgr.battle_state, Game_Mgr.EM.GetComponent<battle_state>(mgr.battle_state_e));
        Assert.True(mgr.battle_state.is_game_over());
        Assert.Equal(0f, mgr.battle_state.battle_timer);
    }

    [Fact]
    public void A_screen_size_change_only_logs_outside_a_battle_and_also_pauses_inside_one()
    {
        var size = (1280, 720);
        var previous = Game_Mgr.screen_size;
        // The lambda captures the local size, so assigning size later changes what the game reads
        // on its next frame.
        Game_Mgr.screen_size = () => size;
        try
        {
            // Lets the game see 1280x720 before the log is attached, so the message below can only
            // come from the switch.
            _game.Frame();
            using var log = MemoryLogSink.Attach();
            size = (720, 1280);
            _game.Frame();
            Assert.True(log.Contains(LogLevel.Info, "Screen size has changed!"));
            Assert.False(pause_mgr.Instance!.is_showing);

            _game.Mgr.start_battle(battle_mode.story);
            size = (1280, 720);
            _game.Frame();
            Assert.True(pause_mgr.Instance.is_showing);
            Assert.Equal(0f, Clock.Main.TimeScale);
        }
        finally
        {
            // Runs even when an assertion fails, because screen_size is static and would otherwise
            // feed this size to later tests.
            Game_Mgr.screen_size = previous;
            pause_mgr.Instance?.hide();
        }
    }

    private void Enter(int map)
    {
        // The choice is stored before the exit, so the level entered next is the requested one.
        player_data.Instance!.set_current_choose_map(map);
        var exit = _game.Mgr.exit_battle();
        _game.FramesUntil(() => exit.IsCompleted && _game.Mgr.all_team_es.Count == 2);
    }

    public void Dispose() => _game.Dispose();
}
