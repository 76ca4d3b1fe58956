using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Scenes.Baking;

namespace Game.presentation;

/// <summary>
/// A pass over everything a bake made that carries <typeparamref name="T"/>, templates and disabled entities
/// included, run once after the bakers. Implementers record their additions for each entity into the buffer given;
/// it is played back once, after the last entity, so the pass never changes what it iterates.
/// </summary>
public abstract partial class baking_pass_system<T> : SystemBase where T : unmanaged
{
    private EntityQuery _baked = null!;

    protected override void OnCreate() => _baked = GetEntityQuery(new EntityQueryDesc
    {
        All = [ComponentType.ReadOnly<T>(), ComponentType.ReadOnly<BakingEntity>()],
        Options = EntityQueryOptions.IncludePrefab | EntityQueryOptions.IncludeDisabled,
    });

    protected abstract void record(EntityCommandBuffer ecb, Entity entity);

    protected override void OnUpdate()
    {
        Log.Info(GetType().Name);
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        try
        {
            using var entities = _baked.ToEntityArray(Allocator.Temp);
            foreach (var entity in entities) record(ecb, entity);
            ecb.Playback(EntityManager);
        }
        finally
        {
            ecb.Dispose();
        }
    }
}
