/*
 * Checks FixedString64 and FixedString128, texts stored inline as UTF-8 in a struct of fixed size
 * so that components holding them stay unmanaged. The tests cover the exact size, cutting at a
 * whole code point, byte-wise equality and a hash that stays the same between runs. Text that is
 * too long can come in two ways: the constructor cuts it and logs a warning, while TryCreate cuts
 * it silently and returns false. Lengths and capacities count UTF-8 bytes and not characters.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Core.Logging;
using Engine.Core.Text;

namespace Engine.Core.Tests.Text;

public class FixedStringTests
{
    // A component as game code declares them: the texts must keep it unmanaged.
    private readonly struct NamedComponent(FixedString64 name, FixedString128 description, int value)
    {
        public readonly FixedString64 Name = name;
        public readonly FixedString128 Description = description;
        public readonly int Value = value;
    }

    /// <summary>
    /// The unmanaged constraint is checked at compile time: if a text type gained a reference
    /// field, the calls below would no longer compile.
    /// </summary>
    private static int SizeOfUnmanaged<T>() where T : unmanaged => Unsafe.SizeOf<T>();

    [Fact]
    public void Sizes_are_exactly_64_and_128_bytes_and_unmanaged()
    {
        Assert.Equal(64, SizeOfUnmanaged<FixedString64>());
        Assert.Equal(128, SizeOfUnmanaged<FixedString128>());
        // A 2-byte length and a terminator around the text.
        Assert.Equal(61, FixedString64.Capacity);
        // 128 bytes less 2 for the length and 1 for the terminator leaves 125, just as 64 leaves
        // 61.
        Assert.Equal(125, FixedString128.Capacity);
        // The sum is 196, so the struct must have no padding between or after its fields.
        Assert.Equal(64 + 128 + 4, SizeOfUnmanaged<NamedComponent>());
    }

    [Fact]
    public void Texts_survive_being_copied_inside_a_component()
    {
        var components = new NamedComponent[2];
        components[1] = new NamedComponent("Sir Ærwin", "Knight of the 東 gate", 7);
        var copy = components[1];
        Assert.Equal("Sir Ærwin", copy.Name.ToString());
        Assert.Equal("Knight of the 東 gate", copy.Description.ToString());
        Assert.Equal(7, copy.Value);
        // This element was never assigned, so its bytes are all zero, and that must read as an
        // empty text.
        Assert.True(components[0].Name.IsEmpty);
    }

    /// <summary>Builds the text of one size; returns what it kept and whether TryCreate said it fit.</summary>
    private static (string Kept, int Length, bool Fits) Make(int capacity, string text) => capacity switch
    {
        61 => (new FixedString64(text).ToString(), new FixedString64(text).Length, FixedString64.TryCreate(text, out _)),
        125 => (new FixedString128(text).ToString(), new FixedString128(text).Length, FixedString128.TryCreate(text, out _)),
        _ => throw new ArgumentOutOfRangeException(nameof(capacity)),
    };

    /// <summary>
    /// For example, 60 letters and a 2-byte é need 62 bytes, so the é is dropped and 60 remain, not
    /// 61. With 57 letters the 4-byte emoji ends exactly at 61 and stays.
    /// </summary>
    [Theory]
    // exactly at capacity, and one byte over
    [InlineData(61, 61, "", 61, true)]
    [InlineData(61, 62, "", 61, false)]
    // a 2-, 3- and 4-byte character that would end one byte past the limit is dropped whole
    [InlineData(61, 60, "é", 60, false)]
    [InlineData(61, 59, "€", 59, false)]
    [InlineData(61, 58, "😀", 58, false)]
    // ... and kept when it ends exactly on the limit
    [InlineData(61, 57, "😀", 61, true)]
    [InlineData(125, 125, "", 125, true)]
    [InlineData(125, 126, "", 125, false)]
    [InlineData(125, 124, "é", 124, false)]
    [InlineData(125, 123, "€", 123, false)]
    [InlineData(125, 122, "😀", 122, false)]
    [InlineData(125, 121, "😀", 125, true)]
    public void Long_texts_are_cut_at_the_last_whole_code_point(int capacity, int asciiCount, string tail, int expectedLength, bool fits)
    {
        string text = new string('a', asciiCount) + tail;
        var (kept, length, tryCreateFits) = Make(capacity, text);

        Assert.Equal(expectedLength, length);
        // Counting the bytes again from the decoded text exposes a split character, which would
        // decode to a replacement character and change the count or the prefix.
        Assert.Equal(expectedLength, Encoding.UTF8.GetByteCount(kept));
        Assert.StartsWith(kept, text, StringComparison.Ordinal);
        Assert.Equal(fits, tryCreateFits);
        Assert.Equal(fits, kept == text);
    }

    [Fact]
    public void Truncation_logs_one_warning_naming_the_text_and_TryCreate_logs_none()
    {
        // Tests running in parallel may log as well, so a unique marker picks out this test's
        // warning. The text is 9 + 32 + 200 = 241 bytes, too long for both sizes.
        string marker = "overlong-" + Guid.NewGuid().ToString("N");
        string text = marker + new string('x', 200);
        using var log = MemoryLogSink.Attach();

        _ = new FixedString64(text);
        var warning = Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(marker, StringComparison.Ordinal));
        Assert.Contains("FixedString64", warning);

        log.Clear();
        Assert.False(FixedString128.TryCreate(text, out var cut));
        // Even when TryCreate returns false, its out value is filled with as much text as fits.
        Assert.Equal(FixedString128.Capacity, cut.Length);
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains(marker, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Ça va? Привет, 日本語, 😀 ünïcødé")]
    [InlineData("tab\tnew\nline \"quoted\"")]
    public void Non_ascii_text_round_trips(string text)
    {
        Assert.Equal(text, new FixedString64(text).ToString());
        Assert.Equal(text, new FixedString128(text).ToString());
        // Length is in bytes: the mixed sample has 30 UTF-16 units but takes 49 bytes, which still
        // fits in 61.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), new FixedString64(text).Length);
    }

    [Fact]
    public void Default_and_null_are_empty_and_equal_to_empty_text()
    {
        // The implicit conversion from string must accept null and give an empty text instead of
        // throwing.
        FixedString64 fromNull = (string?)null;
        Assert.True(default(FixedString64).IsEmpty);
        Assert.Equal("", default(FixedString128).ToString());
        Assert.Equal(default, fromNull);
        Assert.Equal(new FixedString64(""), default);
        Assert.True(default(FixedString64).Equals(""));
    }

    [Theory]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("ab", "abc", false)]
    [InlineData("abc", "ABC", false)]
    [InlineData("é", "e\u0301", false)] // equality is by bytes, not by Unicode normalisation
    public void Equality_is_by_bytes(string a, string b, bool equal)
    {
        FixedString64 x = a, y = b;
        Assert.Equal(equal, x == y);
        Assert.Equal(!equal, x != y);
        Assert.Equal(equal, x.Equals((object)y));
        Assert.Equal(equal, x.Equals(b));
        // Only equal texts must share a hash code; unequal ones may collide, so nothing is
        // asserted for them.
        if (equal) Assert.Equal(x.GetHashCode(), y.GetHashCode());
        FixedString128 p = a, q = b;
        Assert.Equal(equal, p == q);
    }

    [Fact]
    public void A_truncated_text_is_not_equal_to_its_original()
    {
        string text = new('z', 100);
        FixedString64.TryCreate(text, out var cut);
        // Equals must compare with the whole string. Converting the argument to a FixedString64
        // first would cut it to the same 61 letters and wrongly report a match.
        Assert.False(cut.Equals(text));
        Assert.True(cut.Equals(new string('z', FixedString64.Capacity)));
    }

    [Theory]
    // 32-bit FNV-1a reference values: the hash must not change between runs or builds.
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void Hash_is_stable_fnv1a(string text, uint expected)
    {
        // The cast is unchecked because these values exceed int.MaxValue. Both sizes must give the
        // same hash, so it can depend only on the text and not on the unused space after it.
        Assert.Equal(unchecked((int)expected), new FixedString64(text).GetHashCode());
        Assert.Equal(unchecked((int)expected), new FixedString128(text).GetHashCode());
    }

    [Fact]
    public void Works_as_dictionary_key()
    {
        var byName = new Dictionary<FixedString64, int>();
        // Add throws on a duplicate key, so "mage" and "Mage" both going in shows that case
        // matters.
        string[] names = ["archer", "knight", "mage", "Mage", "騎士"];
        for (int i = 0; i < names.Length; i++) byName.Add(names[i], i);

        for (int i = 0; i < names.Length; i++)
        {
            // fresh strings, so nothing can match by reference
            Assert.Equal(i, byName[new FixedString64(new string(names[i].AsSpan()))]);
        }
        // "mag" is a prefix of a stored key and must not match it.
        Assert.False(byName.ContainsKey("mag"));
    }
}
