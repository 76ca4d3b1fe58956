/*
 * Exercises cloud files kept per player: overwriting, key and size checks, the write limit and the
 * need to be signed in. Each test starts services through the fixture, calls CloudSave and tells
 * failures apart by exception type and error code. The rate limit runs on the fixture's clock, so
 * a test passes the window by advancing that clock instead of waiting.
 */
namespace Engine.Services.Tests.Local;

public sealed class CloudSaveTests : IDisposable
{
    private readonly ServicesFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public async Task Files_are_saved_and_loaded_per_player_and_a_missing_one_is_the_other_error_kind()
    {
        var services = await _fixture.StartAsync();
        var cloud = services.CloudSave;
        byte[] profile = [0, 1, 2, 255, 42];
        await cloud.SaveFileAsync("player_data_0", profile);
        await cloud.SaveFileAsync("SaveFile.es3", "{}"u8.ToArray());
        // A second save under the same key replaces the first, so the load must give 42, 255, 2,
        // 1, 0.
        await cloud.SaveFileAsync("player_data_0", profile.Reverse().ToArray());
        Assert.Equal(profile.Reverse(), await cloud.LoadFileAsync("player_data_0"));

        // Another player sees none of them.
        services.Authentication.SignOut(clearCredentials: true);
        // The credentials were cleared, so this sign-in makes a different player, while the same
        // cloud object stays in use.
        await services.Authentication.SignInAnonymouslyAsync();
        var missing = await Assert.ThrowsAsync<CloudSaveException>(() => cloud.LoadFileAsync("player_data_0"));
        Assert.Equal(ServiceErrorCode.NotFound, missing.Code);
        Assert.IsNotType<CloudSaveValidationException>(missing);
        Assert.IsNotType<CloudSaveRateLimitedException>(missing);
    }

    /// <summary>
    /// Each row breaks one rule only: the bad keys come with a single byte, and the 5,242,881 bytes
    /// (one past 5 MiB) come under a well-formed key.
    /// </summary>
    public static TheoryData<string, int, ServiceErrorCode> Invalid => new()
    {
        { "", 1, ServiceErrorCode.InvalidParameters },
        { "../player_data_0", 1, ServiceErrorCode.InvalidParameters },
        { "bad key", 1, ServiceErrorCode.InvalidParameters },
        { "big_file", 5 * 1024 * 1024 + 1, ServiceErrorCode.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public async Task A_bad_key_or_too_many_bytes_is_a_validation_error(string key, int size, ServiceErrorCode code)
    {
        var services = await _fixture.StartAsync();
        var error = await Assert.ThrowsAsync<CloudSaveValidationException>(() => services.CloudSave.SaveFileAsync(key, new byte[size]));
        Assert.Equal(code, error.Code);
        Assert.Empty(_fixture.Query("SELECT 1 FROM cloud_files"));
    }

    [Fact]
    public async Task Too_many_writes_in_the_window_are_refused_until_it_passes()
    {
        // Must happen before StartAsync, which hands the options to the services it creates.
        _fixture.Options = _fixture.Options with { MaxCloudWrites = 3 };
        var services = await _fixture.StartAsync();
        for (int i = 0; i < 3; i++) await services.CloudSave.SaveFileAsync("SaveFile.es3", new byte[] { (byte)i });

        var limited = await Assert.ThrowsAsync<CloudSaveRateLimitedException>(() => services.CloudSave.SaveFileAsync("SaveFile.es3", new byte[] { 9 }));
        // The clock has not moved since the writes, so the wait can be as long as the whole
        // window.
        Assert.InRange(limited.RetryAfter, TimeSpan.FromSeconds(1), _fixture.Options.CloudWriteWindow);
        // The refused write left the third one's byte, 2, in place, and reading still works while
        // writes are refused.
        Assert.Equal([2], await services.CloudSave.LoadFileAsync("SaveFile.es3"));

        _fixture.Time.Advance(_fixture.Options.CloudWriteWindow);
        await services.CloudSave.SaveFileAsync("SaveFile.es3", new byte[] { 9 });
        Assert.Equal([9], await services.CloudSave.LoadFileAsync("SaveFile.es3"));
    }

    [Fact]
    public async Task Nobody_signed_in_cannot_reach_any_file()
    {
        var services = await _fixture.StartAsync(signIn: false);
        var error = await Assert.ThrowsAsync<CloudSaveException>(() => services.CloudSave.LoadFileAsync("player_data_0"));
        Assert.Equal(ServiceErrorCode.NotSignedIn, error.Code);
    }
}
