using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;

namespace Engine.Physics.Systems;

/// <summary>
/// Writes the stepped motion back to the entities: every dynamic body's pose into its <see cref="LocalTransform"/>
/// (relative to its parent, if it has one; scale kept) and its velocity into <see cref="PhysicsVelocity"/>. A
/// kinematic body is written only while it has a velocity, so one that game code places itself is never touched.
/// Bodies without a <see cref="LocalTransform"/> are not written, nor are bodies that slept through the step (their
/// components already hold where they lie, which is how the next build knows them unchanged).
/// </summary>
[UpdateInGroup(typeof(PhysicsSystemGroup))]
[UpdateAfter(typeof(StepPhysicsWorldSystem))]   // reads the step's results
public sealed class ExportPhysicsWorldSystem : SystemBase
{
    private ComponentLookup<LocalTransform> _locals;
    private ComponentLookup<PhysicsVelocity> _velocities;
    private ComponentLookup<Parent> _parents;
    private TransformLookups _transforms;
    private EntityQuery _bodies = null!;
    private EntityQuery _parented = null!;
    /// <summary>Set by a chunk that met an entity other than its body's.</summary>
    private readonly int[] _mismatch = new int[1];
    private const int ParallelBodies = 256;

    protected override void OnCreate()
    {
        RequireForUpdate<PhysicsWorldSingleton>();
        _locals = GetComponentLookup<LocalTransform>();
        _velocities = GetComponentLookup<PhysicsVelocity>();
        _parents = GetComponentLookup<Parent>(isReadOnly: true);
        _transforms = new TransformLookups(EntityManager);
        // The build's query, so its entity-in-query indices are the world's input indices.
        _bodies = GetEntityQuery(BuildPhysicsWorldSystem.BodyQueryDesc());
        _parented = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<PhysicsCollider>(), ComponentType.ReadOnly<Parent>()],
            Any = [ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<LocalToWorld>()],
        });
    }

    protected override void OnUpdate()
    {
        var world = EntityManager.GetSingleton<PhysicsWorldSingleton>().PhysicsWorld;
        if (world is null || world.NumDynamicBodies == 0) return;
        // PERF: the build's own query keeps the chunk list the build gathered, and nothing changes the world's
        // layout in between, so the export does not walk every chunk again on this thread before its workers start.
        var bodies = World.GetExistingSystem<BuildPhysicsWorldSystem>()?.Bodies ?? _bodies;
        // PERF: chunk by chunk on all workers, writing the component arrays in place, instead of four entity
        // lookups a body on one thread: 2.0 → 0.5–0.7 ms for 20,000 units. Most of what is left is waiting for
        // memory: a unit is 2 KB, so every body's pose and velocity sit in cache lines of their own. The world
        // maps each entity-in-query index to its body, and every entity is checked against its body, so a layout
        // that changed since the build falls back to the lookups. Children read their parent's pose, which
        // another body's write may be changing, so a world with parented bodies keeps the ordered pass.
        if (_parented.IsEmpty && bodies.CalculateEntityCount() == world.InputCount)
        {
            _mismatch[0] = 0;
            var job = new ExportChunkJob { World = world, Mismatch = _mismatch };
            // PERF: even a thousand bodies are written faster on the workers (0.33 → 0.06 ms at 1,000 units): the
            // components sit in the caches of the workers that last wrote them, so one thread waits on each line.
            // Only a handful stay on this thread.
            if (world.NumDynamicBodies >= ParallelBodies) job.ScheduleParallel(bodies);
            else job.Run(bodies);
            if (_mismatch[0] == 0) return;
        }
        new ExportJob { World = world, Locals = _locals, Velocities = _velocities, Parents = _parents, Transforms = _transforms }
            .Run(world.NumDynamicBodies);
    }

    /// <summary>Root bodies only: each chunk writes its own entities' components.</summary>
    private struct ExportChunkJob : IJobChunk
    {
        public PhysicsWorld World;
        public int[] Mismatch;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            if (!chunk.Has<LocalTransform>()) return;
            var entities = chunk.GetEntities();
            var locals = chunk.GetSpan<LocalTransform>();
            var velocities = chunk.Has<PhysicsVelocity>() ? chunk.GetSpan<PhysicsVelocity>() : default;
            var hasVelocity = !velocities.IsEmpty;
            var moving = World.NumDynamicBodies;
            var motions = World.MotionVelocities;
            var bodies = World.Bodies;
            var first = chunk.FirstEntityIndexInQuery;
            for (var i = 0; i < entities.Length; i++)
            {
                var index = World.GetBodyIndexOfSource(first + i);
                if ((uint)index >= (uint)moving) continue;   // static or left out
                if (bodies[index].Entity != entities[i])
                {
                    Volatile.Write(ref Mismatch[0], 1);
                    return;
                }
                if (World.SleptThrough(index)) continue;   // it lies where its components say
                ref readonly var motion = ref motions[index];
                var dynamic = motion.InverseMass > 0f;
                if (!dynamic && motion.LinearVelocity.Equals(default) && motion.AngularVelocity.Equals(default)) continue;
                var pose = World.GetSteppedWorldFromBody(index);
                ref var local = ref locals[i];
                local.Position = pose.pos;
                local.Rotation = pose.rot;
                if (dynamic && hasVelocity) velocities[i] = new PhysicsVelocity(motion.LinearVelocity, motion.AngularVelocity);
            }
        }
    }

    // The ordered fallback: one body at a time through entity lookups.
    private struct ExportJob : IJobFor
    {
        public PhysicsWorld World;
        public ComponentLookup<LocalTransform> Locals;
        public ComponentLookup<PhysicsVelocity> Velocities;
        public ComponentLookup<Parent> Parents;
        public TransformLookups Transforms;

        public void Execute(int index)
        {
            if (World.SleptThrough(index)) return;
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
