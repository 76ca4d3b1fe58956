using Engine.Core.Logging;

namespace Engine.Services.Local;

/// <summary>
/// The game services on this machine: accounts, cloud files, leaderboards, remote configuration and analytics in
/// one SQLite database in the data folder. The default provider: it works offline and behaves, errors included, as the
/// game expects of online services.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    private readonly LocalDatabase _database;
    private readonly LocalAuthentication _authentication;
    private volatile ServicesState _state;

    public LocalGameServices(string dataFolder, LocalServicesOptions? options = null)
    {
        var settings = options ?? new LocalServicesOptions();
        _database = new LocalDatabase(Path.Combine(dataFolder, settings.DatabaseFileName), settings.BusyTimeout);
        Func<bool> initialized = () => _state == ServicesState.Initialized;
        _authentication = new LocalAuthentication(_database, settings, initialized);
        CloudSave = new LocalCloudSave(_database, settings, _authentication);
        Leaderboards = new LocalLeaderboards(_database, _authentication);
        RemoteConfig = new LocalRemoteConfig(_database, settings, _authentication, initialized);
        Analytics = new LocalAnalytics(_database, settings, _authentication, initialized);
    }

    /// <summary>The database file.</summary>
    public string DatabasePath => _database.FilePath;

    public ServicesState State => _state;

    public IAuthenticationService Authentication => _authentication;
    public ICloudSaveService CloudSave { get; }
    public ILeaderboardsService Leaderboards { get; }
    public IRemoteConfigService RemoteConfig { get; }
    public IAnalyticsService Analytics { get; }

    public async Task InitializeAsync(CancellationToken cancellation = default)
    {
        if (_state == ServicesState.Initialized) return;
        _state = ServicesState.Initializing;
        try
        {
            await _database.RunAsync(connection =>
            {
                _authentication.LoadSession(connection);
                return 0;
            }, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ServicesException)
        {
            _state = ServicesState.Uninitialized;
            Log.Exception($"the local services cannot start ({_database.FilePath})", e);
            throw new ServicesInitializationException("The game services could not be started.", e);
        }
        _state = ServicesState.Initialized;
    }

    /// <summary>Completes once every request made so far (fire-and-forget ones included) has run.</summary>
    internal Task WhenIdleAsync() => _database.RunAsync(static _ => 0);

    public void Dispose() => _database.Dispose();
}
