using Engine.Entities;

namespace Engine.Physics.Systems;

/// <summary>
/// Steps the freshly built world by the step's time with the <see cref="PhysicsStep"/> settings as they are now
/// (so a change written during the previous step applies here), and leaves this step's collision and trigger
/// events on <see cref="PhysicsWorld"/>.
/// </summary>
[UpdateInGroup(typeof(PhysicsSystemGroup))]
[UpdateAfter(typeof(BuildPhysicsWorldSystem))]   // steps the bodies the build just gathered
public sealed class StepPhysicsWorldSystem : SystemBase
{
    protected override void OnCreate()
    {
        RequireForUpdate<PhysicsStep>();
        RequireForUpdate<PhysicsWorldSingleton>();
    }

    protected override void OnUpdate()
    {
        var world = EntityManager.GetSingleton<PhysicsWorldSingleton>().PhysicsWorld;
        world?.Step(EntityManager.GetSingleton<PhysicsStep>().ToStepSettings(Time.DeltaTime));
    }
}
