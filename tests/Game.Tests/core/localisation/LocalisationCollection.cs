namespace Game.Tests.core.localisation;

/// <summary>
/// Tests that swap the content root, the preferences, the device language or the log, or that touch the language
/// table's static state, run here one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LocalisationCollection
{
    public const string Name = "static state: language table, preferences, content root, log";
}
