namespace Engine.Scenes.Tests;

/// <summary>Tests that read or swap process-wide state (SceneRuntime.Main, singleton Instances) run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "static state: main scene runtime, singletons";
}
