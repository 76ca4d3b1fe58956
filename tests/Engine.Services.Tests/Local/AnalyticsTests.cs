/*
 * Checks which analytics events reach the local database and in what form. Events go in through
 * the service, and the test then reads the analytics_events and analytics_parameters tables with
 * plain SQL. WhenIdleAsync is awaited between the two, since RecordEvent hands back nothing to
 * wait on.
 */
namespace Engine.Services.Tests.Local;

public sealed class AnalyticsTests : IDisposable
{
    private readonly ServicesFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public async Task Events_before_collection_starts_are_dropped_and_later_ones_stored_with_ordered_parameters()
    {
        var services = await _fixture.StartAsync();
        // Comes before StartDataCollection, so level_start must be missing from the rows below,
        // not held back and stored later.
        services.Analytics.RecordEvent(new AnalyticsEvent("level_start").Add("level", 1).Add("commander_id", 7));
        services.Analytics.StartDataCollection();
        services.Analytics.RecordEvent(new AnalyticsEvent("button_click")
            .Add("button_name", "rv_double_coin").Add("msg", " storymode_difficulty_offset:-0.35").Add("time_since_install", 90));
        services.Analytics.RecordEvent(new AnalyticsEvent("record_fps_data")
            .Add("average_fps", 58).Add("deviceModel", "desktop").Add("record_time", 12.5f));
        await services.WhenIdleAsync();

        var events = _fixture.Query("SELECT id, name, player_id FROM analytics_events ORDER BY id");
        Assert.Equal(["button_click", "record_fps_data"], events.Select(e => (string)e[1]!));
        Assert.All(events, e => Assert.Equal(services.Authentication.PlayerId, e[2]));
        var parameters = _fixture.Query($"SELECT name, kind, value FROM analytics_parameters WHERE event_id = {events[1][0]} ORDER BY position");
        // Each value is stored as text next to its kind: 12.5f becomes "float" and "12.5". The
        // string casts would throw if the column gave back a number.
        Assert.Equal(
            [["average_fps", "int", "58"], ["deviceModel", "string", "desktop"], ["record_time", "float", "12.5"]],
            parameters.Select(p => p.Select(v => (string)v!).ToArray()));
        Assert.Equal(["button_name", "msg", "time_since_install"],
            _fixture.Query($"SELECT name FROM analytics_parameters WHERE event_id = {events[0][0]} ORDER BY position").Select(p => (string)p[0]!));
    }
}
