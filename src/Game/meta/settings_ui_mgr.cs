using Engine.Core.Logging;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Game.meta;

/// <summary>
/// The settings screen's manager; the first manager to initialise. Holds the settings other screens read: the side
/// of the battle interface, the centred building panel, vibration, and the view's settings (camera, quality, frame
/// rate, hard mode, effects). Its other settings join it with their features.
/// </summary>
[ExecutionOrder(-10001)]
public sealed partial class settings_ui_mgr : SingletonBehaviour<settings_ui_mgr>
{
    /// <summary>Haptics allowed.</summary>
    public bool vibrate = true;

    /// <summary>Show building panels in the middle of the screen instead of at the side.</summary>
    public bool center_building_ui;

    /// <summary>The screen corner of the battle interface: lower right or lower left.</summary>
    public TextAnchor ui_layout_anchor = TextAnchor.LowerRight;

    public event Action<bool>? on_center_building_ui_change;
    public event Action<TextAnchor>? on_ui_layout_anchor_change;

    protected override void Awake()
    {
        Log.Info("settings_ui_mgr init");
        load_view_settings();
    }

    protected override void Start() => apply_view_settings();

    /// <summary>Plays a haptic preset when the player allows vibration.</summary>
    public void play_vibrate(HapticPreset preset)
    {
        if (vibrate) InputSystem.Main.Haptics.Play(preset);
    }

    /// <summary>Moves the battle interface to a corner and tells the screens that follow it.</summary>
    public void set_ui_layout_anchor(TextAnchor anchor)
    {
        ui_layout_anchor = anchor;
        on_ui_layout_anchor_change?.Invoke(anchor);
    }

    public void on_building_center_ui_value_change(bool value)
    {
        center_building_ui = value;
        on_center_building_ui_change?.Invoke(value);
    }
}
