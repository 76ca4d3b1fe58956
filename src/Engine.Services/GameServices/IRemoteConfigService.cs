namespace Engine.Services;

/// <summary>Where the values of a fetch came from.</summary>
public enum ConfigOrigin
{
    /// <summary>Nothing fetched nor cached: every getter returns its default.</summary>
    Default = 0,
    /// <summary>The fetch failed; the values of the last successful fetch.</summary>
    Cached = 1,
    Remote = 2,
}

/// <summary>
/// Tuning values set remotely. <see cref="FetchCompleted"/> is raised once for every fetch, a failed one included,
/// on the context the fetch was started on (the game's main loop).
/// </summary>
public interface IRemoteConfigService
{
    event Action<ConfigOrigin>? FetchCompleted;

    ConfigOrigin Origin { get; }

    /// <summary>Starts a fetch; the user and app attributes are ours to send and empty in this game. Never throws.</summary>
    void FetchConfigs();

    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    bool GetBool(string key, bool defaultValue);
    string GetString(string key, string defaultValue);
}
