namespace Engine.Services;

public enum ServicesState
{
    Uninitialized,
    Initializing,
    Initialized,
}

/// <summary>
/// The game services: accounts, cloud files, leaderboards, remote configuration and analytics, behind one
/// initialisation.
/// </summary>
/// <remarks>
/// Contract for implementers: every request returns a task that completes off the caller's thread without
/// running the caller's continuation inline, so an await resumes where it was made (the game's main loop); failures
/// are <see cref="ServicesException"/>s (or cancellation), never anything else; nothing secret (passwords, hashes,
/// session ids) is ever logged. Requests made before initialisation fail with
/// <see cref="ServiceErrorCode.ServiceUnavailable"/>.
/// </remarks>
public interface IGameServices : IDisposable
{
    ServicesState State { get; }

    /// <summary>Initialises every service; throws <see cref="ServicesInitializationException"/> when they cannot be.</summary>
    Task InitializeAsync(CancellationToken cancellation = default);

    IAuthenticationService Authentication { get; }
    ICloudSaveService CloudSave { get; }
    ILeaderboardsService Leaderboards { get; }
    IRemoteConfigService RemoteConfig { get; }
    IAnalyticsService Analytics { get; }
}
