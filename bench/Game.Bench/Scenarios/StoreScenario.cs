/*
 * Measures what saving costs the calling thread and the store's writer. Run fills a profile in a
 * temporary folder, flushes it and clears the recorded writes, so the figures cover only what
 * follows: bursts, then single changes, then a last flush. The WriteCompleted callback queues the
 * size and duration of each write, and Run reads that queue after the last flush. Burst and Steady
 * time Save together with EndFrame and keep their sleeps out of the sum. IdleFrameFloor repeats
 * the same rhythm on a plain dictionary, as a baseline for the lone-change figure.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Services.Storage;

namespace Game.Bench.Scenarios;

/// <summary>
/// The save store on a profile of the game's size (both files, the encrypted one with its maps of unit and tech
/// levels and the achievement keys): bursts of 1,000 key changes in one frame, then one change per frame at 60
/// frames a second. Reports the main thread's time per change and the writer's time and size per write.
/// </summary>
public sealed class StoreScenario : IScenario
{
    /// <summary>
    /// Saves given these settings go to the encrypted file; those without go to the store's other
    /// file, so the calls below load both.
    /// </summary>
    private static readonly SaveSettings Profile = SaveSettings.EncryptedFile("player_data_0");

    public string Name => "store";

    public void Run(BenchContext context)
    {
        // The fresh GUID keeps runs at the same time, or leftovers of an earlier one, out of this
        // folder.
        string folder = Path.Combine(Path.GetTempPath(), "store-bench-" + Guid.NewGuid().ToString("N"));
        // Concurrent because the callback may run on another thread while Run is still saving.
        var writes = new ConcurrentQueue<(int Bytes, double Ms)>();
        var options = new SaveStoreOptions { WriteCompleted = (_, bytes, time) => writes.Enqueue((bytes, time.TotalMilliseconds)) };
        try
        {
            // Declared inside the try, so the store is disposed before the finally block deletes
            // its folder.
            using var store = new SaveStore(folder, options);
            FillProfile(store);
            store.Flush(TimeSpan.FromSeconds(30));
            // Must follow the flush, or writes of the initial fill would still arrive and count in
            // the results.
            writes.Clear();

            int bursts = context.Quick ? 5 : 30;
            double burstUs = Burst(store, bursts);
            int frames = context.Quick ? 60 : 600;
            double steadyUs = Steady(store, frames);
            store.Flush(TimeSpan.FromSeconds(30));

            var times = writes.Select(w => w.Ms).Order().ToArray();
            Console.Error.WriteLine($"store: {writes.Count} writes over {bursts} bursts and {frames} frames");
            // Weighted by number of changes: a full run has 30,000 burst changes and 600 lone
            // ones, so the lone ones weigh about 2 %.
            context.Report("main_thread_us_per_change", (burstUs * bursts * 1000 + steadyUs * frames) / (bursts * 1000 + frames), "us");
            context.Report("main_thread_us_per_lone_change", steadyUs, "us");
            context.Report("idle_frame_floor_us", IdleFrameFloor(frames), "us");
            // Needs the ascending order made above. With 50 writes the index is 49, the slowest
            // one; with 200 it is 198.
            context.Report("write_ms_p99", times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))], "ms");
            context.Report("bytes_per_write", writes.Average(w => w.Bytes), "bytes");
        }
        finally
        {
            // An IOException during clean-up is ignored, so a file still in use doesn't fail a
            // finished run.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Main-thread microseconds per change over <paramref name="bursts"/> frames of 1,000 changes each.</summary>
    private static double Burst(SaveStore store, int bursts)
    {
        // Built before the clock starts, so joining key strings isn't charged to the store.
        string[] achievements = [.. Enumerable.Range(1, 30).Select(id => "ach_p" + id)];
        double total = 0;
        for (int b = 0; b < bursts; b++)
        {
            var start = Stopwatch.GetTimestamp();
            for (int i = 0; i < 1000; i++)
            {
                // Each case gets 250 of the 1,000 changes. In case 1, i is 1, 5, 9 and so on, so i
                // % 30 hits only the 15 odd slots; a burst therefore touches 18 distinct keys, and
                // most saves overwrite a value from the same frame.
                switch (i % 4)
                {
                    case 0: store.Save("coin", b * 1000 + i, Profile); break;
                    case 1: store.Save(achievements[i % 30], i, Profile); break;
                    case 2: store.Save("time_since_install", i); break;
                    default: store.Save("musicValue", i * 0.001f); break;
                }
            }
            // Inside the timed span, so the frame's closing work is shared out over its 1,000
            // changes.
            store.EndFrame();
            total += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // Roughly a 60 Hz frame, untimed, which also gives the writer time to work between
            // bursts.
            Thread.Sleep(16);
        }
        return total / (bursts * 1000.0);
    }

    /// <summary>Main-thread microseconds per change with one change per 1/60 s frame; a unit level every tenth frame.</summary>
    private static double Steady(SaveStore store, int frames)
    {
        double total = 0;
        // Starts from the 40 levels that FillProfile stored, so each later save hands over a
        // full-sized map.
        var levels = store.Load("role_level", new Dictionary<int, int>(), Profile);
        for (int f = 0; f < frames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            if (f % 10 == 0)
            {
                // f is a multiple of 10 here, so only ids 1000, 1010, 1020 and 1030 change; they
                // already exist and the map stays at 40 entries.
                levels[1000 + f % 40] = f;
                store.Save("role_level", levels, Profile);
            }
            else
            {
                store.Save("coin", f, Profile);
            }
            store.EndFrame();
            total += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            Thread.Sleep(16);
        }
        return total / frames;
    }

    /// <summary>
    /// What one dictionary write under a lock costs in the first instant of a frame after the thread slept: the floor
    /// that a lone change per frame meets on this machine, whatever the store does.
    /// </summary>
    private static double IdleFrameFloor(int frames)
    {
        // The key is already present, so the loop only replaces a value and the dictionary never
        // grows.
        var values = new Dictionary<string, int>(StringComparer.Ordinal) { ["coin"] = 0 };
        var gate = new object();
        double total = 0;
        for (int f = 0; f < frames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            // The lock is local and uncontended, so the time is that of a bare lock and write just
            // after waking.
            lock (gate) values["coin"] = f;
            total += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            Thread.Sleep(16);
        }
        return total / frames;
    }

    /// <summary>Every key the game keeps, with collections as large as a finished profile holds.</summary>
    private static void FillProfile(SaveStore store)
    {
        string[] counters = ["session_count", "rogue_battle_trophy", "rogue_battle_winlose_offset", "coin", "enhance_gem_1", "enhance_gem_2",
            "enhance_gem_3", "rd_point", "ad_point", "exit_battle_count", "player_1_level", "player_current_exp", "daily_reward_claimed_daily_index"];
        foreach (string key in counters) store.Save(key, 12345, Profile);
        store.Save("unity_username", "player_name_0001", Profile);
        store.Save("last_saved_version", "1.0.0+0123456789abcdef", Profile);
        store.Save("last_claim_daily_reward_time", "2025-01-01T00:00:00.0000000", Profile);
        // Burst saves to these same ach_p keys, so the names and the range 1 to 30 must match for
        // it to overwrite entries and not add them.
        for (int id = 1; id <= 30; id++)
        {
            store.Save("ach_p" + id, id * 3, Profile);
            store.Save("ach_c" + id, id % 2 == 0, Profile);
        }
        var roles = new Dictionary<int, int>();
        // Ids 1000 to 1039; Steady changes levels inside this range.
        for (int id = 0; id < 40; id++) roles[1000 + id] = id % 10;
        store.Save("role_level", roles, Profile);
        store.Save("role_enhance_level", roles, Profile);
        var techs = new Dictionary<int, int>();
        for (int id = 0; id < 60; id++) techs[20001 + id] = id % 5;
        store.Save("tech_level", techs, Profile);
        store.Save("actived_tech_tree", [20001, 20002, 20005, 20007, 20011, 20013, 20017, 20019], Profile);

        string[] settings = ["time_since_install", "map_unlocked", "current_choose_chapter", "current_choose_map", "last_choosed_enemy_power",
            "max_passed_enemy_power", "rogue_battle_last_choosed_faction", "fps_level", "quality", "set_ui_layout_anchor", "camera_pos_mode", "enemy_color", "player_color"];
        // From here on no settings are passed, so these keys go to the unencrypted file.
        foreach (string key in settings) store.Save(key, 3);
        foreach (string key in new[] { "store_reviewed", "damage_toggle_val", "hp_toggle_val", "hardcoremode", "center_building_ui", "vibrate", "vfx_off", "fullscreen" })
            store.Save(key, true);
        foreach (string key in new[] { "sfxValue", "musicValue", "fov_offset" }) store.Save(key, 0.5f);
        store.Save("country_name", "United Kingdom");
        store.Save("player_name", "player12345678");
        var scores = new Dictionary<int, int>();
        for (int map = 0; map < 12; map++) scores[map] = 100000 + map;
        store.Save("map_highest_score", scores);
        var colors = new Dictionary<int, LinearColor>();
        for (int commander = 0; commander < 10; commander++) colors[commander] = new LinearColor(0.1f * commander, 0.5f, 0.25f, 1f);
        store.Save("customized_commander_color", colors);
        for (int screen = 0; screen < 4; screen++) store.Save("screen" + screen + "last_selected_commander_index", screen);
    }
}
