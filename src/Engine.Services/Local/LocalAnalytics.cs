/*
 * Stores analytics events in the database, one row per event plus one row per parameter.
 * StartDataCollection opens the gate once the services are initialised; until then RecordEvent
 * drops what it is given. RecordEvent takes the player, the time and the parameters on the
 * caller's side, then hands the inserts to the database without awaiting them, so a storage
 * failure shows up only in the log.
 */
using System.Globalization;
using Engine.Core.Logging;

namespace Engine.Services.Local;

/// <summary>Custom events written to the local database, each parameter a row keeping its position, name and kind.</summary>
internal sealed class LocalAnalytics(LocalDatabase database, LocalServicesOptions options, LocalAuthentication authentication, Func<bool> initialized)
    : IAnalyticsService
{
    /// <summary>
    /// Goes from false to true and never back; volatile because it is read and written without a
    /// lock.
    /// </summary>
    private volatile bool _collecting;

    public bool IsCollecting => _collecting;

    public void StartDataCollection()
    {
        if (!initialized())
        {
            Log.Warning("analytics cannot start: the services are not initialised");
            return;
        }
        _collecting = true;
    }

    public void RecordEvent(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        if (!_collecting)
        {
            Log.Debug($"analytics event {analyticsEvent.Name} dropped: not collecting");
            return;
        }
        string? player = authentication.PlayerId;
        long now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // Copied now, so a later Add on the same event cannot change what the database work
        // writes.
        var parameters = analyticsEvent.Parameters.ToArray();
        database.RunAsync(connection => Sql.InTransaction(connection, () =>
        {
            // RETURNING id yields the new row's key, which ties the parameter rows below to this
            // event.
            long id = (long)Sql.Scalar(connection, "INSERT INTO analytics_events (player_id, name, recorded_at) VALUES ($player, $name, $now) RETURNING id",
                ("$player", player), ("$name", analyticsEvent.Name), ("$now", now))!;
            // Add("level", 3).Add("won", true) becomes the rows (0, level, int, "3") and (1, won,
            // bool, "true").
            for (int position = 0; position < parameters.Length; position++)
            {
                var (name, value) = parameters[position];
                Sql.Execute(connection, "INSERT INTO analytics_parameters (event_id, position, name, kind, value) VALUES ($event, $position, $name, $kind, $value)",
                    ("$event", id), ("$position", position), ("$name", name), ("$kind", KindOf(value)), ("$value", Text(value)));
            }
            return 0;
        })).ContinueWith(static t => Log.Exception("an analytics event could not be stored", t.Exception!.GetBaseException()),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    private static string KindOf(object value) => value switch
    {
        string => "string",
        int or long => "int",
        float or double => "float",
        bool => "bool",
        _ => value.GetType().Name,
    };

    // Invariant culture: "-0.35", never "-0,35", whatever the player's locale.
    private static string Text(object value) => value switch
    {
        bool flag => flag ? "true" : "false",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
