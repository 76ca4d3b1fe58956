namespace Engine.Entities.Tests;

public struct Position : IComponentData
{
    public float X, Y;
    public Position(float x, float y) { X = x; Y = y; }
}

public struct Velocity : IComponentData
{
    public float X, Y;
}

public struct Health : IComponentData
{
    public int Value;
}

public struct TagA : IComponentData;

public struct TagB : IComponentData;

/// <summary>A component holding entity references, nested and after a bool, to exercise the offset table.</summary>
public struct Link : IComponentData
{
    public bool Flag;
    public Entity First;
    public LinkInner Inner;
}

public struct LinkInner
{
    public int Number;
    public Entity Second;
}

[InternalBufferCapacity(2)]
public struct Item : IBufferElementData
{
    public int Value;
    public Entity Ref;
}

public struct LogEntry : IBufferElementData
{
    public int Key;
    public int Value;
}

/// <summary>Tests' own fixed-step worlds: standard groups, the given systems, one step per update.</summary>
public static class TestWorlds
{
    public const float Step = 1f / 60f;

    public static World Create(params Type[] systems)
    {
        var world = DefaultWorldInitialization.CreateWorld("test", systems);
        world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        return world;
    }

    public static int StepIndex(this World world) => (int)Math.Round(world.Time.ElapsedTime / Step);
}

/// <summary>Tests that change process-wide state (worker count, the default world, allocation counters) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "global state";
}
