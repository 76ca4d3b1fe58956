/*
 * Keeps one best score per player on each board and reads them back with ranks. The public calls
 * check the player and the arguments first, so a refused request queues no database work and its
 * exception comes through the returned task. An accepted request runs as one job on the database
 * thread, and its entries come from the Ranked query through Read. Paging relies on the queries
 * sorting in the order the rank counts by: score descending, then seq.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Engine.Services.Local;

/// <summary>
/// Boards in the local database. Each player keeps a best score; equal scores rank by who reached them first (a
/// sequence number taken when a score is raised), so ranks are distinct and stable.
/// </summary>
internal sealed partial class LocalLeaderboards(LocalDatabase database, LocalAuthentication authentication) : ILeaderboardsService
{
    private const int MaxMetadataEntries = 10;
    private const int MaxMetadataText = 256;
    private const int MaxPage = 100;

    /// <summary>
    /// The rank counts the rows of the board that come before this one, so the first is 0: scores
    /// 90 (seq 1), 90 (seq 4) and 70 get ranks 0, 1 and 2. Callers append a further condition or an
    /// ORDER BY, so the text has to end in its WHERE clause.
    /// </summary>
    private const string Ranked = """
        SELECT s.player_id, p.name, s.score, s.metadata,
               (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND (o.score > s.score OR (o.score = s.score AND o.seq < s.seq))) AS rank
        FROM scores s JOIN players p ON p.id = s.player_id
        WHERE s.board = $board
        """;

    public async Task<LeaderboardEntry> AddPlayerScoreAsync(string leaderboardId, double score, IReadOnlyDictionary<string, string>? metadata = null,
        CancellationToken cancellation = default)
    {
        string player = Player();
        CheckBoard(leaderboardId);
        if (!double.IsFinite(score)) throw new LeaderboardException(ServiceErrorCode.InvalidParameters, "A score must be a finite number.");
        string? json = Metadata(metadata);
        return await database.RunAsync(connection => Sql.InTransaction(connection, () =>
        {
            // One sequence serves all boards, and an empty table gives 1. The transaction holds
            // the write lock, so no other writer can take the same number.
            long seq = (long)Sql.Scalar(connection, "SELECT COALESCE(MAX(seq), 0) + 1 FROM scores")!;
            // A row that exists changes only for a higher score. With 50 kept at seq 3, another 50
            // changes nothing, metadata included, while 60 takes the new seq and ranks behind
            // earlier 60s.
            Sql.Execute(connection, """
                INSERT INTO scores (board, player_id, score, metadata, seq) VALUES ($board, $player, $score, $metadata, $seq)
                ON CONFLICT(board, player_id) DO UPDATE SET score = $score, metadata = $metadata, seq = $seq WHERE $score > score
                """, ("$board", leaderboardId), ("$player", player), ("$score", score), ("$metadata", json), ("$seq", seq));
            // Returns the kept entry, which may be a better score than the one just sent. Ranked
            // joins players, so [0] needs the player to have a row there too.
            return Read(connection, Ranked + " AND s.player_id = $player", true, ("$board", leaderboardId), ("$player", player))[0];
        }), cancellation).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> GetPlayerRangeAsync(string leaderboardId, int rangeLimit, bool includeMetadata,
        CancellationToken cancellation = default)
    {
        string player = Player();
        CheckBoard(leaderboardId);
        // A negative limit becomes 0, which returns just the player's own entry; the largest
        // window is 50 + 1 + 50 = 101 entries.
        int range = Math.Clamp(rangeLimit, 0, MaxPage / 2);
        return await database.RunAsync(connection =>
        {
            var own = Read(connection, Ranked + " AND s.player_id = $player", false, ("$board", leaderboardId), ("$player", player));
            if (own.Count == 0) throw new LeaderboardException(ServiceErrorCode.NotFound, "The player has no score on this board.");
            // The zero-based rank doubles as a row offset. Rank 10 with range 5 starts at 5 and
            // takes 11 rows; rank 2 starts at 0 and takes 2 - 0 + 5 + 1 = 8.
            int first = Math.Max(0, own[0].Rank - range);
            return (IReadOnlyList<LeaderboardEntry>)Read(connection, Ranked + " ORDER BY s.score DESC, s.seq LIMIT $limit OFFSET $offset", includeMetadata,
                ("$board", leaderboardId), ("$limit", own[0].Rank - first + range + 1), ("$offset", first));
        }, cancellation).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> GetScoresAsync(string leaderboardId, int offset, int limit, bool includeMetadata,
        CancellationToken cancellation = default)
    {
        Player();
        CheckBoard(leaderboardId);
        if (offset < 0 || limit is < 1 or > MaxPage)
            throw new LeaderboardException(ServiceErrorCode.InvalidParameters, $"A page starts at 0 or later and holds 1 to {MaxPage} entries.");
        return await database.RunAsync(connection => (IReadOnlyList<LeaderboardEntry>)Read(connection,
            Ranked + " ORDER BY s.score DESC, s.seq LIMIT $limit OFFSET $offset", includeMetadata,
            ("$board", leaderboardId), ("$limit", limit), ("$offset", offset)), cancellation).ConfigureAwait(false);
    }

    private static List<LeaderboardEntry> Read(SqliteConnection connection, string sql, bool includeMetadata, params ReadOnlySpan<(string, object?)> parameters)
    {
        using var command = Sql.Command(connection, sql, parameters);
        using var reader = command.ExecuteReader();
        var entries = new List<LeaderboardEntry>();
        while (reader.Read())
        {
            entries.Add(new LeaderboardEntry(reader.GetString(0), reader.GetString(1), reader.GetInt32(4), reader.GetDouble(2),
                includeMetadata && !reader.IsDBNull(3) ? reader.GetString(3) : null));
        }
        return entries;
    }

    private static string? Metadata(IReadOnlyDictionary<string, string>? metadata)
    {
        if (metadata is null || metadata.Count == 0) return null;
        if (metadata.Count > MaxMetadataEntries || metadata.Any(p => p.Key.Length is 0 or > 50 || p.Value is null || p.Value.Length > MaxMetadataText))
            throw new LeaderboardException(ServiceErrorCode.InvalidParameters,
                $"Score metadata has at most {MaxMetadataEntries} entries, keys of 1 to 50 and values of at most {MaxMetadataText} characters.");
        // Serialised before the job is queued, so later changes to the caller's dictionary do not
        // reach the stored score.
        return JsonSerializer.Serialize(metadata.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal));
    }

    private string Player()
    {
        try
        {
            return authentication.RequirePlayer();
        }
        catch (RequestFailedException e)
        {
            throw new LeaderboardException(e.Code, e.Message);
        }
    }

    private static void CheckBoard(string id)
    {
        if (id is null || !BoardPattern().IsMatch(id))
            throw new LeaderboardException(ServiceErrorCode.InvalidParameters, "A board id has 1 to 50 letters, digits, - or _.");
    }

    [GeneratedRegex("^[A-Za-z0-9_\\-]{1,50}$", RegexOptions.CultureInvariant)]
    private static partial Regex BoardPattern();
}
