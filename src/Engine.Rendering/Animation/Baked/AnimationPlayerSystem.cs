using Engine.Entities;
using Engine.Entities.Jobs;

namespace Engine.Rendering;

/// <summary>
/// Each frame, plays every animated renderer's control record (<see cref="AnimationPlayer"/>) over the frame's
/// scaled time and writes the pose values its shader reads. Parallel over chunks; a renderer whose set id names
/// nothing keeps its last pose values.
/// </summary>
[RequireMatchingQueriesForUpdate]
[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed class AnimationPlayerSystem : SystemBase
{
    private EntityQuery _players = null!;
    private BakedAnimationSet?[] _sets = [];

    protected override void OnCreate() =>
        _players = QueryBuilder()
            .WithAll<AnimationControl, AnimatedMeshLink>()
            .WithAllRW<AnimationPlayback>().WithAllRW<AnimationState>().WithAllRW<AnimationBlend>().WithAllRW<AnimationSwitch>()
            .Build(this);

    protected override void OnUpdate()
    {
        // PERF: the sets only grow, so the table is copied when one is added, not every frame.
        if (_sets.Length != BakedAnimations.Count)
        {
            _sets = new BakedAnimationSet?[BakedAnimations.Count];
            for (var i = 0; i < _sets.Length; i++) _sets[i] = BakedAnimations.Get(i);
        }
        Dependency = new PlayJob { Sets = _sets, DeltaTime = Time.DeltaTime }.ScheduleParallel(_players, Dependency);
        Dependency.Complete();
    }

    private struct PlayJob : IJobChunk
    {
        public BakedAnimationSet?[] Sets;
        public float DeltaTime;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var controls = chunk.GetReadOnlySpan<AnimationControl>();
            var links = chunk.GetReadOnlySpan<AnimatedMeshLink>();
            var playbacks = chunk.GetSpan<AnimationPlayback>();
            var states = chunk.GetSpan<AnimationState>();
            var blends = chunk.GetSpan<AnimationBlend>();
            var switches = chunk.GetSpan<AnimationSwitch>();
            for (var i = 0; i < controls.Length; i++)
            {
                if ((uint)links[i].Set >= (uint)Sets.Length || Sets[links[i].Set] is not { } set) continue;
                AnimationPlayer.Step(set, ref playbacks[i], controls[i], DeltaTime, out states[i].Value, out blends[i].Value, out switches[i].Value);
            }
        }
    }
}
