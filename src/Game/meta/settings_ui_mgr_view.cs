using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Services.Storage;
using Engine.UI;
using Game.core;
using Game.presentation;

namespace Game.meta;

// What the player sets about the view: camera position mode and field-of-view offset, render quality, frame rate,
// hard mode and effects off. Each is loaded at start (a stored value the game cannot use is reported and replaced)
// and saved when it changes; the controls are the ones the settings screen shows, made here until it lays them out.
public sealed partial class settings_ui_mgr
{
    public const string camera_pos_mode_key = "camera_pos_mode", fov_offset_key = "fov_offset", quality_key = "quality",
        fps_level_key = "fps_level", hardcoremode_key = "hardcoremode", vfx_off_key = "vfx_off";

    /// <summary>Camera position modes offered: 0 is each view's default, 1 to 4 the rig's preset children 4 to 7.</summary>
    public const int camera_pos_mode_count = 5;

    /// <summary>Seconds of game time before a chosen quality is saved, so a choice that makes the game unplayable is forgotten by a restart.</summary>
    public const int quality_save_delay_ms = 10_000;

    /// <summary>The field-of-view offset's range in degrees (authored): the zoom gestures stop at its ends.</summary>
    public float2 fov_offset_range = new(-20f, 20f);

    public int camera_pos_mode;
    public float fov_offset;
    public int quality = 2;
    public int fps_level = 1;
    public bool hardcoremode;

    /// <summary>Effects switched off; saved but off again at every start.</summary>
    public bool vfx_off;

    public Slider? FOV_Slider { get; private set; }
    public Toggle[] quality_toggles { get; private set; } = [];
    public Toggle[] fps_toggles { get; private set; } = [];
    public Toggle? hardcoremode_toggle { get; private set; }

    private static SaveStore store => SaveStore.Default;

    private void load_view_settings()
    {
        var s = store;
        camera_pos_mode = checked_level(camera_pos_mode_key, s.Load(camera_pos_mode_key, 0), camera_pos_mode_count, 0);
        quality = checked_level(quality_key, s.Load(quality_key, quality), QualitySettings.LevelCount, 2);
        fps_level = checked_level(fps_level_key, s.Load(fps_level_key, fps_level), 2, 1);
        hardcoremode = s.Load(hardcoremode_key, false);
        vfx_off = false;
        fov_offset = s.Load(fov_offset_key, 0f);
        if (!float.IsFinite(fov_offset))
        {
            Log.Warning($"settings: the saved \"{fov_offset_key}\" {fov_offset} is not a number of degrees; 0 used");
            fov_offset = 0f;
        }
        make_controls();
    }

    private void apply_view_settings()
    {
        set_render_quality(quality, save: false);
        set_fps(fps_level);
        set_fov(fov_offset);
    }

    /// <summary>A stored level outside 0 to <paramref name="count"/> − 1 is reported and replaced: it indexes the controls.</summary>
    private static int checked_level(string key, int value, int count, int fallback)
    {
        if (value >= 0 && value < count) return value;
        Log.Warning($"settings: the saved \"{key}\" {value} is not from 0 to {count - 1}; {fallback} used");
        return fallback;
    }

    private void make_controls()
    {
        // Inactive until the settings screen shows them: they take no part in the interface's navigation.
        var holder = new SceneObject("view settings controls", SceneObject);
        holder.SetActive(false);
        FOV_Slider = new SceneObject("FOV_Slider", holder).AddComponent<Slider>();
        FOV_Slider.minValue = math.min(fov_offset_range.x, fov_offset_range.y);
        FOV_Slider.maxValue = math.max(fov_offset_range.x, fov_offset_range.y);
        FOV_Slider.SetValueWithoutNotify(fov_offset);
        fov_offset = FOV_Slider.value;
        FOV_Slider.onValueChanged.AddListener(on_fov_slider);
        quality_toggles = level_toggles(holder, "quality", QualitySettings.LevelCount, quality, on_quality_toggle);
        fps_toggles = level_toggles(holder, "fps", 2, fps_level, on_fps_toggle);
        hardcoremode_toggle = new SceneObject("hardcoremode_toggle", holder).AddComponent<Toggle>();
        hardcoremode_toggle.SetIsOnWithoutNotify(hardcoremode);
        hardcoremode_toggle.onValueChanged.AddListener(on_hardcoremode_toggle);
    }

