using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;

namespace Game.presentation;

/// <summary>
/// Each frame, once the transforms are up to date, copies the world matrices of every unit's anchors into its
/// <see cref="skin_anchor_ltw"/> (its own matrix as the root) and marks the copy made. The fixed step of the next
/// frame reads them. Over the workers; each unit writes only its own component.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
// Copies the matrices this frame's transform update has just written.
[UpdateAfter(typeof(TransformSystemGroup))]
public sealed partial class skin_anchor_ltw_copy_system : SystemBase
{
    private EntityQuery _units = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(ComponentType.ReadOnly<LocalToWorld>(), ComponentType.ReadWrite<skin_anchor_ltw>());
        RequireForUpdate(_units);
    }

    protected override void OnUpdate() =>
        Dependency = new 拷贝anchorltw2 { world = GetComponentLookup<LocalToWorld>(isReadOnly: true) }.ScheduleParallel(_units, Dependency);

    private struct 拷贝anchorltw2 : IJobChunk
    {
        public ComponentLookup<LocalToWorld> world;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var own = chunk.GetReadOnlySpan<LocalToWorld>();
            var anchors = chunk.GetSpan<skin_anchor_ltw>();
            for (var i = 0; i < anchors.Length; i++)
            {
                ref var a = ref anchors[i];
                var root = own[i];
                var unit = entities[i];
                a.data_copied_from_animation = true;
                ref var d = ref a.skin_anchor_ltw_data;
                d.overhead_ltw = matrix_of(a.overhead_e, unit, root);
                // PERF: templates often name one object for two anchors, or none (the unit itself): one lookup each.
                d.head_ltw = a.head_e == a.overhead_e ? d.overhead_ltw : matrix_of(a.head_e, unit, root);
                d.weapon_ltw = matrix_of(a.weapon_e, unit, root);
                d.center_ltw = matrix_of(a.center_e, unit, root);
                d.feet_ltw = matrix_of(a.feet_e, unit, root);
                d.tail_ltw = matrix_of(a.tail_e, unit, root);
                d.root_ltw = root.Value;
            }
        }

        // An anchor object that has gone (it should live as long as its unit) reads as the unit's own point.
        private readonly float4x4 matrix_of(Entity anchor, Entity unit, in LocalToWorld root) =>
            anchor != unit && world.TryGetComponent(anchor, out var m) ? m.Value : root.Value;
    }
}
