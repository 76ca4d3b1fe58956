using Engine.Core.Logging;
using Engine.Scenes;
using Game.meta;
using Game.modes.story;

namespace Game.core;

/// <summary>
/// Where code finds the authored tables. Initialises after the game manager and before the profile manager,
/// and makes <see cref="battle_config"/> available at creation. The tables of later features join it with them.
/// </summary>
[ExecutionOrder(-1001)]
public sealed class configs_mgr : SingletonBehaviour<configs_mgr>
{
    public meta_system_config meta_system_config = new();
    public commander_config_pool commander_config_pool = new();
    public battle_config battle_config = new();
    public map_configs map_configs = new();
    public role_detail_info_config_pool role_Detail_Info_Config_Pool = new();
    public tech_tree_config_pool tech_tree_config_pool = new();

    /// <summary>Extra command-center refreshes added to <c>meta_system_config.choose_refresh_count</c> each battle.</summary>
    public int choose_refresh_count_add = 2;

    protected override void Awake()
    {
        battle_config.init();
        Log.Info("configs_mgr init");
    }
}
