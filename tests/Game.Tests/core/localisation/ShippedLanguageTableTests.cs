/*
 * Validates the language table that ships with the game instead of a made-up one. The environment
 * is used for its log recorder, private preferences and fixed device language, while the
 * constructor turns the content root back to the default so that the real file is loaded. The
 * tests then compare the raw JSON with the loaded table, look up the ids listed here, and compare
 * texts across the used languages. Failures collect or name the offending ids, so a broken row can
 * be found from the test output.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Resources;
using Game.core.localisation;

namespace Game.Tests.core.localisation;

/// <summary>Checks of the table the game ships (content/Json/LanguageConfig.json, copied next to the tests).</summary>
[Collection(LocalisationCollection.Name)]
public sealed partial class ShippedLanguageTableTests : IDisposable
{
    // Text ids the game's code asks for by number; content-owned ids (unit names and the like) come with their content.
    private static readonly int[] IdsUsedByCode =
    [
        15, 19, 20, 74, 82, 83, 84, 85, 86, 87, 88, 90, 93, 94, 95, 96, 110, 112, 118, 124, 132,
        133, 134, 135, 136, 137, 138, 139, 156, 157, 158, 159, 160, 167, 171, 173, 174, 219, 220, 221, 222,
        248, 262, 265, 276, 281, 289, 290, 293, 319, 320, 321, 332, 336, 337, 338, 341, 347, 353, 354, 355, 356,
        364, 365, 368, 369, 371, 372, 373, 374, 375, 376, 377, 382, 384, 389, 391, 392, 393, 394, 395, 397, 430, 431,
    ];

    private readonly LocalisationEnvironment _env = new(SystemLanguage.English);

    public ShippedLanguageTableTests()
    {
        // The environment has just pointed the root at its own folder, which holds no table.
        // Clearing the root comes before the reset, so that whatever loads next reads the shipped
        // file.
        ContentResources.Root = null;
        LanguageConfig.ResetForTests();
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void It_loads_without_an_error_and_every_row_has_all_columns_in_order_and_filled()
    {
        // The table is fetched before the log is examined, so that errors logged while loading are
        // already recorded.
        var table = LanguageConfig.It;

        Assert.Empty(_env.Errors);
        Assert.Empty(_env.Log.Messages(LogLevel.Exception));
        var rows = JsonNode.Parse(ContentResources.LoadText("Json/LanguageConfig"))!.AsArray();
        Assert.Equal(rows.Count, table.Length());
        foreach (var row in rows.Select(r => r!.AsObject()))
        {
            // This compares sequences, so a missing, extra or misplaced column fails, not just an
            // empty one.
            Assert.Equal(["ID", .. LocalisationEnvironment.Columns], row.Select(p => p.Key));
            int id = (int)row["ID"]!;
            foreach (string column in LocalisationEnvironment.Columns)
                Assert.False(string.IsNullOrWhiteSpace((string?)row[column]), $"row {id} has no {column} text");
        }
    }

    [Fact]
    public void Every_id_the_code_asks_for_is_present()
    {
        var missing = IdsUsedByCode.Where(id => !LanguageConfig.It.HasKey(id));

        Assert.Empty(missing);
    }

    [Fact]
    public void Every_translation_has_the_placeholders_of_the_English_text()
    {
        var mismatches = new List<string>();
        foreach (var row in LanguageConfig.It.GetAllData())
        {
            var english = Placeholders(row.English!);
            foreach (var language in LanguageConfig.usedLanguages)
            {
                string text = LanguageConfig.It.Get(row.ID, language);
                // Sets are compared, so a translation may reorder or repeat placeholders but may
                // not drop, add or reformat one.
                if (!Placeholders(text).SetEquals(english)) mismatches.Add($"{row.ID} {language}: {text}");
            }
        }

        Assert.Empty(mismatches);
    }

    [Fact]
    public void Each_language_is_named_in_its_own_language_and_no_two_names_are_alike()
    {
        // Row 74 holds the language's own name, which is why its text has to differ between
        // languages.
        var names = LanguageConfig.usedLanguages.Select(l => LanguageConfig.It.Get(74, l)).ToList();

        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal("English", LanguageConfig.It.Get(74, SystemLanguage.English));
    }

    private static HashSet<string> Placeholders(string text) =>
        [.. PlaceholderPattern().Matches(text).Select(m => m.Value)];

    /// <summary>
    /// Matches a brace, digits and everything up to the next closing brace: "{0} of {1:0.0}" gives
    /// "{0}" and "{1:0.0}", while "{name}" is ignored.
    /// </summary>
    [GeneratedRegex(@"\{\d+[^}]*\}")]
    private static partial Regex PlaceholderPattern();
}
