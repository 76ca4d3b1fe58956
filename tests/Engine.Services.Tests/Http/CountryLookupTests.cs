/*
 * Checks the HTTPS client and the country lookup built on it against two local servers. HttpGet
 * turns each outcome into a result kind instead of throwing, and CountryLookup asks a primary host
 * and falls back to a secondary one when the first answer cannot be used. The servers count their
 * requests, which shows whether the fallback was asked. Both are made anew for each test and share
 * one certificate, which the first server owns.
 */
using Engine.Core.Logging;
using Engine.Services.Http;

namespace Engine.Services.Tests.Http;

public sealed class CountryLookupTests : IDisposable
{
    // Generous: a loaded machine (the whole suite in parallel) can take seconds over a TLS handshake.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    private readonly LoopbackHttpsServer _first;
    private readonly LoopbackHttpsServer _second;

    public CountryLookupTests()
    {
        _first = new LoopbackHttpsServer();
        // Takes the first server's certificate because an HttpGet is given a single one to trust,
        // and the lookup has to reach both servers through the same client.
        _second = new LoopbackHttpsServer(_first.Certificate);
    }

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    [Fact]
    public async Task A_get_reports_success_an_error_status_a_timeout_and_a_refused_connection_apart()
    {
        using var http = new HttpGet(Timeout, _first.Certificate);
        _first.Answer("/ok", 200, "{\"country\": \"FR\"}");
        _first.Hang("/slow");

        var ok = await http.GetAsync(_first.Host + "/ok");
        // No answer was set for this path, so the server falls back to its own 404.
        var missing = await http.GetAsync(_first.Host + "/missing");
        // A separate client with a short limit, so the hanging path costs 300 ms and not the 15
        // seconds of the shared timeout.
        using (var impatient = new HttpGet(TimeSpan.FromMilliseconds(300), _first.Certificate))
            Assert.Contains("timed out", (await impatient.GetAsync(_first.Host + "/slow")).Error);
        // The port speaks only TLS, so a plain http request cannot get an answer from it.
        var plain = await http.GetAsync(_first.Host.Replace("https", "http", StringComparison.Ordinal) + "/ok");
        // Opened and closed just to learn a port on which nothing listens any more; the address
        // has to be read before Dispose stops the listener.
        var closed = new LoopbackHttpsServer(_first.Certificate);
        string closedHost = closed.Host;
        closed.Dispose();
        var refused = await http.GetAsync(closedHost + "/ok");

        Assert.Equal((HttpGetResult.Success, 200L, "{\"country\": \"FR\"}"), (ok.Result, ok.ResponseCode, ok.Text));
        Assert.Equal((HttpGetResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        Assert.Equal(HttpGetResult.ConnectionError, plain.Result);
        Assert.Equal(HttpGetResult.ConnectionError, refused.Result);
    }

    [Fact]
    public async Task An_untrusted_certificate_is_refused()
    {
        using var other = new LoopbackHttpsServer();
        // The client trusts the certificate of the other server while the request goes to the
        // first, so the refusal comes from the certificate and not from a missing route.
        using var http = new HttpGet(Timeout, other.Certificate);
        _first.Answer("/v1/json/", 200, "{}");
        Assert.Equal(HttpGetResult.ConnectionError, (await http.GetAsync(_first.Host + "/v1/json/")).Result);
    }

    /// <summary>
    /// The third row is the telling one: an object with both names empty still counts as an answer,
    /// so the result is null and the second service, which would have said Spain, is not asked. The
    /// array in the sixth row is valid JSON but no object, so the second service is asked.
    /// </summary>
    public static TheoryData<int, string, int, string, string?> Answers => new()
    {
        // first status and body, second status and body, the country found
        { 200, """{"country_name": "France", "country": "FR", "ip": "203.0.113.5"}""", 200, "{}", "France" },
        { 200, """{"country_name": "", "country": "FR"}""", 200, "{}", "FR" },
        { 200, """{"country_name": "", "country": ""}""", 200, """{"country_name": "Spain"}""", null },
        { 404, "gone", 200, """{"country_name": "Spain"}""", "Spain" },
        { 200, "<html>garbage", 200, """{"country": "ES"}""", "ES" },
        { 200, "[1, 2]", 500, "down", null },
        { 503, "busy", 404, "gone", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_second_service_is_asked_only_when_the_first_gives_no_usable_answer(int firstStatus, string firstBody, int secondStatus, string secondBody, string? country)
    {
        _first.Answer("/v1/json/", firstStatus, firstBody);
        _second.Answer("/json/", secondStatus, secondBody);
        using var log = MemoryLogSink.Attach();
        var lookup = new CountryLookup(new HttpGet(Timeout, _first.Certificate), new CountryLookupOptions { PrimaryHost = _first.Host, SecondaryHost = _second.Host });

        Assert.Equal(country, await lookup.FindCountryAsync());
        Assert.Equal(1, _first.Requests);
        // Restates the rule for these rows: status 200 and a body that opens an object. An HTML
        // page with status 200 therefore leads to one request to the second server, and an object
        // without a name to none.
        bool firstUsable = firstStatus == 200 && firstBody.StartsWith('{');
        Assert.Equal(firstUsable ? 0 : 1, _second.Requests);
        // The address occurs in the first row's body, so this shows that the lookup does not copy
        // it into the log.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("203.0.113.5", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_endpoints_nothing_is_asked_and_no_country_found()
    {
        var lookup = new CountryLookup(new HttpGet(Timeout, _first.Certificate), new CountryLookupOptions());
        Assert.Null(await lookup.FindCountryAsync());
        Assert.Equal(0, _first.Requests);
    }
}
