using System.Text.Json.Serialization;

namespace Engine.Scenes.Content.Assets;

/// <summary>
/// An authored table that objects refer to (a configuration, a pool of settings). In content a field of an asset
/// type holds either the content path of the asset's own file ("Configs/battle_config"), which is read once and
/// shared by every field naming it, or the asset written inline as an object. Lists and arrays of assets take
/// either form per element. Subclasses are plain data with field initialisers as defaults.
/// </summary>
public abstract class ContentAsset
{
    /// <summary>The file it came from; empty for an inline asset.</summary>
    [JsonIgnore]
    public string AssetPath { get; internal set; } = "";
}
