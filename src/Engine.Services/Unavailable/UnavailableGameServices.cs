namespace Engine.Services.Unavailable;

/// <summary>How <see cref="UnavailableGameServices"/> fails.</summary>
public enum UnavailableFailure
{
    /// <summary>Initialisation throws (no network, no project): nothing else is reached.</summary>
    Initialization,
    /// <summary>Initialisation works; every request then fails as an unreachable service does.</summary>
    Requests,
    /// <summary>Initialisation works; sign-in and sign-up fail with an authentication error.</summary>
    Authentication,
    /// <summary>Initialisation works; cloud files fail with a validation error.</summary>
    CloudValidation,
    /// <summary>Initialisation works; cloud files fail with a rate-limit error.</summary>
    CloudRateLimit,
    /// <summary>Initialisation works; cloud files are missing (the other-error kind).</summary>
    CloudMissing,
}

/// <summary>
/// Services that are never there, for offline play and for testing every failure path: initialisation, sign-in,
/// cloud files and leaderboards fail with the error <see cref="UnavailableFailure"/> picks; remote configuration
/// completes each fetch with <see cref="ConfigOrigin.Default"/>; analytics record nothing.
/// </summary>
public sealed class UnavailableGameServices(UnavailableFailure failure = UnavailableFailure.Initialization) : IGameServices,
    IAuthenticationService, ICloudSaveService, ILeaderboardsService, IRemoteConfigService, IAnalyticsService
{
    private const string Offline = "The game services cannot be reached.";

    public ServicesState State { get; private set; }

    public IAuthenticationService Authentication => this;
    public ICloudSaveService CloudSave => this;
    public ILeaderboardsService Leaderboards => this;
    public IRemoteConfigService RemoteConfig => this;
    public IAnalyticsService Analytics => this;

    public Task InitializeAsync(CancellationToken cancellation = default)
    {
        if (failure == UnavailableFailure.Initialization) return Task.FromException(new ServicesInitializationException(Offline));
        State = ServicesState.Initialized;
        return Task.CompletedTask;
    }

    public bool IsSignedIn => false;
    public string? PlayerId => null;
    public bool SessionTokenExists => false;

    public Task SignInAnonymouslyAsync(CancellationToken cancellation = default) => Fail(Request());

    public Task AddUsernamePasswordAsync(string username, string password, CancellationToken cancellation = default) => Fail(Account());

    public Task SignInWithUsernamePasswordAsync(string username, string password, CancellationToken cancellation = default) => Fail(Account());

    public void SignOut(bool clearCredentials = false) { }

    public Task<string> GetPlayerNameAsync(CancellationToken cancellation = default) => Task.FromException<string>(Request());

    public Task<string> UpdatePlayerNameAsync(string name, CancellationToken cancellation = default) => Task.FromException<string>(Request());

    public Task SaveFileAsync(string key, ReadOnlyMemory<byte> bytes, CancellationToken cancellation = default) => Fail(Cloud());

    public Task<byte[]> LoadFileAsync(string key, CancellationToken cancellation = default) => Task.FromException<byte[]>(Cloud());

    public Task<LeaderboardEntry> AddPlayerScoreAsync(string leaderboardId, double score, IReadOnlyDictionary<string, string>? metadata = null,
        CancellationToken cancellation = default) => Task.FromException<LeaderboardEntry>(Board());

    public Task<IReadOnlyList<LeaderboardEntry>> GetPlayerRangeAsync(string leaderboardId, int rangeLimit, bool includeMetadata,
        CancellationToken cancellation = default) => Task.FromException<IReadOnlyList<LeaderboardEntry>>(Board());

    public Task<IReadOnlyList<LeaderboardEntry>> GetScoresAsync(string leaderboardId, int offset, int limit, bool includeMetadata,
        CancellationToken cancellation = default) => Task.FromException<IReadOnlyList<LeaderboardEntry>>(Board());

    public event Action<ConfigOrigin>? FetchCompleted;

    public ConfigOrigin Origin => ConfigOrigin.Default;

    /// <summary>Completes on the caller's context after the call returns, as a real fetch would, with default values.</summary>
    public void FetchConfigs()
    {
        var context = SynchronizationContext.Current;
        if (context is null) ThreadPool.QueueUserWorkItem(_ => FetchCompleted?.Invoke(ConfigOrigin.Default));
        else context.Post(_ => FetchCompleted?.Invoke(ConfigOrigin.Default), null);
    }

    public int GetInt(string key, int defaultValue) => defaultValue;
    public float GetFloat(string key, float defaultValue) => defaultValue;
    public bool GetBool(string key, bool defaultValue) => defaultValue;
    public string GetString(string key, string defaultValue) => defaultValue;

    public bool IsCollecting => false;

    public void StartDataCollection() { }

    public void RecordEvent(AnalyticsEvent analyticsEvent) { }

    public void Dispose() { }

    private static Task Fail(Exception error) => Task.FromException(error);

    private RequestFailedException Request() => State == ServicesState.Initialized
        ? new RequestFailedException(ServiceErrorCode.ServiceUnavailable, Offline)
        : new RequestFailedException(ServiceErrorCode.ServiceUnavailable, "The game services are not initialised.");

    private RequestFailedException Account() => failure == UnavailableFailure.Authentication
        ? new AuthenticationException(ServiceErrorCode.InvalidCredentials, "Invalid username or password.")
        : Request();

    private CloudSaveException Cloud() => failure switch
    {
        UnavailableFailure.CloudValidation => new CloudSaveValidationException(ServiceErrorCode.InvalidParameters, "The file key is not valid."),
        UnavailableFailure.CloudRateLimit => new CloudSaveRateLimitedException("Too many cloud saves in a short time. Please try again later.", TimeSpan.FromMinutes(1)),
        UnavailableFailure.CloudMissing => new CloudSaveException(ServiceErrorCode.NotFound, "The file does not exist."),
        _ => new CloudSaveException(ServiceErrorCode.ServiceUnavailable, Offline),
    };

    private LeaderboardException Board() => new(ServiceErrorCode.ServiceUnavailable, Offline);
}
