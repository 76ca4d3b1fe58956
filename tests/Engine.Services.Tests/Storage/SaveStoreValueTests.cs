/*
 * Checks that a SaveStore gives back what was put in it: each value type, exact float bits, copies
 * of collections, defaults for absent keys and separation by file. The tests open a store through
 * a StoreFixture, save, and mostly call Reopen, which disposes that store and opens a new one on
 * the same folder, so the later loads depend on what reached the disk. Reopen's result must
 * replace the old variable, since the old store is closed by then. Calls without settings use the
 * default file, while StoreFixture.Encrypted leads to player_data_0, so one key can live in both.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Services.Storage;

namespace Engine.Services.Tests.Storage;

public sealed class SaveStoreValueTests : IDisposable
{
    private readonly StoreFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Null stands for the default file, so each theory case runs the same saves and loads against
    /// one file only.
    /// </summary>
    private static SaveSettings? Settings(bool encrypted) => encrypted ? StoreFixture.Encrypted : null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_value_type_reads_back_in_the_next_run(bool encrypted)
    {
        var settings = Settings(encrypted);
        var store = _fixture.Open();
        // The colour at -2 carries NaN and negative zero, two values that ordinary equality cannot
        // check, which is why it is compared part by part below.
        var colors = new Dictionary<int, LinearColor> { [7] = new(0.1f, 0.2f, 0.3f, 0.4f), [-2] = new(float.NaN, 2f, -0f, 1f) };
        store.Save("int_min", int.MinValue, settings);
        store.Save("int_max", int.MaxValue, settings);
        store.Save("flag", true, settings);
        store.Save("off", false, settings);
        store.Save("third", 1f / 3f, settings);
        store.Save("name", "Zoë \"日本\" \\ 😀\n", settings);
        store.Save("empty", "", settings);
        store.Save("tint", new LinearColor(1f, 0.5f, 0f, 0.25f), settings);
        store.Save("levels", new Dictionary<int, int> { [20001] = 3, [-5] = int.MinValue, [0] = 0 }, settings);
        store.Save("no_levels", new Dictionary<int, int>(), settings);
        store.Save("colors", colors, settings);
        store.Save("active", new List<int> { 5, 3, 5, int.MaxValue }, settings);

        store = _fixture.Reopen(store);

        // Each default passed here differs from the saved value, so a key lost on the way to disk
        // fails its assertion instead of passing by chance.
        Assert.Equal(int.MinValue, store.Load("int_min", 0, settings));
        Assert.Equal(int.MaxValue, store.Load("int_max", 0, settings));
        Assert.True(store.Load("flag", false, settings));
        Assert.False(store.Load("off", true, settings));
        Assert.Equal(1f / 3f, store.Load("third", 0f, settings));
        Assert.Equal("Zoë \"日本\" \\ 😀\n", store.Load("name", "x", settings));
        Assert.Equal("", store.Load("empty", "x", settings));
        Assert.Equal(new LinearColor(1f, 0.5f, 0f, 0.25f), store.Load("tint", default(LinearColor), settings));
        Assert.Equal(new Dictionary<int, int> { [20001] = 3, [-5] = int.MinValue, [0] = 0 }, store.Load("levels", new Dictionary<int, int>(), settings));
        // The default has one entry, so an empty result shows that the empty dictionary itself was
        // stored and not treated as missing.
        Assert.Empty(store.Load("no_levels", new Dictionary<int, int> { [1] = 1 }, settings));
        var readColors = store.Load("colors", new Dictionary<int, LinearColor>(), settings);
        Assert.Equal(colors.Keys.Order(), readColors.Keys.Order());
        // -0f == 0f is true, so only the bits show whether the sign survived.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(readColors[-2].b));
        Assert.True(float.IsNaN(readColors[-2].r));
        Assert.Equal(colors[7], readColors[7]);
        Assert.Equal([5, 3, 5, int.MaxValue], store.Load("active", new List<int>(), settings));
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, which a float cannot hold, so that case really runs with 16777216.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(16777217f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        var store = _fixture.Open();
        store.Save("volume", value);
        store = _fixture.Reopen(store);
        // Comparing bits tells -0 from 0 and one NaN pattern from another; 42 is none of the
        // cases, so a missing key cannot pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.Load("volume", 42f)));
    }

    [Fact]
    public void Saved_collections_are_copies_and_loads_hand_out_new_ones()
    {
        var store = _fixture.Open();
        var levels = new Dictionary<int, int> { [1] = 1 };
        var active = new List<int> { 4 };
        store.Save("levels", levels);
        store.Save("active", active);
        // Both collections change after Save but before anything is reopened, so the store must
        // have taken its copy during Save.
        levels[1] = 99;
        active.Add(5);

        var loaded = store.Load("levels", new Dictionary<int, int>());
        // Adding to a loaded dictionary must not reach the stored one: the next Load still has the
        // single entry 1 = 1, and so does the file after reopening.
        loaded[2] = 2;
        Assert.Equal(new Dictionary<int, int> { [1] = 1 }, store.Load("levels", new Dictionary<int, int>()));
        Assert.Equal([4], store.Load("active", new List<int>()));
        store = _fixture.Reopen(store);
        Assert.Equal(new Dictionary<int, int> { [1] = 1 }, store.Load("levels", new Dictionary<int, int>()));
    }

    [Fact]
    public void Missing_keys_give_the_default_and_another_type_gives_it_with_a_warning()
    {
        var store = _fixture.Open();
        var fallback = new Dictionary<int, int> { [3] = 3 };
        // An absent key returns the very instance passed in, not a copy, so a caller that changes
        // the result changes its own default.
        Assert.Same(fallback, store.Load("role_level", fallback));
        Assert.Equal(-3, store.Load("offset", -3));
        // Loading with a default does not create the key.
        Assert.False(store.KeyExists("offset"));

        store.Save("coin", 5);
        using var log = MemoryLogSink.Attach();
        Assert.Equal("none", store.Load("coin", "none"));
        Assert.Equal(2f, store.Load("coin", 2f));
        Assert.True(log.Contains(LogLevel.Warning, "save file SaveFile.es3: key \"coin\" holds a Int, not a String"));
        // The two loads of the wrong type changed nothing: the integer is still there for a caller
        // that asks for the right type.
        Assert.Equal(5, store.Load("coin", 0));
    }

    [Fact]
    public void Keys_belong_to_their_file_and_are_deleted_per_file()
    {
        var store = _fixture.Open();
        store.Save("player_1_level", 7);
        store.Save("player_1_level", 3, StoreFixture.Encrypted);

        // Without settings the deletion touches the default file only, so after reopening the
        // encrypted file still holds its 3.
        store.DeleteKey("player_1_level");
        store = _fixture.Reopen(store);

        Assert.False(store.KeyExists("player_1_level"));
        Assert.True(store.KeyExists("player_1_level", StoreFixture.Encrypted));
        Assert.Equal(3, store.Load("player_1_level", 1, StoreFixture.Encrypted));
    }
}
