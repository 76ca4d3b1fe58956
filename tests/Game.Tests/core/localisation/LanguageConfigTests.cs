/*
 * Covers which language is current, which column a text is read from, and how texts are prepared
 * for display. The constructor writes a table whose cells hold their own column names, so a
 * returned text tells which column was read; tests that need other texts overwrite it before the
 * first lookup. The environment stands in for the device and can restart the game, which separates
 * remembered choices from state held in memory.
 */
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Storage;
using Game.core.localisation;

namespace Game.Tests.core.localisation;

[Collection(LocalisationCollection.Name)]
public sealed class LanguageConfigTests : IDisposable
{
    private const int Id = 7;
    private readonly LocalisationEnvironment _env = new();

    public LanguageConfigTests() => _env.WriteRows(LocalisationEnvironment.ColumnNamedRow(Id));

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Chinese and ChineseSimplified share a column, while ChineseTraditional has its own.
    /// Languages without a column, such as Polish, read English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Arabic, "Arabic")]
    [InlineData(SystemLanguage.Chinese, "Chinese")]
    [InlineData(SystemLanguage.ChineseSimplified, "Chinese")]
    [InlineData(SystemLanguage.ChineseTraditional, "ChineseTraditional")]
    [InlineData(SystemLanguage.English, "English")]
    [InlineData(SystemLanguage.French, "French")]
    [InlineData(SystemLanguage.German, "German")]
    [InlineData(SystemLanguage.Hindi, "Hindi")]
    [InlineData(SystemLanguage.Indonesian, "Indonesian")]
    [InlineData(SystemLanguage.Italian, "Italian")]
    [InlineData(SystemLanguage.Japanese, "Japanese")]
    [InlineData(SystemLanguage.Korean, "Korean")]
    [InlineData(SystemLanguage.Portuguese, "Portuguese")]
    [InlineData(SystemLanguage.Russian, "Russian")]
    [InlineData(SystemLanguage.Spanish, "Spanish")]
    [InlineData(SystemLanguage.Thai, "Thai")]
    [InlineData(SystemLanguage.Turkish, "Turkish")]
    [InlineData(SystemLanguage.Vietnamese, "Vietnamese")]
    [InlineData(SystemLanguage.Polish, "English")]
    [InlineData(SystemLanguage.Afrikaans, "English")]
    public void Get_reads_the_column_of_the_language(SystemLanguage language, string column)
    {
        Assert.Equal(column, LanguageConfig.It.Get(Id, language));
    }

    [Fact]
    public void A_Polish_device_without_a_stored_choice_stays_Polish_reads_English_and_moves_on_to_English()
    {
        _env.RelaunchOn(SystemLanguage.Polish);

        // Only the text falls back to English; the current language itself stays Polish.
        Assert.Equal(SystemLanguage.Polish, LanguageConfig.CurrentLanguage);
        Assert.Equal("English", LanguageConfig.It.Get(Id));

        // Polish is not in the offered list, so it counts as the first entry, and the step leads
        // to the second, English.
        LanguageConfig.ChangeToNextLanguage();

        Assert.Equal(SystemLanguage.English, LanguageConfig.CurrentLanguage);
    }

    [Fact]
    public void A_device_reporting_an_unknown_language_reads_English()
    {
        _env.RelaunchOn(SystemLanguage.Unknown);

        Assert.Equal("English", LanguageConfig.It.Get(Id));
        // Passing Unknown explicitly must fall back just as the device's own report does.
        Assert.Equal("English", LanguageConfig.It.Get(Id, SystemLanguage.Unknown));
    }

    [Fact]
    public void The_stored_choice_wins_over_the_device_language()
    {
        _env.RelaunchOn(SystemLanguage.French);
        // Written before the restart, because the stored choice is picked up when the game starts.
        Preferences.Default.SetInt("userLanguage", (int)SystemLanguage.Japanese);

        _env.Restart();

        Assert.Equal(SystemLanguage.Japanese, LanguageConfig.CurrentLanguage);
        Assert.Equal("Japanese", LanguageConfig.It.Get(Id));
    }

    [Fact]
    public void Setting_a_language_tells_listeners_and_is_remembered_under_userLanguage_after_a_relaunch()
    {
        var heard = new List<SystemLanguage>();
        LanguageConfig.LanguageChangeEvent += heard.Add;

        LanguageConfig.UserSetLanguage(SystemLanguage.Korean);

        Assert.Equal([SystemLanguage.Korean], heard);
        Assert.Equal("Korean", LanguageConfig.It.Get(Id));
        // After the restart the language can only come from the stored preference.
        _env.Restart();
        // The default of -1 shows up if the key was never written, so a missing entry cannot pass
        // for a language.
        Assert.Equal((int)SystemLanguage.Korean, Preferences.Default.GetInt("userLanguage", -1));
        Assert.Equal(SystemLanguage.Korean, LanguageConfig.CurrentLanguage);
    }