    private static Toggle[] level_toggles(SceneObject holder, string name, int count, int on, Action<Toggle[], int> changed)
    {
        var toggles = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            toggles[i] = new SceneObject($"{name}_toggle_{i}", holder).AddComponent<Toggle>();
            toggles[i].SetIsOnWithoutNotify(i == on);
        }
        for (var i = 0; i < count; i++)
        {
            var index = i;
            toggles[i].onValueChanged.AddListener(value =>
            {
                if (value) changed(toggles, index);
            });
        }
        return toggles;
    }

    private static void only_on(Toggle[] toggles, int index)
    {
        for (var i = 0; i < toggles.Length; i++)
            if (i != index) toggles[i].SetIsOnWithoutNotify(false);
    }

    private void on_fov_slider(float value)
    {
        fov_offset = value;
        store.Save(fov_offset_key, value);
        set_fov(value);
    }

    private void on_quality_toggle(Toggle[] toggles, int index)
    {
        only_on(toggles, index);
        quality = index;
        set_render_quality(index);
        battle_analytics_mgr.button_click($"quality {index}");
    }

    private void on_fps_toggle(Toggle[] toggles, int index)
    {
        only_on(toggles, index);
        fps_level = index;
        store.Save(fps_level_key, index);
        set_fps(index);
        battle_analytics_mgr.button_click($"set_fps_level {index}");
    }

    private void on_hardcoremode_toggle(bool value)
    {
        hardcoremode = value;
        store.Save(hardcoremode_key, value);
        battle_analytics_mgr.button_click("hardcoremode");
    }

    /// <summary>Switches effects off or on; saved, though every start begins with them on.</summary>
    public void set_vfx_off(bool value)
    {
        vfx_off = value;
        store.Save(vfx_off_key, value);
        battle_analytics_mgr.button_click("vfx_off");
    }

    /// <summary>The camera position slider: the mode is saved and the rig re-runs the view of where the player is.</summary>
    public void set_camera_pos_mode(int mode)
    {
        camera_pos_mode = checked_level(camera_pos_mode_key, mode, camera_pos_mode_count, camera_pos_mode);
        store.Save(camera_pos_mode_key, camera_pos_mode);
        if (camera_target_mono.Instance is { } rig)
        {
            if (Game_Mgr.Instance?.in_battle() == true) rig.battle_hover(0);
            else rig.main_screen_hover(0);
        }
        battle_analytics_mgr.button_click("camera_pos_mode");
        Log.Info($"save camera_pos_mode {camera_pos_mode}");
    }

    public void set_fov(float offset) => camera_target_mono.fov_offset = offset;

    /// <summary>Frame-rate level 1 paces to 60 frames a second, 0 to 30; any other level leaves the pace alone.</summary>
    public void set_fps(int level)
    {
        fps_level = level;
        if (level == 1) QualitySettings.TargetFrameRate = 60;
        else if (level == 0) QualitySettings.TargetFrameRate = 30;
    }

    /// <summary>Applies a render quality at once and saves it once <see cref="quality_save_delay_ms"/> of game time have passed.</summary>
    public void set_render_quality(int level, bool save = true)
    {
        QualitySettings.SetQualityLevel(level);
        set_vfx_quality(level);
        if (save) save_quality_later().Forget();
    }

    private async Task save_quality_later()
    {
        await Flow.Delay(quality_save_delay_ms);
        // The value current at the end: two choices in a row save the last one.
        if (IsAlive) store.Save(quality_key, quality);
    }

    /// <summary>At the highest quality every pooled effect may grow without its authored limit.</summary>
    public void set_vfx_quality(int level) => Tarnwell.Instance?.set_vfx_quality(level);
}
