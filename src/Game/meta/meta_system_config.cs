using Engine.Scenes.Content.Assets;

namespace Game.meta;

/// <summary>Meta-game tuning; the fields of the profile, levels and tech limits join it with their features.</summary>
public sealed class meta_system_config : ContentAsset
{
    /// <summary>Refreshes of the command-center choice cards per battle.</summary>
    public int choose_refresh_count = 1;
}