    [Fact]
    public void A_failing_listener_neither_stops_the_others_nor_the_saving()
    {
        var heard = new List<SystemLanguage>();
        // Subscribed first on purpose: a plain event call would stop at this exception, and the
        // second listener would hear nothing.
        LanguageConfig.LanguageChangeEvent += _ => throw new InvalidOperationException("broken label");
        LanguageConfig.LanguageChangeEvent += heard.Add;

        LanguageConfig.UserSetLanguage(SystemLanguage.Thai);

        Assert.Equal([SystemLanguage.Thai], heard);
        Assert.Equal((int)SystemLanguage.Thai, Preferences.Default.GetInt("userLanguage", -1));
        // The listener's exception is not lost; it ends up in the log.
        Assert.True(_env.Log.Contains(LogLevel.Exception, "broken label"));
    }

    /// <summary>
    /// The cases fix both ends of the list: ChineseSimplified is followed by English, and Thai by
    /// Hindi, the last entry, which wraps to ChineseSimplified.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, SystemLanguage.English)]
    [InlineData(SystemLanguage.Thai, SystemLanguage.Hindi)]
    [InlineData(SystemLanguage.Hindi, SystemLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.Chinese, SystemLanguage.English)] // not offered: counts as the first entry
    public void ChangeToNextLanguage_follows_the_offered_order_and_wraps(SystemLanguage from, SystemLanguage to)
    {
        LanguageConfig.UserSetLanguage(from);

        LanguageConfig.ChangeToNextLanguage();

        Assert.Equal(to, LanguageConfig.CurrentLanguage);
        // Stepping must also save the choice, just as setting a language directly does.
        Assert.Equal((int)to, Preferences.Default.GetInt("userLanguage", -1));
    }

    /// <summary>
    /// Plain Chinese reads the simplified column but still gets a space, so the separator depends
    /// on the language code and not on the column.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "")]
    [InlineData(SystemLanguage.ChineseTraditional, "")]
    [InlineData(SystemLanguage.Chinese, " ")]
    [InlineData(SystemLanguage.Japanese, " ")]
    [InlineData(SystemLanguage.English, " ")]
    public void Connect_is_empty_only_for_the_two_offered_Chinese_codes(SystemLanguage language, string separator)
    {
        LanguageConfig.UserSetLanguage(language);

        Assert.Equal(separator, LanguageConfig.It.Connect());
    }

    [Fact]
    public void A_bar_in_a_text_becomes_a_line_break()
    {
        _env.WriteRows(LocalisationEnvironment.Row(Id, _ => "Attack|Defend"));

        // The table keeps the bar as written; the line break appears in the text that Get returns.
        Assert.Equal("Attack\nDefend", LanguageConfig.It.Get(Id, SystemLanguage.German));
    }

    /// <summary>
    /// The 999 case has a French text, but under another ID, so only the ID can cause the miss.
    /// </summary>
    [Theory]
    [InlineData(999, "text")] // unknown id
    [InlineData(Id, "")] // empty cell
    [InlineData(Id, null)] // JSON null cell
    public void Unknown_ids_and_missing_texts_read_NAN_with_no_other_column_standing_in(int id, string? frenchText)
    {
        // The other columns hold their own names, so a fallback to English would return "English"
        // instead of NAN.
        _env.WriteRows(LocalisationEnvironment.Row(Id, column => column == "French" ? frenchText : column));

        Assert.Equal("NAN", LanguageConfig.It.Get(id, SystemLanguage.French));
    }

    [Fact]
    public void Format_fills_the_placeholders_of_the_current_language()
    {
        // The other columns hold only the placeholder and would give "5", so the full sentence
        // proves that the English column was used.
        _env.WriteRows(LocalisationEnvironment.Row(90, column => column == "English" ? "Unlocks at level {0}" : "{0}"));
        LanguageConfig.UserSetLanguage(SystemLanguage.English);

        Assert.Equal("Unlocks at level 5", LanguageConfig.It.Format(90, 5));
    }

    [Fact]
    public void Format_shows_a_translation_with_a_stray_brace_unformatted_and_logs_it()
    {
        // An unclosed brace makes .NET formatting throw. The player must still see the raw text,
        // and the log entry must name it so the translation can be found.
        _env.WriteRows(LocalisationEnvironment.Row(90, _ => "Level {0"));

        Assert.Equal("Level {0", LanguageConfig.It.Format(90, 5));
        Assert.Contains(_env.Log.Messages(LogLevel.Exception), m => m.StartsWith("text:Level {0 ", StringComparison.Ordinal));
    }
}
