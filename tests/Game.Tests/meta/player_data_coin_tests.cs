using Engine.Core.Logging;
using Game.meta;

namespace Game.Tests.meta;

public sealed class player_data_coin_tests : IDisposable
{
    private readonly profile_folder _profile = new();

    public void Dispose() => _profile.Dispose();

    [Theory]
    // rounded up, added, saved at once
    [InlineData(100, 35f, 135)]
    [InlineData(100, 2.1f, 103)]
    [InlineData(100, 0f, 100)]
    [InlineData(100, -2.5f, 98)]
    // the balance never goes below 0 nor wraps past the largest count
    [InlineData(3, -10f, 0)]
    [InlineData(int.MaxValue - 1, 5f, int.MaxValue)]
    [InlineData(0, 3e30f, int.MaxValue)]
    // not a number of coins: logged, nothing added
    [InlineData(100, float.NaN, 100)]
    [InlineData(100, float.PositiveInfinity, 100)]
    public void add_coin_adds_the_value_rounded_up_and_saves_the_balance(int before, float value, int after)
    {
        _profile.Store.Save("coin", before, player_data.encrypted_save_settings);
        var profile = new player_data(_profile.Reopen());
        using var log = MemoryLogSink.Attach();

        profile.add_coin(value, "battle");

        Assert.Equal(after, profile.coin);
        Assert.Equal(after, _profile.Reopen().Load("coin", -1, player_data.encrypted_save_settings));
        Assert.Equal(!float.IsFinite(value), log.Contains(LogLevel.Error, "add_coin"));
    }
}
