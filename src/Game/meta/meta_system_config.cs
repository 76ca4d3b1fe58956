using Engine.Scenes.Content.Assets;
using Engine.Scenes.Content.Validation;

namespace Game.meta;

/// <summary>Meta-game tuning; the fields of the profile, levels and tech limits join it with their features.</summary>
public sealed class meta_system_config : ContentAsset
{
    /// <summary>Refreshes of the command-center choice cards per battle.</summary>
    [ContentRange(Min = 0, Fallback = 1)]
    public int choose_refresh_count = 1;
}
