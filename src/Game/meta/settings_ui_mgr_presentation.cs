using Game.presentation;

namespace Game.meta;

// The settings that decide what the battle shows of its units.
public sealed partial class settings_ui_mgr
{
    /// <summary>Shows or hides every unit's foot circle and bars (the other half of the rule is the camera style's).</summary>
    public void set_hp_ui(bool flag) => role_foot_ui_system.setting_show_hp_ui = flag;
}
