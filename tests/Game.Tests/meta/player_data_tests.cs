/*
 * Checks that player progress survives restarts: the move of old preference keys into the save
 * store, counters at their upper limit, and levels kept per id. Each test works in its own temp
 * folder, where the preferences file lies beside the store's files. A restart is played by Reopen,
 * which disposes the current store and opens the folder again, so an assertion made through a new
 * player_data sees only what reached the disk.
 */
using Engine.Core.Storage;
using Game.meta;

namespace Game.Tests.meta;

public sealed class player_data_tests : IDisposable
{
    private readonly profile_folder _profile = new();

    public void Dispose() => _profile.Dispose();

    /// <summary>
    /// Each call opens the same path again, so a new instance shows what an earlier one wrote to
    /// the file.
    /// </summary>
    private Preferences Preferences() => new(Path.Combine(_profile.Path, "prefs.json"));

    [Fact]
    public void A_profile_of_the_preferences_file_moves_into_the_save_store_once_with_its_values()
    {
        var old = Preferences();
        old.SetInt("session_count", 6);
        old.SetInt("coin", 250);
        old.SetInt("exit_battle_count", 3);
        old.SetInt("current_choose_map", 1);
        old.SetInt("role_level_1001", 4);
        // A negative id keeps its minus sign after the last underscore, so the id must be parsed
        // as a signed number: "role_level_-7" becomes key -7.
        old.SetInt("role_level_-7", 2);
        old.SetInt("role_enhance_level_1001", 1);
        old.SetInt("tech_level_20001", 3);
        old.SetInt("userLanguage", 10);
        old.SetString("rd_coin_pack_mgr_ad_next_avaliable_time", "2025-01-01");

        // Eight of the ten keys belong to the profile; the language and the ad time are not
        // counted and stay behind.
        Assert.Equal(8, profile_migration.move_from_preferences(Preferences(), _profile.Store));
        var profile = new player_data(_profile.Reopen());

        Assert.Equal(6, profile.session_count);
        Assert.Equal(250, profile.coin);
        Assert.Equal(3, profile.exit_battle_count);
        Assert.Equal(1, profile.current_choose_map);
        Assert.Equal(new Dictionary<int, int> { [1001] = 4, [-7] = 2 },
            _profile.Store.Load("role_level", new Dictionary<int, int>(), player_data.encrypted_save_settings));
        // Reopen has replaced the store by now, so this reads the reopened one.
        Assert.Equal(1, _profile.Store.Load("role_enhance_level", new Dictionary<int, int>(), player_data.encrypted_save_settings)[1001]);
        Assert.Equal(3, profile.get_tech_level(20001));
        // Loaded without the encrypted settings: the chosen map goes to the store's default file,
        // unlike the coins and levels.
        Assert.Equal(1, _profile.Store.Load("current_choose_map", 0));

        // The preferences keep only what is theirs, and a second start moves nothing.
        var left = Preferences();
        Assert.Equal(["rd_coin_pack_mgr_ad_next_avaliable_time", "userLanguage"], left.Keys().Order(StringComparer.Ordinal));
        Assert.Equal(0, profile_migration.move_from_preferences(left, _profile.Store));
    }

    [Fact]
    public void A_move_cut_short_is_finished_next_time_without_undoing_newer_store_values()
    {
        // The store already took the coins (and has spent some since); the preferences still hold the old copy.
        _profile.Store.Save("coin", 40, player_data.encrypted_save_settings);
        // Levels merge id by id: 1001 keeps the store's 5 against the old 4, while 1002, which the
        // store lacks, comes over as 2.
        _profile.Store.Save("role_level", new Dictionary<int, int> { [1001] = 5 }, player_data.encrypted_save_settings);
        var old = Preferences();
        old.SetInt("coin", 250);
        old.SetInt("role_level_1001", 4);
        old.SetInt("role_level_1002", 2);

        profile_migration.move_from_preferences(Preferences(), _profile.Store);
        var store = _profile.Reopen();

        Assert.Equal(40, store.Load("coin", 0, player_data.encrypted_save_settings));
        Assert.Equal(new Dictionary<int, int> { [1001] = 5, [1002] = 2 }, store.Load("role_level", new Dictionary<int, int>(), player_data.encrypted_save_settings));
        // Old keys are removed even where the store's value won; otherwise they would be looked at
        // again on each start.
        Assert.Empty(Preferences().Keys());
    }

    [Fact]
    public void Counters_at_the_largest_value_saturate_instead_of_wrapping_to_a_first_session()
    {
        // One more than int.MaxValue would wrap to a negative count, so both counters must stay
        // where they are.
        _profile.Store.Save("session_count", int.MaxValue, player_data.encrypted_save_settings);
        _profile.Store.Save("exit_battle_count", int.MaxValue, player_data.encrypted_save_settings);
        var profile = new player_data(_profile.Reopen());

        profile.count_session();
        profile.add_exit_battle_count();
        var next = new player_data(_profile.Reopen());

        Assert.Equal(int.MaxValue, next.session_count);
        Assert.False(next.is_first_session());
        Assert.Equal(int.MaxValue, next.exit_battle_count);
    }

    [Fact]
    public void Levels_are_saved_per_kind_in_the_encrypted_file_and_read_back_next_start()
    {
        var profile = new player_data(_profile.Store);
        profile.set_tech_level(20001, 2);
        profile.set_tech_level(20002, 1);
        profile.set_role_level(1001, 3);

        // Reopen disposes the store the first profile holds, so that profile must not be used
        // after this line.
        var next = new player_data(_profile.Reopen());

        Assert.Equal(2, next.get_tech_level(20001));
        Assert.Equal(1, next.get_tech_level(20002));
        // An id that was never set reads as level 0.
        Assert.Equal(0, next.get_tech_level(20003));
        // The key must be missing from the default file, and the folder may hold no save file but
        // the encrypted one.
        Assert.False(_profile.Store.KeyExists("tech_level"));
        Assert.True(_profile.Store.KeyExists("role_level", player_data.encrypted_save_settings));
        Assert.True(File.Exists(Path.Combine(_profile.Path, player_data.encrypted_file_name)));
        Assert.Equal([player_data.encrypted_file_name], _profile.Store.GetFiles());
    }
}
