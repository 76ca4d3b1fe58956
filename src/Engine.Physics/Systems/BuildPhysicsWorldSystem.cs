using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;

namespace Engine.Physics.Systems;

/// <summary>
/// First in the physics group: rebuilds the physics world from every entity with a <see cref="PhysicsCollider"/>
/// and a transform. Without <see cref="PhysicsVelocity"/> a body is static; with it, dynamic when its
/// <see cref="PhysicsMass"/> has a non-zero inverse mass, kinematic otherwise. <see cref="PhysicsDamping"/>
/// (default none), <see cref="PhysicsGravityFactor"/> (default 1) and <see cref="PhysicsCustomTags"/> (default 0)
/// are optional. Bodies that cannot be simulated are left out and logged once per entity by the world.
/// Owns the world behind <see cref="PhysicsWorldSingleton"/> and makes sure the world has a <see cref="PhysicsStep"/>.
/// </summary>
[UpdateInGroup(typeof(PhysicsSystemGroup), OrderFirst = true)]
public sealed class BuildPhysicsWorldSystem : SystemBase
{
    private readonly PhysicsWorld _physicsWorld = new();
    private (int Index, int Version) _handle;
    private EntityQuery _bodies = null!;
    private TransformLookups _transforms;
    private BodyDesc[] _descs = [];
    private int _lastCount;

    /// <summary>The bodies' query, whose entity-in-query indices are the world's input indices.</summary>
    internal EntityQuery Bodies => _bodies;

    /// <summary>The world this system builds (the same object every step).</summary>
    public PhysicsWorld PhysicsWorld => _physicsWorld;

    protected override void OnCreate()
    {
        _bodies = GetEntityQuery(BodyQueryDesc());
        _transforms = new TransformLookups(EntityManager);
        _handle = PhysicsWorldRegistry.Table.Register(_physicsWorld);
        EntityManager.AddComponent(SystemEntity, new PhysicsWorldSingleton { Index = _handle.Index, Version = _handle.Version });
        // Game systems read and write the step settings from the world's first update on (the map sets gravity).
        EnsureStep();
    }

    /// <summary>The bodies' query; the export makes the same one, so entity-in-query indices are the world's input indices.</summary>
    internal static EntityQueryDesc BodyQueryDesc() => new()
    {
        All = [ComponentType.ReadOnly<PhysicsCollider>()],
        Any = [ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<LocalToWorld>()],
    };

    protected override void OnDestroy() => PhysicsWorldRegistry.Table.Release(_handle.Index, _handle.Version);

    // No update requirement: with no bodies left the world must still be rebuilt empty.
    protected override void OnUpdate()
    {
        var step = EnsureStep();
        var count = _bodies.CalculateEntityCount();
        if (_descs.Length < count) _descs = new BodyDesc[Math.Max(count, _descs.Length * 3 / 2)];
        // PERF: chunk by chunk on all workers: 2.8 → 0.9 ms for 20,000 units in the battle (about 140 ns a body
        // on the calling thread; a dispatch no longer costs milliseconds now that the pool does not wait for every
        // worker). Each chunk writes only its own slots and reads transforms nobody writes during the build.
        new GatherJob { Out = _descs, Kinds = _physicsWorld.KindsFor(count), Transforms = _transforms }.ScheduleParallel(_bodies);
        // Every entity index is below the manager's capacity, so the map grows only when the manager's tables do.
        _physicsWorld.CollisionWorld.ReserveEntityIndices(EntityManager.EntityCapacity);
        _physicsWorld.BuildClassified(_descs.AsSpan(0, count), step.ToBuildSettings(Time.DeltaTime));
        // The descriptions hold collider references; drop those past this build's bodies so released colliders
        // can be collected. PERF: the others are the world's own references and are overwritten by the next
        // gather, so clearing them (0.45 ms for 20,000 on one thread) bought nothing.
        if (_lastCount > count) Array.Clear(_descs, count, _lastCount - count);
        _lastCount = count;
    }

    private PhysicsStep EnsureStep()
    {
        if (EntityManager.TryGetSingleton<PhysicsStep>(out var step)) return step;
        EntityManager.CreateSingleton(PhysicsStep.Default, nameof(PhysicsStep));
        return PhysicsStep.Default;
    }

    private struct GatherJob : IJobChunk
    {
        public BodyDesc[] Out;
        public byte[] Kinds;
        public TransformLookups Transforms;

        public void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var colliders = chunk.GetReadOnlySpan<PhysicsCollider>();
            bool hasLocal = chunk.Has<LocalTransform>(), hasParent = chunk.Has<Parent>(), hasVelocity = chunk.Has<PhysicsVelocity>();
            bool hasMass = chunk.Has<PhysicsMass>(), hasDamping = chunk.Has<PhysicsDamping>();
            bool hasGravity = chunk.Has<PhysicsGravityFactor>(), hasTags = chunk.Has<PhysicsCustomTags>();
            var locals = hasLocal ? chunk.GetReadOnlySpan<LocalTransform>() : default;
            var matrices = hasLocal ? default : chunk.GetReadOnlySpan<LocalToWorld>();
            var velocities = hasVelocity ? chunk.GetReadOnlySpan<PhysicsVelocity>() : default;
            var masses = hasMass ? chunk.GetReadOnlySpan<PhysicsMass>() : default;
            var dampings = hasDamping ? chunk.GetReadOnlySpan<PhysicsDamping>() : default;
            var gravities = hasGravity ? chunk.GetReadOnlySpan<PhysicsGravityFactor>() : default;
            var tags = hasTags ? chunk.GetReadOnlySpan<PhysicsCustomTags>() : default;
            LocalTransform noLocal = default;
            LocalToWorld noMatrix = default;

            for (var i = 0; i < chunk.Count; i++)
            {
                ref var d = ref Out[chunk.FirstEntityIndexInQuery + i];
                var collider = colliders[i].Value;
                d = new BodyDesc
                {
                    Entity = entities[i],
                    Collider = collider,
                    Pose = BodyPose.World(entities[i], Transforms, hasParent, hasLocal, hasLocal ? locals[i] : noLocal, hasLocal ? noMatrix : matrices[i]),
                    MotionType = MotionType.Static,
                    CustomTags = hasTags ? tags[i].Value : (byte)0,
                };
                if (hasVelocity)
                {
                    d.Velocity = velocities[i];
                    d.GravityFactor = hasGravity ? gravities[i].Value : 1f;
                    d.Damping = hasDamping ? dampings[i] : default;
                    // A NaN inverse mass counts as dynamic, so the world's checks name it instead of it silently not falling.
                    if (hasMass && masses[i].InverseMass != 0f)
                    {
                        d.MotionType = MotionType.Dynamic;
                        d.Mass = masses[i];
                    }
                    else
                    {
                        d.MotionType = MotionType.Kinematic;
                        d.Mass = hasMass ? masses[i] : collider is null ? default : PhysicsMass.CreateKinematic(collider.MassProperties);
                    }
                }
                Kinds[chunk.FirstEntityIndexInQuery + i] = PhysicsWorld.Classify(d);
            }
        }
    }
}
