using System.Text.Json;
using Engine.Scenes.Content.Json;

namespace Engine.Scenes.Content;

/// <summary>
/// A behaviour as a scene file describes it: its type and its settings. Each load of the scene makes a fresh
/// instance from it, so loading a scene twice never shares state between the two.
/// </summary>
public sealed class BehaviourSettings(Type type, JsonElement settings, bool enabled, string file, string jsonPath)
{
    public Type Type { get; } = type;
    public bool Enabled { get; } = enabled;
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;

    /// <summary>
    /// A new behaviour with the file's settings. They were checked when the file was read, so <paramref name="report"/>
    /// hears only of what differs now (nothing, as the settings are kept as read); the fallbacks are applied again.
    /// </summary>
    public Behaviour? Create(ContentReport report)
    {
        var again = new ContentReport(log: false);
        var behaviour = (Behaviour?)ContentComponentReader.Deserialize(Type, settings, File, JsonPath, again);
        if (behaviour is not null) behaviour.Enabled = Enabled;
        else foreach (var problem in again.Problems) report.Error(problem.File, problem.JsonPath, problem.Message);
        return behaviour;
    }
}
