/*
 * Checks how DeviceCulture turns a locale name into a .NET culture, and that the process itself
 * keeps formatting in the invariant culture. Names that carry no language must give null, not a
 * fallback culture.
 */
using System.Globalization;
using Engine.Core.Application;

namespace Engine.Core.Tests.Application;

public sealed class DeviceCultureTests
{
    [Theory]
    [InlineData("de_DE.UTF-8", "de-DE", "1.234,50")]
    [InlineData("fr_FR@euro", "fr-FR", "1\u202F234,50")]
    [InlineData("hi-IN", "hi-IN", "1,234.50")]
    [InlineData("en_US", "en-US", "1,234.50")]
    public void A_locale_name_gives_its_culture_and_its_number_format(string locale, string name, string formatted)
    {
        var culture = DeviceCulture.FromLocaleName(locale);
        Assert.NotNull(culture);
        Assert.Equal(name, culture.Name);
        // N2 shows both separators at once: 1234.5 becomes 1.234,50 in German, while French groups
        // with a narrow no-break space, U+202F.
        Assert.Equal(formatted, 1234.5.ToString("N2", culture));
    }

    [Theory]
    [InlineData("C")]
    [InlineData("C.UTF-8")]
    [InlineData("POSIX")]
    [InlineData("")]
    [InlineData(null)]
    public void Names_of_no_language_give_no_culture(string? locale) => Assert.Null(DeviceCulture.FromLocaleName(locale));

    [Fact]
    public void The_process_reads_and_writes_in_the_invariant_culture_whatever_the_machine_locale()
    {
        // Read first, so that any setup tied to the first use of DeviceCulture has run before the
        // defaults are checked.
        _ = DeviceCulture.Current;
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentCulture);
        Assert.Equal("1234.5", 1234.5.ToString(CultureInfo.CurrentCulture));
    }
}
