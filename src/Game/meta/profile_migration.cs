using System.Globalization;
using Engine.Core.Logging;
using Engine.Core.Storage;
using Engine.Services.Storage;

namespace Game.meta;

/// <summary>
/// Moves a profile from the preferences file of earlier builds into the save store, once: each key the store does
/// not hold yet is copied (the store's value wins where both have one), written to disk, and only then removed
/// from the preferences. A move cut short is finished at the next start. The preferences keep what they own: the
/// language and the pack cooldowns.
/// </summary>
public static class profile_migration
{
    // Counters and choices: their preference key, and the file they live in now.
    private static readonly (string key, bool encrypted)[] scalar_keys =
    [
        ("session_count", true),
        ("exit_battle_count", true),
        ("coin", true),
        ("current_choose_map", false),
    ];

    // Per-id levels were one preference per id ("role_level_12"); they are now one map per kind.
    private static readonly string[] map_keys = ["role_level", "role_enhance_level", "tech_level"];

    /// <summary>Moves what there is to move; returns how many preference keys were moved.</summary>
    public static int move_from_preferences(Preferences preferences, SaveStore store)
    {
        var moved = new List<string>();
        foreach (var (key, encrypted) in scalar_keys)
        {
            if (!preferences.HasKey(key)) continue;
            var settings = encrypted ? player_data.encrypted_save_settings : null;
            if (!store.KeyExists(key, settings)) store.Save(key, preferences.GetInt(key), settings);
            moved.Add(key);
        }
        var keys = preferences.Keys();
        foreach (string map_key in map_keys) move_map(preferences, store, keys, map_key, moved);
        if (moved.Count == 0) return 0;

        if (!store.Flush(TimeSpan.FromSeconds(10)))
        {
            Log.Error($"the profile could not be written to the save store yet; its {moved.Count} keys stay in {preferences.FilePath} and are moved at the next start");
            return 0;
        }
        preferences.DeleteKeys(moved);
        Log.Info($"moved {moved.Count} profile keys from {preferences.FilePath} into the save store");
        return moved.Count;
    }

    private static void move_map(Preferences preferences, SaveStore store, string[] keys, string map_key, List<string> moved)
    {
        string prefix = map_key + "_";
        var stored = store.Load(map_key, new Dictionary<int, int>(), player_data.encrypted_save_settings);
        bool changed = false;
        foreach (string key in keys)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (!int.TryParse(key.AsSpan(prefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) continue;
            if (stored.TryAdd(id, preferences.GetInt(key))) changed = true;
            moved.Add(key);
        }
        if (changed) store.Save(map_key, stored, player_data.encrypted_save_settings);
    }
}
