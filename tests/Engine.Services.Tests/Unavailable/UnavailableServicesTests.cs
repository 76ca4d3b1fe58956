using Engine.Services.Platform;
using Engine.Services.Tests.Local;
using Engine.Services.Unavailable;

namespace Engine.Services.Tests.Unavailable;

public sealed class UnavailableServicesTests
{
    [Fact]
    public async Task Failed_initialisation_throws_and_leaves_every_request_failing_as_unavailable()
    {
        using var services = new UnavailableGameServices();
        // Initialisation fails by throwing, yet the object stays usable: the requests below fail
        // with an error code of their own.
        await Assert.ThrowsAsync<ServicesInitializationException>(() => services.InitializeAsync());

        Assert.NotEqual(ServicesState.Initialized, services.State);
        var error = await Assert.ThrowsAsync<RequestFailedException>(() => services.Authentication.SignInAnonymouslyAsync());
        Assert.Equal(ServiceErrorCode.ServiceUnavailable, error.Code);
        // Starting collection does not throw, so callers need no special case; it simply has no
        // effect.
        services.Analytics.StartDataCollection();
        Assert.False(services.Analytics.IsCollecting);
    }

    /// <summary>
    /// Each row feeds one run of the theory below. Authentication changes only the account error,
    /// CloudValidation and CloudRateLimit only the cloud error, and the other two kinds give the
    /// general type on both sides.
    /// </summary>
    public static TheoryData<UnavailableFailure, Type, Type> Failures => new()
    {
        // failure, the error of sign-up and sign-in, the error of cloud files
        { UnavailableFailure.Requests, typeof(RequestFailedException), typeof(CloudSaveException) },
        { UnavailableFailure.Authentication, typeof(AuthenticationException), typeof(CloudSaveException) },
        { UnavailableFailure.CloudValidation, typeof(RequestFailedException), typeof(CloudSaveValidationException) },
        { UnavailableFailure.CloudRateLimit, typeof(RequestFailedException), typeof(CloudSaveRateLimitedException) },
        { UnavailableFailure.CloudMissing, typeof(RequestFailedException), typeof(CloudSaveException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Each_failure_kind_reaches_the_callers_as_its_own_error(UnavailableFailure failure, Type account, Type cloud)
    {
        using var services = new UnavailableGameServices(failure);
        // With a failure kind given, initialisation succeeds, so the errors that follow come from
        // the requests themselves.
        await services.InitializeAsync();

        // ThrowsAnyAsync accepts subclasses and IsType then demands the exact type. Callers may
        // therefore catch the base exception: for the Authentication row an
        // AuthenticationException must pass as a RequestFailedException, and the cloud errors must
        // likewise derive from CloudSaveException.
        Assert.IsType(account, await Assert.ThrowsAnyAsync<RequestFailedException>(() => services.Authentication.AddUsernamePasswordAsync("a_name", "Passw0rd!")));
        Assert.IsType(account, await Assert.ThrowsAnyAsync<RequestFailedException>(() => services.Authentication.SignInWithUsernamePasswordAsync("a_name", "Passw0rd!")));
        Assert.IsType(cloud, await Assert.ThrowsAnyAsync<CloudSaveException>(() => services.CloudSave.SaveFileAsync("player_data_0", new byte[] { 1 })));
        Assert.IsType(cloud, await Assert.ThrowsAnyAsync<CloudSaveException>(() => services.CloudSave.LoadFileAsync("player_data_0")));
        // Leaderboard errors do not vary with the failure kind, so they have no column in the
        // table.
        await Assert.ThrowsAsync<LeaderboardException>(() => services.Leaderboards.AddPlayerScoreAsync("survival_persistent", 3));
        await Assert.ThrowsAsync<LeaderboardException>(() => services.Leaderboards.GetPlayerRangeAsync("survival_persistent", 2, true));
        await Assert.ThrowsAsync<LeaderboardException>(() => services.Leaderboards.GetScoresAsync("survival_persistent", 0, 50, true));
        Assert.False(services.Authentication.IsSignedIn);
    }

    [Fact]
    public void Every_fetch_completes_later_on_the_callers_loop_with_default_values()
    {
        using var services = new UnavailableGameServices(UnavailableFailure.Requests);
        var main = new MainLoopContext();
        var origins = new List<ConfigOrigin>();
        services.RemoteConfig.FetchCompleted += origins.Add;

        main.Run(services.RemoteConfig.FetchConfigs);
        main.Run(services.RemoteConfig.FetchConfigs);
        // Both fetches have returned and neither has completed, so a caller may still subscribe or
        // set up state after asking. Two requests must then give two completions, not one merged
        // one.
        Assert.Empty(origins);
        Assert.True(main.PumpUntil(() => origins.Count == 2, TimeSpan.FromSeconds(10)));

        Assert.Equal([ConfigOrigin.Default, ConfigOrigin.Default], origins);
        // The caller's own default comes back even after the fetches.
        Assert.Equal(-0.35f, services.RemoteConfig.GetFloat("storymode_difficulty_offset", -0.35f));
    }

    [Fact]
    public void The_desktop_has_no_ad_ready_ever_and_its_platform_services_answer_failure()
    {
        var desktop = new DesktopPlatformServices();
        var listener = new RecordingListener();

        desktop.Initialize("game", testMode: true, listener);
        desktop.Load("Rewarded_Android", listener);
        // Starts as null so that a callback that never ran is told apart from a refusal:
        // Assert.False fails on null.
        bool? signedIn = null;
        desktop.Authenticate(ok => signedIn = ok);

        // The chain is false only when all three properties are false.
        Assert.False(desktop.IsSupported || desktop.IsInitialized || desktop.IsReady);
        // Nothing waits before this check, so both failures must be reported before Initialize and
        // Load return.
        Assert.Equal(["initialisation failed", "Rewarded_Android failed to load"], listener.Calls);
        Assert.False(signedIn);
        // The joined text is empty only if none of the five parts holds any text.
        Assert.Equal("", desktop.AdSet + desktop.NetworkAdSet + desktop.Campaign + desktop.CampaignId + desktop.MediaSource);
        Assert.False(desktop.RequestReview());
    }

    /// <summary>
    /// Keeps the calls in order and drops the error and message texts, so the test does not depend
    /// on their wording.
    /// </summary>
    private sealed class RecordingListener : IAdListener
    {
        public List<string> Calls { get; } = [];
        public void OnInitializationComplete() => Calls.Add("initialised");
        public void OnInitializationFailed(string error, string message) => Calls.Add("initialisation failed");
        public void OnAdLoaded(string placementId) => Calls.Add(placementId + " loaded");
        public void OnAdFailedToLoad(string placementId, string error, string message) => Calls.Add(placementId + " failed to load");
    }
}
