/*
 * Tests where configuration values come from: the remote file, the cache of the last good fetch,
 * or the defaults the caller passes. Fetch starts a request with the test's own main loop as
 * current context, then pumps that loop until the completed event arrives. The event must come on
 * the pumping thread and once per fetch, with the origin of the values. After that the getters are
 * checked against the values in use.
 */
using Engine.Services.Local;

namespace Engine.Services.Tests.Local;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Only a failing test waits this long; the pump returns as soon as the event has run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly ServicesFixture _fixture = new();
    private readonly MainLoopContext _main = new();

    public void Dispose() => _fixture.Dispose();

    private void Remote(string json) => _fixture.Folder.Write("remote.json", json);

    /// <summary>Fetches once and pumps the main loop until the completed event came; returns the origins reported.</summary>
    private List<ConfigOrigin> Fetch(LocalGameServices services)
    {
        var origins = new List<ConfigOrigin>();
        int thread = Environment.CurrentManagedThreadId;
        void Completed(ConfigOrigin origin)
        {
            // The handler runs inside PumpUntil, so a call straight from a background thread would
            // fail here.
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            origins.Add(origin);
        }
        services.RemoteConfig.FetchCompleted += Completed;
        // The context is current only during this call, so the services have to pick it up here to
        // post the event back to it.
        _main.Run(services.RemoteConfig.FetchConfigs);
        // Nothing has been pumped yet, so an event raised synchronously inside FetchConfigs would
        // show up here.
        Assert.Empty(origins);
        Assert.True(_main.PumpUntil(() => origins.Count > 0, Patience), "no fetch-completed event");
        // Once per fetch: nothing more arrives.
        Assert.False(_main.PumpUntil(() => origins.Count > 1, TimeSpan.FromMilliseconds(100)));
        // Otherwise a later Fetch on the same services would also call this handler and add to a
        // finished list.
        services.RemoteConfig.FetchCompleted -= Completed;
        return origins;
    }

    [Fact]
    public async Task A_fetch_gives_remote_values_then_cached_ones_when_it_fails_and_defaults_with_nothing_cached()
    {
        Remote("""{ "storymode_difficulty_offset": -2, "meta_system_unlock": true, "default_music": "synthwave", "default_fps": 2 }""");
        // Nobody signed in reaches the remote side, and nothing is cached yet.
        var services = await _fixture.StartAsync(signIn: false);
        Assert.Equal([ConfigOrigin.Default], Fetch(services));

        await services.Authentication.SignInAnonymouslyAsync();
        Assert.Equal([ConfigOrigin.Remote], Fetch(services));
        var config = services.RemoteConfig;
        // The JSON holds the integer -2, which may still be read as a float.
        Assert.Equal(-2f, config.GetFloat("storymode_difficulty_offset", -0.35f));
        Assert.True(config.GetBool("meta_system_unlock", false));
        Assert.Equal("synthwave", config.GetString("default_music", "rock"));
        Assert.Equal(2, config.GetInt("default_fps", 1));
        // The remote file has no such key, so a successful fetch still leaves the caller's
        // default.
        Assert.Equal(0.3f, config.GetFloat("coin_offset", 0.3f));

        // The remote side breaks: the next run still has the last good values.
        Remote("{ not json");
        // New services over the same folder have no values in memory, so "synthwave" can only come
        // from what the earlier run stored.
        services = await _fixture.RestartAsync(services, signIn: true);
        Assert.Equal([ConfigOrigin.Cached], Fetch(services));
        Assert.Equal("synthwave", services.RemoteConfig.GetString("default_music", "rock"));
        Assert.Equal(ConfigOrigin.Cached, services.RemoteConfig.Origin);
    }

    [Fact]
    public async Task Values_of_another_type_give_the_default()
    {
        var services = await _fixture.StartAsync();
        Remote("""{ "default_fps": "two", "coin_offset": true, "meta_system_unlock": 1, "default_music": 5, "ios_review_para": 2.5 }""");
        Fetch(services);

        var config = services.RemoteConfig;
        Assert.Equal(1, config.GetInt("default_fps", 1));
        Assert.Equal(0.3f, config.GetFloat("coin_offset", 0.3f));
        // The number 1 does not count as true.
        Assert.False(config.GetBool("meta_system_unlock", false));
        Assert.Equal("rock", config.GetString("default_music", "rock"));
        // 2.5 is neither cut to 2 nor rounded to 3; a fraction asked for as an int gives the
        // default.
        Assert.Equal(5, config.GetInt("ios_review_para", 5));
    }

    [Fact]
    public void Uninitialised_services_still_complete_every_fetch_with_defaults()
    {
        // InitializeAsync is left out on purpose. The fetches must complete all the same, and the
        // readable remote value 3 must not be used.
        using var services = new LocalGameServices(_fixture.Folder.Path, _fixture.Options);
        Remote("""{ "default_fps": 3 }""");

        Assert.Equal([ConfigOrigin.Default], Fetch(services));
        Assert.Equal([ConfigOrigin.Default], Fetch(services));
        Assert.Equal(1, services.RemoteConfig.GetInt("default_fps", 1));
    }
}
