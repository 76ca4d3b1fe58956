using Engine.Entities;

namespace Engine.Physics.Systems;

/// <summary>The physics group's systems, for the host to register once at start-up so every standard world gets them.</summary>
public static class PhysicsSystems
{
    public static readonly IReadOnlyList<Type> Types =
    [
        typeof(BuildPhysicsWorldSystem), typeof(StepPhysicsWorldSystem), typeof(ExportPhysicsWorldSystem),
        typeof(StatefulTriggerEventSystem), typeof(StatefulCollisionEventSystem),
    ];

    public static void Register()
    {
        SystemRegistry.Register<BuildPhysicsWorldSystem>();
        SystemRegistry.Register<StepPhysicsWorldSystem>();
        SystemRegistry.Register<ExportPhysicsWorldSystem>();
        SystemRegistry.Register<StatefulTriggerEventSystem>();
        SystemRegistry.Register<StatefulCollisionEventSystem>();
    }
}
