/*
 * Saves and loads whole files under the signed-in player's id and a key. Both requests resolve the
 * player first, then check the key, and only then go to the database. A save also passes a size
 * limit and a sliding-window write limit, whose log of recent writes is kept in cloud_writes and
 * updated in the same transaction as the file.
 */
using System.Text.RegularExpressions;

namespace Engine.Services.Local;

/// <summary>Cloud files of the signed-in player, kept in the local database; size- and rate-limited as a real service is.</summary>
internal sealed partial class LocalCloudSave(LocalDatabase database, LocalServicesOptions options, LocalAuthentication authentication) : ICloudSaveService
{
    public async Task SaveFileAsync(string key, ReadOnlyMemory<byte> bytes, CancellationToken cancellation = default)
    {
        string player = Player();
        CheckKey(key);
        if (bytes.Length > options.MaxCloudFileBytes)
            throw new CloudSaveValidationException(ServiceErrorCode.TooLarge, $"The file {key} has {bytes.Length} bytes; at most {options.MaxCloudFileBytes} are allowed.");
        // The caller may reuse its buffer once the call returns its task, so the database work
        // gets its own copy.
        byte[] copy = bytes.ToArray();
        await database.RunAsync(connection => Sql.InTransaction(connection, () =>
        {
            long now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
            long since = now - (long)options.CloudWriteWindow.TotalMilliseconds;
            // Drops writes that have left the window, so the count below covers just the recent
            // ones.
            Sql.Execute(connection, "DELETE FROM cloud_writes WHERE player_id = $player AND written_at <= $since", ("$player", player), ("$since", since));
            long writes = (long)Sql.Scalar(connection, "SELECT COUNT(*) FROM cloud_writes WHERE player_id = $player", ("$player", player))!;
            if (writes >= options.MaxCloudWrites)
            {
                long oldest = (long)Sql.Scalar(connection, "SELECT MIN(written_at) FROM cloud_writes WHERE player_id = $player", ("$player", player))!;
                // With now at 100,000, a window of 60,000 and the oldest write at 45,000, since is
                // 40,000 and the wait is 5,000 ms. At 105,000 that write equals since and is
                // deleted, freeing a place.
                throw new CloudSaveRateLimitedException("Too many cloud saves in a short time. Please try again later.",
                    TimeSpan.FromMilliseconds(oldest - since));
            }
            // Reached only by accepted saves, so refused ones do not use up the limit.
            Sql.Execute(connection, "INSERT INTO cloud_writes (player_id, written_at) VALUES ($player, $now)", ("$player", player), ("$now", now));
            Sql.Execute(connection, """
                INSERT INTO cloud_files (player_id, key, bytes, modified_at) VALUES ($player, $key, $bytes, $now)
                ON CONFLICT(player_id, key) DO UPDATE SET bytes = $bytes, modified_at = $now
                """, ("$player", player), ("$key", key), ("$bytes", copy), ("$now", now));
            return 0;
        }), cancellation).ConfigureAwait(false);
    }

    public async Task<byte[]> LoadFileAsync(string key, CancellationToken cancellation = default)
    {
        string player = Player();
        CheckKey(key);
        // A missing row ends up as null here and becomes NotFound below.
        var bytes = await database.RunAsync(connection =>
            Sql.Scalar(connection, "SELECT bytes FROM cloud_files WHERE player_id = $player AND key = $key", ("$player", player), ("$key", key)) as byte[],
            cancellation).ConfigureAwait(false);
        return bytes ?? throw new CloudSaveException(ServiceErrorCode.NotFound, $"The file {key} does not exist.");
    }

    private string Player()
    {
        try
        {
            return authentication.RequirePlayer();
        }
        catch (RequestFailedException e)
        {
            // Keeps the code and message but changes the type, since callers of cloud files expect
            // CloudSaveException.
            throw new CloudSaveException(e.Code, e.Message);
        }
    }

    private static void CheckKey(string key)
    {
        if (key is null || !KeyPattern().IsMatch(key))
            throw new CloudSaveValidationException(ServiceErrorCode.InvalidParameters, "A file key has 1 to 255 letters, digits or . - _.");
    }

    [GeneratedRegex("^[A-Za-z0-9._\\-]{1,255}$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();
}
