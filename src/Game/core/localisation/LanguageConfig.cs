using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Storage;

namespace Game.core.localisation;

/// <summary>
/// The localisation table "Json/LanguageConfig": one row per text id, one column per offered language. Also holds the
/// language in use, the player's stored choice ("userLanguage") and the change notification that labels follow.
/// </summary>
/// <remarks>
/// Language codes are <see cref="SystemLanguage"/> numbers; they are stored in preferences, so they never change.
/// A device language that is not offered stays current until the player picks one and reads English meanwhile.
/// </remarks>
public sealed partial class LanguageConfig : BConfig<LanguageConfig, LanguageConfig.Data>
{
    public const string UserLanguageKey = "userLanguage";

    /// <summary>The text shown for an unknown id or an empty cell; no other column stands in.</summary>
    public const string Missing = "NAN";

    /// <summary>The offered languages, in the order the language choice cycles through them.</summary>
    public static IReadOnlyList<SystemLanguage> usedLanguages { get; } =
    [
        SystemLanguage.ChineseSimplified, SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Korean,
        SystemLanguage.ChineseTraditional, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Spanish,
        SystemLanguage.Portuguese, SystemLanguage.Indonesian, SystemLanguage.Russian, SystemLanguage.Arabic,
        SystemLanguage.Vietnamese, SystemLanguage.Italian, SystemLanguage.Turkish, SystemLanguage.Thai,
        SystemLanguage.Hindi,
    ];

    /// <summary>The language in use: the stored choice, else the device language. Changed only by <see cref="UserSetLanguage"/>.</summary>
    public static SystemLanguage CurrentLanguage { get; private set; }

    /// <summary>Raised with the new language each time the player sets one (even the same one again).</summary>
    public static event Action<SystemLanguage>? LanguageChangeEvent;

    static LanguageConfig() => InitLanguageState();

    private static void InitLanguageState()
    {
        CurrentLanguage = SystemLanguage.ChineseSimplified;
        LanguageChangeEvent = null;
        var preferences = Preferences.Default;
        CurrentLanguage = preferences.HasKey(UserLanguageKey)
            ? (SystemLanguage)preferences.GetInt(UserLanguageKey)
            : AppInfo.SystemLanguage;
    }

    /// <summary>
    /// The text of <paramref name="ID"/> in <paramref name="language"/> (<see cref="SystemLanguage.Unknown"/>: the current
    /// language); "NAN" when the id is unknown or its cell is empty.
    /// </summary>
    public string Get(int ID, SystemLanguage language = SystemLanguage.Unknown)
    {
        if (language == SystemLanguage.Unknown) language = CurrentLanguage;
        string? text = Column(GetData(ID), language);
        return string.IsNullOrEmpty(text) ? Missing : text;
    }

    /// <summary>
    /// Composite formatting of <see cref="Get"/>'s text. A translation whose braces do not parse is shown unformatted
    /// (and logged) rather than thrown, as <see cref="language_tools.FormartSafe(string, object?, object?)"/> does.
    /// </summary>
    public string Format(int ID, params object?[] args)
    {
        string text = Get(ID);
        try
        {
            return string.Format(null, text, args);
        }
        catch (FormatException e)
        {
            Log.Exception("text:" + text + " " + e.Message, e);
            return text;
        }
    }

    /// <summary>What goes between two words: nothing in Chinese (simplified or traditional), a space elsewhere.</summary>
    public string Connect() =>
        CurrentLanguage is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional ? "" : " ";

    /// <summary>Makes <paramref name="language"/> current, tells every listener, then stores the choice.</summary>
    public static void UserSetLanguage(SystemLanguage language)
    {
        CurrentLanguage = language;
        RaiseLanguageChange(language);
        Preferences.Default.SetInt(UserLanguageKey, (int)language);
    }

    /// <summary>Makes <paramref name="language"/> current for this run only (a choice on the command line): listeners are told, the player's stored choice stays.</summary>
    public static void UseForThisRun(SystemLanguage language)
    {
        CurrentLanguage = language;
        RaiseLanguageChange(language);
    }

    /// <summary>Moves to the next offered language, wrapping; a language that is not offered counts as the first.</summary>
    public static void ChangeToNextLanguage()
    {
        int index = 0;
        for (int i = 0; i < usedLanguages.Count; i++)
        {
            if (usedLanguages[i] == CurrentLanguage)
            {
                index = i;
                break;
            }
        }
        UserSetLanguage(usedLanguages[(index + 1) % usedLanguages.Count]);
    }

    // One failing listener (a label torn down badly, say) must not keep the others stale or the choice unsaved.
    private static void RaiseLanguageChange(SystemLanguage language)
    {
        if (LanguageChangeEvent is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<SystemLanguage>)handler)(language);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static string? Column(Data row, SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => row.Arabic,
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => row.Chinese,
        SystemLanguage.ChineseTraditional => row.ChineseTraditional,
        SystemLanguage.French => row.French,
        SystemLanguage.German => row.German,
        SystemLanguage.Hindi => row.Hindi,
        SystemLanguage.Indonesian => row.Indonesian,
        SystemLanguage.Italian => row.Italian,
        SystemLanguage.Japanese => row.Japanese,
        SystemLanguage.Korean => row.Korean,
        SystemLanguage.Portuguese => row.Portuguese,
        SystemLanguage.Russian => row.Russian,
        SystemLanguage.Spanish => row.Spanish,
        SystemLanguage.Thai => row.Thai,
        SystemLanguage.Turkish => row.Turkish,
        SystemLanguage.Vietnamese => row.Vietnamese,
        _ => row.English,
    };

    /// <summary>Forgets the loaded table, the listeners and the language, then reads the language again as at start-up.</summary>
    internal static void ResetForTests()
    {
        ResetInstanceForTests();
        InitLanguageState();
    }
}
