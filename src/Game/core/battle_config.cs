using Engine.Entities;
using Engine.Scenes.Content.Assets;
using Engine.Scenes.Content.Validation;
using Game.battle.lifecycle;

namespace Game.core;

/// <summary>Battle-wide settings, and the seed source of new entities' random generators.</summary>
public sealed class battle_config : ContentAsset
{
    public const int MAX_TEAM_COUNT = 4;

    /// <summary>Lower bound of a team's detection range, metres.</summary>
    [ContentRange(Min = 0, Fallback = 16)]
    public float team_min_range = 16;

    /// <summary>Authored seed value; entity seeding uses <see cref="get_random_seed"/> instead.</summary>
    public uint random_seed = 123456789;

    public team_color_config? team_color_config;
    public int local_team_id = 1;
    public int local_alliance_id = 1;
    public float sell_building_price_ratio = 0.8f;

    /// <summary>The converted colours, filled by <see cref="init"/>.</summary>
    public static team_color_config_struct color_config;

    /// <summary>The asset in use, set by <see cref="init"/>.</summary>
    public static battle_config? Instance { get; private set; }

    public void init()
    {
        Instance = this;
        color_config = (team_color_config ?? new team_color_config()).convert_to_struct();
    }

    /// <summary>
    /// The low 32 bits of the current local date and time in ticks, as <paramref name="world"/>'s seed clock gives
    /// them (the host fixes that clock for repeatable runs: see <see cref="WorldSettings.SeedTicks"/>).
    /// </summary>
    public static uint get_random_seed(World world) => unchecked((uint)world.Settings.SeedTicks());

    /// <summary>The seed of the game's world (<see cref="World.Default"/>), or of the local clock when there is none.</summary>
    public static uint get_random_seed() => World.Default is { } world ? get_random_seed(world) : unchecked((uint)DateTime.Now.Ticks);
}
