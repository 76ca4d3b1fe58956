/*
 * Pins down three text and date helpers: the string hash, the suffix removal and the same-day
 * comparison. Each is called directly with fixed inputs, and no state is shared between the tests.
 */
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class utility_text_tests
{
    // Reference values: FNV-1a 32 over the UTF-16 little-endian bytes of the text, computed independently.
    [Theory]
    [InlineData("", unchecked((int)0x811C9DC5))]
    [InlineData("a", 0x2B24D044)]
    [InlineData("abc", unchecked((int)0xAE1E997D))]
    [InlineData("\u0100", 0x1076963A)]          // a high byte that is not zero
    [InlineData("人族", unchecked((int)0xE3264A05))]
    [InlineData("local_team_prefab", 0x44A08A27)]
    public void FNV1a_hash_feeds_each_code_unit_low_byte_first(string text, int expected)
    {
        Assert.Equal(expected, utility.HashStringWithFNV1A32(text));
    }

    [Fact]
    public void The_hash_of_the_empty_text_is_the_offset_basis_read_as_negative()
    {
        // 0x811C9DC5 has its top bit set, so as an int it is -2128831035.
        Assert.True(utility.HashStringWithFNV1A32("") < 0);
    }

    /// <summary>
    /// In "a#b#c" the cut falls at the last hash, index 3, leaving "a#b". Text without a hash comes
    /// back whole, and null comes back as null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("player#1234", "player")]
    [InlineData("a#b#c", "a#b")]
    [InlineData("plain", "plain")]
    [InlineData("#tag", "")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Remove_suffix_keeps_the_text_before_the_last_hash(string? text, string? expected)
    {
        Assert.Equal(expected, utility.remove_suffix(text));
    }

    /// <summary>
    /// The first two rows separate date from elapsed time: almost 24 hours apart is the same day,
    /// one second across midnight is not. The last two change only the year or only the month.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05T00:00:00", "2024-03-05T23:59:59", true)]
    [InlineData("2024-03-05T23:59:59", "2024-03-06T00:00:00", false)]
    [InlineData("2024-03-05T12:00:00", "2023-03-05T12:00:00", false)]
    [InlineData("2024-03-05T12:00:00", "2024-04-05T12:00:00", false)]
    public void Same_day_compares_year_month_and_day_only(string a, string b, bool expected)
    {
        Assert.Equal(expected, utility.IsSameDay(DateTime.Parse(a), DateTime.Parse(b)));
    }
}
