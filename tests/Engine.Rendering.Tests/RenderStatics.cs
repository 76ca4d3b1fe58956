namespace Engine.Rendering.Tests;

/// <summary>Tests that set the render layer's process-wide state (main camera, active rig, registries) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderStatics
{
    public const string Name = "render statics";
}
