using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Gives every skin of a new unit its team colour once, and tags the unit, both through the end-of-step buffer.
/// The same step's shading update already copies that colour; this makes sure skins a later step no longer
/// reaches (a corpse) still carry it. First in the fixed step, over worker threads.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
public sealed partial class role_skin_mr_init_system : SystemBase
{
    /// <summary>The unit's skins have been given their team colour.</summary>
    public struct Initialized : IComponentData;

    private EntityQuery _new = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<role_skin_mr_reference>()],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_new);
    }

    protected override void OnUpdate()
    {
        Dependency = new init_role_skin_mr_job
        {
            palette = battle_config.color_config,
            ecb = _end.CreateCommandBuffer().AsParallelWriter(),
        }.ScheduleParallel(_new, Dependency);
        _end.AddJobHandleForProducer(Dependency);
    }

    private struct init_role_skin_mr_job : IJobChunk
    {
        public team_color_config_struct palette;
        public EntityCommandBuffer.ParallelWriter ecb;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var key = chunk.ChunkIndexInQuery;
            for (var i = 0; i < entities.Length; i++)
            {
                ecb.AddComponent<Initialized>(key, entities[i]);
                var color = new team_color { value = palette.get_color(teams[i].team_id - 1) };
                var skins = chunk.GetBuffer<role_skin_mr_reference>(i);
                for (var s = 0; s < skins.Length; s++)
                {
                    var refer = skins[s].refer;
                    if (refer == Entity.Null) Log.Error("role_skin_mr_reference no refer");
                    else ecb.AddComponent(key, refer, color);
                }
            }
        }
    }
}
