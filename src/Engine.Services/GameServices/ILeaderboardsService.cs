namespace Engine.Services;

/// <summary>One row of a board. Rank counts from 0; metadata is the JSON object sent with the score, or null.</summary>
public sealed record LeaderboardEntry(string PlayerId, string PlayerName, int Rank, double Score, string? Metadata);

/// <summary>
/// Boards of scores, higher first; a board keeps each player's best score (with the metadata sent with it), and
/// players with equal scores are ranked by who reached the score first. Failures: <see cref="LeaderboardException"/>.
/// </summary>
public interface ILeaderboardsService
{
    /// <summary>Posts a score; returns the player's entry on the board afterwards.</summary>
    Task<LeaderboardEntry> AddPlayerScoreAsync(string leaderboardId, double score, IReadOnlyDictionary<string, string>? metadata = null,
        CancellationToken cancellation = default);

    /// <summary>The player's entry with up to <paramref name="rangeLimit"/> entries on each side; NotFound when the player has no score.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> GetPlayerRangeAsync(string leaderboardId, int rangeLimit, bool includeMetadata,
        CancellationToken cancellation = default);

    Task<IReadOnlyList<LeaderboardEntry>> GetScoresAsync(string leaderboardId, int offset, int limit, bool includeMetadata,
        CancellationToken cancellation = default);
}
