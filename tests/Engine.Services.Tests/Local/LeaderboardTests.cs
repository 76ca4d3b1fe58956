/*
 * Tests score boards: ranking, ties, best-score keeping, the range around a player, refused
 * requests and metadata. A board holds one entry per player and scores go to whoever is signed in,
 * so Post signs in a new player for each score it adds. Its last player stays signed in
 * afterwards, and several tests build on that.
 */
using System.Text.Json;
using Engine.Services.Local;

namespace Engine.Services.Tests.Local;

public sealed class LeaderboardTests : IDisposable
{
    private const string Board = "map_highest_score_1_persistent";
    private readonly ServicesFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>Posts one score per new player, in order; returns the player ids.</summary>
    private static async Task<List<string>> Post(LocalGameServices services, params double[] scores)
    {
        var players = new List<string>();
        foreach (double score in scores)
        {
            // Clearing the credentials makes the next sign-in create a new player; otherwise the
            // scores would compete for one player's single entry.
            services.Authentication.SignOut(clearCredentials: true);
            await services.Authentication.SignInAnonymouslyAsync();
            await services.Leaderboards.AddPlayerScoreAsync(Board, score, new Dictionary<string, string> { ["country_name"] = "C" + score });
            players.Add(services.Authentication.PlayerId!);
        }
        return players;
    }

    [Fact]
    public async Task Ranks_count_from_zero_higher_first_and_ties_go_to_whoever_reached_the_score_first()
    {
        var services = await _fixture.StartAsync();
        // By index the scores are 0:50, 1:80, 2:50, 3:100, 4:80. Highest first, with the earlier
        // post winning a tie, the order is 3, 1, 4, 0, 2.
        var players = await Post(services, 50, 80, 50, 100, 80);

        var page = await services.Leaderboards.GetScoresAsync(Board, 0, 50, includeMetadata: true);

        Assert.Equal([players[3], players[1], players[4], players[0], players[2]], page.Select(e => e.PlayerId));
        Assert.Equal([0, 1, 2, 3, 4], page.Select(e => e.Rank));
        Assert.Equal([100d, 80, 80, 50, 50], page.Select(e => e.Score));
        Assert.Equal("C100", JsonDocument.Parse(page[0].Metadata!).RootElement.GetProperty("country_name").GetString());
        Assert.All(page, e => Assert.Contains('#', e.PlayerName));

        // Skips the first three entries. Ranks count over the whole board, not the page, so this
        // page begins at rank 3.
        var second = await services.Leaderboards.GetScoresAsync(Board, 3, 50, includeMetadata: false);
        Assert.Equal([3, 4], second.Select(e => e.Rank));
        Assert.All(second, e => Assert.Null(e.Metadata));
    }

    [Fact]
    public async Task A_board_keeps_each_players_best_score_and_answers_with_the_players_entry()
    {
        var services = await _fixture.StartAsync();
        await Post(services, 70, 30);
        // The player who posted 30 is still signed in, so 90 replaces that 30 and passes the other
        // player's 70, giving rank 0.
        var entry = await services.Leaderboards.AddPlayerScoreAsync(Board, 90, new Dictionary<string, string> { ["platform"] = "LinuxPlayer" });
        Assert.Equal((0, 90d), (entry.Rank, entry.Score));

        // 10 does not beat 90, so the entry stays as it was, together with the metadata posted
        // with the 90, although this call brings none.
        var lower = await services.Leaderboards.AddPlayerScoreAsync(Board, 10);
        Assert.Equal((0, 90d), (lower.Rank, lower.Score));
        Assert.Contains("LinuxPlayer", lower.Metadata);
    }

    [Fact]
    public async Task The_range_around_the_player_holds_up_to_the_limit_on_each_side()
    {
        var services = await _fixture.StartAsync();
        var players = await Post(services, 10, 20, 30, 40, 50, 60, 70);
        // The last player posted 70 (rank 0): nobody above, two below.
        var top = await services.Leaderboards.GetPlayerRangeAsync(Board, 2, includeMetadata: true);
        // With nobody above, the free places are not filled from below: the result has three
        // entries, not five.
        Assert.Equal([0, 1, 2], top.Select(e => e.Rank));
        Assert.Equal(players[6], top[0].PlayerId);

        await services.Authentication.SignInAnonymouslyAsync();
        services.Authentication.SignOut(clearCredentials: true);
        await services.Authentication.SignInAnonymouslyAsync();
        // The board is now 70, 60, 50, 40, 35, 30, 20, 10. The new score has rank 4, so two on
        // each side gives ranks 2 to 6 with the player in the middle, at index 2.
        await services.Leaderboards.AddPlayerScoreAsync(Board, 35);
        var middle = await services.Leaderboards.GetPlayerRangeAsync(Board, 2, includeMetadata: false);
        Assert.Equal([2, 3, 4, 5, 6], middle.Select(e => e.Rank));
        Assert.Equal(35d, middle[2].Score);
    }

    [Fact]
    public async Task A_player_without_a_score_gets_not_found_and_bad_requests_are_refused()
    {
        var services = await _fixture.StartAsync();
        await Post(services, 5);
        services.Authentication.SignOut(clearCredentials: true);
        await services.Authentication.SignInAnonymouslyAsync();

        // Another player's 5 is on the board, so NotFound concerns the player and not an empty
        // board. Reading the page still works for someone without a score.
        Assert.Equal(ServiceErrorCode.NotFound, (await Assert.ThrowsAsync<LeaderboardException>(() => services.Leaderboards.GetPlayerRangeAsync(Board, 2, true))).Code);
        Assert.Single(await services.Leaderboards.GetScoresAsync(Board, 0, 50, true));
        await Assert.ThrowsAsync<LeaderboardException>(() => services.Leaderboards.AddPlayerScoreAsync("no spaces'; --", 1));
        // NaN compares neither above nor below another score, so it could not be given a rank.
        await Assert.ThrowsAsync<LeaderboardException>(() => services.Leaderboards.AddPlayerScoreAsync(Board, double.NaN));
        await Assert.ThrowsAsync<LeaderboardException>(() => services.Leaderboards.GetScoresAsync(Board, 0, 0, true));
    }

    [Fact]
    public async Task Metadata_reaches_the_board_verbatim_whatever_it_holds()
    {
        var services = await _fixture.StartAsync();
        // Mixes SQL quoting, JSON quotes, markup and non-ASCII letters, so an escaping mistake in
        // either the database or the JSON step would change the text.
        string hostile = "'); DROP TABLE scores; -- \"<color=red>\" 日本";
        await services.Leaderboards.AddPlayerScoreAsync(Board, 3, new Dictionary<string, string> { ["country_name"] = hostile });

        var entry = Assert.Single(await services.Leaderboards.GetScoresAsync(Board, 0, 50, true));
        // Compared after parsing, because JSON may write quotes and other characters as escapes.
        Assert.Equal(hostile, JsonDocument.Parse(entry.Metadata!).RootElement.GetProperty("country_name").GetString());
    }
}
