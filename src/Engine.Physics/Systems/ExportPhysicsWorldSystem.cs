using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;

namespace Engine.Physics.Systems;

/// <summary>
/// Writes the stepped motion back to the entities: every dynamic body's pose into its <see cref="LocalTransform"/>
/// (relative to its parent, if it has one; scale kept) and its velocity into <see cref="PhysicsVelocity"/>. A
/// kinematic body is written only while it has a velocity, so one that game code places itself is never touched.
/// Bodies without a <see cref="LocalTransform"/> are not written.
/// </summary>
[UpdateInGroup(typeof(PhysicsSystemGroup))]
[UpdateAfter(typeof(StepPhysicsWorldSystem))]   // reads the step's results
public sealed class ExportPhysicsWorldSystem : SystemBase
{
    private ComponentLookup<LocalTransform> _locals;
    private ComponentLookup<PhysicsVelocity> _velocities;
    private ComponentLookup<Parent> _parents;
    private TransformLookups _transforms;

    protected override void OnCreate()
    {
        RequireForUpdate<PhysicsWorldSingleton>();
        _locals = GetComponentLookup<LocalTransform>();
        _velocities = GetComponentLookup<PhysicsVelocity>();
        _parents = GetComponentLookup<Parent>(isReadOnly: true);
        _transforms = new TransformLookups(EntityManager);
    }

    protected override void OnUpdate()
    {
        var world = EntityManager.GetSingleton<PhysicsWorldSingleton>().PhysicsWorld;
        if (world is null || world.NumDynamicBodies == 0) return;
        // PERF: on the calling thread, like the build's gather: a dispatch to the entity workers costs more than the writes.
        new ExportJob { World = world, Locals = _locals, Velocities = _velocities, Parents = _parents, Transforms = _transforms }
            .Run(world.NumDynamicBodies);
    }

    // Each index writes only its own body's entity, so it may run in parallel should dispatch get cheaper.
    private struct ExportJob : IJobFor
    {
        public PhysicsWorld World;
        public ComponentLookup<LocalTransform> Locals;
        public ComponentLookup<PhysicsVelocity> Velocities;
        public ComponentLookup<Parent> Parents;
        public TransformLookups Transforms;

        public void Execute(int index)
        {
            var motion = World.MotionVelocities[index];
            var dynamic = motion.InverseMass > 0f;
            if (!dynamic && motion.LinearVelocity.Equals(default) && motion.AngularVelocity.Equals(default)) return;
            var entity = World.Bodies[index].Entity;
            if (!Locals.TryGetComponent(entity, out var local)) return;
            var parent = Parents.TryGetComponent(entity, out var p) ? p.Value : Entity.Null;
            BodyPose.ToLocal(World.GetSteppedWorldFromBody(index), parent, Transforms, ref local);
            Locals[entity] = local;
            if (dynamic && Velocities.HasComponent(entity))
                Velocities[entity] = new PhysicsVelocity(motion.LinearVelocity, motion.AngularVelocity);
        }
    }
}
