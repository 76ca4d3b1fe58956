/*
 * Serves typed configuration values from memory and refreshes them on request. FetchConfigs queues
 * Fetch on the database thread, and a continuation hands the outcome to Complete, through the
 * caller's synchronization context if there was one. Complete swaps in the new values and origin
 * together, then raises FetchCompleted. The getters look at the last completed fetch, so before
 * the first one they return the caller's defaults.
 */
using System.Text.Json;
using Engine.Core.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Services.Local;

/// <summary>
/// Remote configuration with a file standing in for the remote side (<see cref="LocalServicesOptions.RemoteValuesPath"/>).
/// A fetch by a signed-in player reads the file, caches its values in the database and reports
/// <see cref="ConfigOrigin.Remote"/>; a fetch that cannot (nobody signed in, no or a broken file, no database) reports
/// the cached values of the last good fetch, or none at all.
/// </summary>
internal sealed class LocalRemoteConfig(LocalDatabase database, LocalServicesOptions options, LocalAuthentication authentication, Func<bool> initialized)
    : IRemoteConfigService
{
    /// <summary>
    /// Guards _values and _origin, as a getter may run on another thread than Complete.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Replaced whole by Complete, not edited in place. The elements are clones, so they outlive
    /// the documents they were parsed from.
    /// </summary>
    private Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private ConfigOrigin _origin;

    public event Action<ConfigOrigin>? FetchCompleted;

    public ConfigOrigin Origin
    {
        get { lock (_gate) return _origin; }
    }

    public void FetchConfigs()
    {
        // The context and the sign-in state are taken at the call: the continuation runs on the
        // thread pool, and the job may start after the state has changed.
        var context = SynchronizationContext.Current;
        bool signedIn = authentication.IsSignedIn;
        Task<(ConfigOrigin, Dictionary<string, JsonElement>)> fetch = initialized()
            ? database.RunAsync(connection => Fetch(connection, signedIn))
            : Task.FromResult((ConfigOrigin.Default, new Dictionary<string, JsonElement>(StringComparer.Ordinal)));
        fetch.ContinueWith(done =>
        {
            // A failed fetch ends as Default with no values, and Complete then drops those of an
            // earlier fetch.
            var (origin, values) = done.IsCompletedSuccessfully ? done.Result : (ConfigOrigin.Default, new Dictionary<string, JsonElement>(StringComparer.Ordinal));
            if (done.Exception is { } failure) Log.Exception("remote configuration could not be read", failure.GetBaseException());
            if (context is null) Complete(origin, values);
            else context.Post(static state => ((Action)state!)(), (Action)(() => Complete(origin, values)));
        }, TaskScheduler.Default);
    }

    public int GetInt(string key, int defaultValue) =>
        Find(key, JsonValueKind.Number) is { } value && value.TryGetInt32(out int result) ? result : defaultValue;

    /// <summary>
    /// A number too large for a float, such as 1e39, can parse as infinity, hence the finite check
    /// before it is accepted.
    /// </summary>
    public float GetFloat(string key, float defaultValue) =>
        Find(key, JsonValueKind.Number) is { } value && value.TryGetSingle(out float result) && float.IsFinite(result) ? result : defaultValue;

    /// <summary>
    /// JSON has separate kinds for true and false. A stored false makes the second lookup non-null,
    /// so the result is false even when the default is true; a missing key or another kind gives
    /// the default.
    /// </summary>
    public bool GetBool(string key, bool defaultValue) => Find(key, JsonValueKind.True) is not null || (Find(key, JsonValueKind.False) is null && defaultValue);

    public string GetString(string key, string defaultValue) => Find(key, JsonValueKind.String)?.GetString() ?? defaultValue;

    private JsonElement? Find(string key, JsonValueKind kind)
    {
        lock (_gate) return _values.TryGetValue(key, out var value) && value.ValueKind == kind ? value : null;
    }

    private void Complete(ConfigOrigin origin, Dictionary<string, JsonElement> values)
    {
        lock (_gate)
        {
            _origin = origin;
            _values = values;
        }
        // Raised after the swap, so handlers read the new values, and outside the lock, so a slow
        // handler does not hold up readers on other threads.
        FetchCompleted?.Invoke(origin);
    }

    private (ConfigOrigin, Dictionary<string, JsonElement>) Fetch(SqliteConnection connection, bool signedIn)
    {
        if (signedIn && ReadRemote() is { } remote)
        {
            // One transaction for emptying and refilling keeps the old cache if an insert fails.
            // Keys gone from the file go from the cache too, and an empty object clears it yet
            // still counts as Remote.
            Sql.InTransaction(connection, () =>
            {
                Sql.Execute(connection, "DELETE FROM remote_config_cache");
                // The raw JSON keeps the quotes of a text, so parsing it back gives the same kind.
                foreach (var (key, value) in remote)
                    Sql.Execute(connection, "INSERT INTO remote_config_cache (key, value) VALUES ($key, $value)", ("$key", key), ("$value", value.GetRawText()));
                return 0;
            });
            return (ConfigOrigin.Remote, remote);
        }
        var cached = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        using (var command = Sql.Command(connection, "SELECT key, value FROM remote_config_cache"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                try { using var parsed = JsonDocument.Parse(reader.GetString(1)); cached[reader.GetString(0)] = parsed.RootElement.Clone(); }
                catch (JsonException) { Log.Warning($"cached remote value \"{reader.GetString(0)}\" is not JSON; left out"); }
            }
        }
        return (cached.Count > 0 ? ConfigOrigin.Cached : ConfigOrigin.Default, cached);
    }

    /// <summary>The values of the remote stand-in file, or null (logged) when there is none or it is not a JSON object.</summary>
    private Dictionary<string, JsonElement>? ReadRemote()
    {
        string? path = options.RemoteValuesPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"remote configuration {path}: the top level is {document.RootElement.ValueKind}, not an object; the fetch fails");
                return null;
            }
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            // Cloned because the document is disposed on return; for a repeated name the last
            // value wins.
            foreach (var property in document.RootElement.EnumerateObject()) values[property.Name] = property.Value.Clone();
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"remote configuration {path} cannot be read ({e.Message}); the fetch fails");
            return null;
        }
    }
}
