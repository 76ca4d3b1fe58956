using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Resources;
using Engine.Core.Storage;
using Game.core.localisation;

namespace Game.Tests.core.localisation;

/// <summary>
/// A private content root and preferences file, a chosen device language and a log recorder; disposing restores the
/// process defaults. <see cref="Restart"/> acts like a fresh start of the game on the same disk.
/// </summary>
internal sealed class LocalisationEnvironment : IDisposable
{
    public static readonly string[] Columns =
    [
        "Chinese", "English", "Japanese", "Korean", "ChineseTraditional", "French", "German", "Spanish", "Portuguese",
        "Indonesian", "Russian", "Arabic", "Vietnamese", "Italian", "Turkish", "Thai", "Hindi",
    ];

    public static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "localisation-tests-" + Guid.NewGuid().ToString("N"));

    public LocalisationEnvironment(SystemLanguage device = SystemLanguage.English)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "content", "Json"));
        ContentResources.Root = Path.Combine(_folder, "content");
        AppInfo.SystemLanguageOverride = device;
        Log = MemoryLogSink.Attach();
        Restart();
    }

    public MemoryLogSink Log { get; }

    public string PreferencesPath => Path.Combine(_folder, "prefs.json");

    public string TablePath => Path.Combine(_folder, "content", "Json", "LanguageConfig.json");

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>Preferences re-read from disk and the language table's state dropped, as after a relaunch.</summary>
    public void Restart()
    {
        Preferences.Default = new Preferences(PreferencesPath);
        LanguageConfig.ResetForTests();
    }

    /// <summary>A relaunch on a device set to <paramref name="device"/>.</summary>
    public void RelaunchOn(SystemLanguage device)
    {
        AppInfo.SystemLanguageOverride = device;
        Restart();
    }

    public void WriteTable(string json) => File.WriteAllText(TablePath, json);

    public void WriteRows(params JsonNode?[] rows) =>
        WriteTable("[" + string.Join(",", rows.Select(r => r?.ToJsonString(Compact) ?? "null")) + "]");

    /// <summary>A complete row whose every text is <paramref name="textOf"/>(column).</summary>
    public static JsonObject Row(JsonNode id, Func<string, string?> textOf)
    {
        var row = new JsonObject { ["ID"] = id };
        foreach (string column in Columns) row[column] = textOf(column);
        return row;
    }

    /// <summary>A complete row whose texts name their column ("French" in the French column).</summary>
    public static JsonObject ColumnNamedRow(int id) => Row(id, column => column);

    public void Dispose()
    {
        // Reset while the private preferences are still in place, so nothing reads the real player's file.
        LanguageConfig.ResetForTests();
        Log.Dispose();
        AppInfo.SystemLanguageOverride = null;
        ContentResources.Root = null;
        Preferences.Default = null;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
