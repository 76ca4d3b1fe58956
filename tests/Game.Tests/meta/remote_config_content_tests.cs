/*
 * Loads the shipped remote_config content through the local game services and checks that each key
 * listed here is there with a usable type. The test initialises the services, signs in
 * anonymously, fetches, and only then reads values.
 */
using Engine.Core.Resources;
using Engine.Services;
using Engine.Services.Local;

namespace Game.Tests.meta;

public sealed class remote_config_content_tests : IDisposable
{
    private readonly profile_folder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_shipped_remote_values_hold_every_tuning_key_with_its_type()
    {
        string? path = ContentResources.GetFilePath("Configs/remote_config");
        Assert.NotNull(path);
        using var services = new LocalGameServices(_folder.Path, new LocalServicesOptions { PasswordIterations = 1_000, RemoteValuesPath = path });
        await services.InitializeAsync();
        await services.Authentication.SignInAnonymouslyAsync();
        // Continuations run asynchronously, so the rest of the test does not execute inside the
        // FetchCompleted handler.
        var done = new TaskCompletionSource<ConfigOrigin>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the fetch starts, since a completion raised earlier would be missed
        // and the wait would time out.
        services.RemoteConfig.FetchCompleted += done.SetResult;
        services.RemoteConfig.FetchConfigs();
        Assert.Equal(ConfigOrigin.Remote, await done.Task.WaitAsync(TimeSpan.FromSeconds(20)));

        var config = services.RemoteConfig;
        // A default no shipped value has: each key must be present with its type.
        foreach (string key in new[] { "storymode_default_tech", "default_fps", "force_ad_level", "ios_review_para", "android_review_para" })
            Assert.NotEqual(int.MinValue, config.GetInt(key, int.MinValue));
        foreach (string key in new[] { "storymode_difficulty_offset", "coin_offset", "rd_coin_offset" })
            Assert.False(float.IsNaN(config.GetFloat(key, float.NaN)), key);
        // A bool has no spare value to mark a missing key, so it is read with both defaults: a
        // missing key would give false and then true.
        foreach (string key in new[] { "meta_system_unlock", "ios_review_popup" })
            Assert.Equal(config.GetBool(key, false), config.GetBool(key, true));
        foreach (string key in new[] { "steam_blocker", "android_kestro_blocker", "android_blocker", "ios_blocker", "default_music" })
            Assert.NotEqual("\0missing", config.GetString(key, "\0missing"));
    }
}
