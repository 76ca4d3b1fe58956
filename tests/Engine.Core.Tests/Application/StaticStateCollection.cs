namespace Engine.Core.Tests.Application;

/// <summary>
/// Tests that change process-wide state (AppInfo, ContentResources.Root, Preferences.Default, environment variables)
/// run here, one at a time and never beside another collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "static state: app info, content root, preferences";
}
