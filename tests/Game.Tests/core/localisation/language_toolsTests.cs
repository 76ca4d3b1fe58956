/*
 * Pins down how language_tools.FormartSafe treats good and bad format strings. Valid texts are
 * formatted without logging; texts that cannot be formatted come back unchanged. The overloads
 * differ in reporting: the one-argument form stays silent, while the two- and three-argument forms
 * log the exception. A memory log attached for each test makes that difference visible.
 */
using Engine.Core.Logging;
using Game.core.localisation;

namespace Game.Tests.core.localisation;

[Collection(LocalisationCollection.Name)]
public sealed class language_toolsTests : IDisposable
{
    private readonly MemoryLogSink _log = MemoryLogSink.Attach();

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(1, "{0}|", "a|")]
    [InlineData(2, "{1} {0}", "b a")]
    [InlineData(3, "{0}{1}{2}", "abc")]
    public void FormartSafe_formats_with_one_two_or_three_arguments(int arguments, string s, string expected)
    {
        Assert.Equal(expected, Format(arguments, s));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("Level {0")]
    [InlineData("{1} needs a second argument")]
    public void The_one_argument_form_shows_a_text_it_cannot_format_unchanged_and_logs_nothing(string s)
    {
        // A malformed brace and an index past the arguments are both swallowed here.
        Assert.Equal(s, language_tools.FormartSafe(s, "a"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(2, "{2} is past the arguments")]
    [InlineData(2, "stray } brace")]
    [InlineData(3, "{0:} {x}")]
    public void The_two_and_three_argument_forms_show_the_text_unchanged_and_log_it(int arguments, string s)
    {
        Assert.Equal(s, Format(arguments, s));

        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.IsType<FormatException>(entry.Exception);
        // The logged message joins the raw text and the exception's own message, so a bad table
        // entry can be recognised from the log.
        Assert.Equal("text:" + s + " " + entry.Exception.Message, entry.Message);
    }

    private static string Format(int arguments, string s) => arguments switch
    {
        1 => language_tools.FormartSafe(s, "a"),
        2 => language_tools.FormartSafe(s, "a", "b"),
        _ => language_tools.FormartSafe(s, "a", "b", "c"),
    };
}
