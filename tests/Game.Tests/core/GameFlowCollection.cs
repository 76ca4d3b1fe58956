namespace Game.Tests.core;

/// <summary>Game-flow tests drive process-wide state (the managers' Instances, the default world): one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameFlowCollection
{
    public const string Name = "game flow: managers and the default world";
}
