using Engine.Core.Logging;
using Engine.Services.Storage;
using R3;

namespace Game.meta;

/// <summary>
/// The player's profile for the life of the process. Every change is written to the save store at once: the
/// encrypted "player_data_0" for currencies, counters and levels, the default file for map choice and progress.
/// Holds, for now, what the game flow reads: the chosen map, session and exit counters, coins, unit and tech levels.
/// </summary>
public sealed class player_data
{
    public const string encrypted_file_name = "player_data_0";
    private const string current_choose_map_key = "current_choose_map";
    private const string session_count_key = "session_count";
    private const string exit_battle_count_key = "exit_battle_count";
    private const string coin_key = "coin";
    private const string role_level_key = "role_level";
    private const string role_enhance_level_key = "role_enhance_level";
    private const string tech_level_key = "tech_level";

    private readonly SaveStore _store;
    private readonly Dictionary<int, int> role_level;
    private readonly Dictionary<int, int> role_enhance_level;
    private readonly Dictionary<int, int> tech_level;

    public player_data(SaveStore store)
    {
        _store = store;
        current_choose_map = store.Load(current_choose_map_key, 0);
        session_count = store.Load(session_count_key, 1, encrypted_save_settings);
        exit_battle_count = store.Load(exit_battle_count_key, 0, encrypted_save_settings);
        coin = Math.Max(0, store.Load(coin_key, 0, encrypted_save_settings));
        role_level = store.Load(role_level_key, new Dictionary<int, int>(), encrypted_save_settings);
        role_enhance_level = store.Load(role_enhance_level_key, new Dictionary<int, int>(), encrypted_save_settings);
        tech_level = store.Load(tech_level_key, new Dictionary<int, int>(), encrypted_save_settings);
    }

    public static player_data? Instance { get; set; }

    /// <summary>The settings of the encrypted profile file, shared with every feature that keeps keys in it.</summary>
    public static readonly SaveSettings encrypted_save_settings = SaveSettings.EncryptedFile(encrypted_file_name);

    /// <summary>Index of the chosen story map (saved in the default file). Write it with <see cref="set_current_choose_map"/>.</summary>
    public int current_choose_map;

    /// <summary>
    /// Keeps <see cref="current_choose_map"/> inside the story maps: a hand-edited or outdated save may hold any
    /// number, which would otherwise index past the map list.
    /// </summary>
    public void clamp_current_choose_map(int story_map_count)
    {
        var clamped = Math.Clamp(current_choose_map, 0, Math.Max(0, story_map_count - 1));
        if (clamped == current_choose_map) return;
        Log.Warning($"saved map {current_choose_map} is not a story map; map {clamped} is used");
        current_choose_map = clamped;
    }

    public int session_count { get; private set; }
    public int exit_battle_count { get; private set; }

    /// <summary>The coin balance, saved under "coin"; never below 0.</summary>
    public int coin { get; private set; }
    public bool new_level_unlocked_yet { get; set; }
    public ReactiveProperty<int> map_unlocked { get; } = new(0);
    public ReactiveProperty<int> player_1_level { get; } = new(1);

    /// <summary>
    /// Counts this start as a session: the stored count (1 when none) is saved raised by one. Saturates, so a
    /// profile at the largest count never wraps round to a first session.
    /// </summary>
    public void count_session() => _store.Save(session_count_key, saturating_increment(session_count), encrypted_save_settings);

    /// <summary>True while fewer than two sessions were counted before this one.</summary>
    public bool is_first_session() => session_count < 2;

    public void set_current_choose_map(int index)
    {
        current_choose_map = index;
        _store.Save(current_choose_map_key, index);
    }

    /// <summary>Saved level of a unit kind, clamped to its upgrade table (0 when none is saved or the kind is unknown).</summary>
    public int get_role_level(int role_id)
    {
        var max = core.configs_mgr.Instance?.role_Detail_Info_Config_Pool.get_config_by_id(role_id)?.role_upgrade_config.max_level() ?? 0;
        return Math.Clamp(role_level.GetValueOrDefault(role_id), 0, max);
    }

    /// <summary>Saved enhance level of a unit kind, clamped to the enhance levels its table defines.</summary>
    public int get_role_enhance_level(int role_id)
    {
        var max = core.configs_mgr.Instance?.role_Detail_Info_Config_Pool.get_config_by_id(role_id)?.role_upgrade_config.enhance_level_count ?? 0;
        return Math.Clamp(role_enhance_level.GetValueOrDefault(role_id), 0, Math.Max(0, max));
    }

    public void set_role_level(int role_id, int level)
    {
        role_level[role_id] = level;
        _store.Save(role_level_key, role_level, encrypted_save_settings);
    }

    public void set_role_enhance_level(int role_id, int level)
    {
        role_enhance_level[role_id] = level;
        _store.Save(role_enhance_level_key, role_enhance_level, encrypted_save_settings);
    }

    /// <summary>Saved level of a tech; 0 = not active.</summary>
    public int get_tech_level(int tech_id) => tech_level.GetValueOrDefault(tech_id);

    public void set_tech_level(int tech_id, int level)
    {
        tech_level[tech_id] = level;
        _store.Save(tech_level_key, tech_level, encrypted_save_settings);
    }

    public void add_exit_battle_count()
    {
        exit_battle_count = saturating_increment(exit_battle_count);
        _store.Save(exit_battle_count_key, exit_battle_count, encrypted_save_settings);
    }

    /// <summary>
    /// Adds <paramref name="val"/> coins rounded up and saves the balance at once; 0 does nothing. The income
    /// bonuses by source join here with the tech tree. The balance stays within [0, int.MaxValue].
    /// </summary>
    public void add_coin(float val, string source)
    {
        if (val == 0) return;
        if (!float.IsFinite(val))
        {
            Log.Error($"add_coin: {val} coins from \"{source}\" is not a number; nothing added");
            return;
        }
        // In doubles: a large amount must saturate instead of wrapping the balance negative.
        coin = (int)Math.Clamp(coin + Math.Ceiling((double)val), 0, int.MaxValue);
        _store.Save(coin_key, coin, encrypted_save_settings);
    }

    private static int saturating_increment(int count) => count == int.MaxValue ? count : count + 1;
}
