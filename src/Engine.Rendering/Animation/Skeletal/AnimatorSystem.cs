using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;

namespace Engine.Rendering;

/// <summary>
/// Each frame, after the scene's late updates: every live animator takes its transitions and poses its rig over
/// the frame's scaled time, its object's look-at and aim solvers bend the pose, and the pose goes to its row of
/// <see cref="LivePoses"/>; every skinned renderer takes its object's world pose and its animator's row.
/// </summary>
/// <remarks>
/// Animators are posed on all workers: each touches only its own pose, solvers and row, and reads the scene's
/// poses, which nothing moves while they run; so the poses are the same whatever the worker count.
/// </remarks>
[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed class AnimatorSystem : SystemBase
{
    private static readonly float4 AtRest = float4.zero;

    /// <summary>Animators per batch a worker takes: a few microseconds each, so batches keep the hand-out cheap.</summary>
    private const int AnimatorsPerBatch = 8;

    protected override void OnUpdate()
    {
        var animators = Animator.Live;
        if (animators.Count > 0)
        {
            new PoseJob { Animators = animators, Dt = Time.DeltaTime }.ScheduleParallel(animators.Count, AnimatorsPerBatch).Complete();
            LivePoses.MarkChanged();
        }
        var renderers = SkinnedMeshRenderer.Live;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            renderer.WorldMatrix = ScenePose.WorldMatrix(renderer.SceneObject);
            if (renderer.SharedMaterial is not { UsesLivePoses: true, IsDestroyed: false } material) continue;
            var row = renderer.Animator is { LiveRow: >= 0 } a ? a.LiveRow : -1;
            material.SetColor("_anim_state", row >= 0 ? new float4(row, row, 0f, 1f) : AtRest);
        }
    }

    private struct PoseJob : IJobFor
    {
        public IReadOnlyList<Animator> Animators;
        public float Dt;

        public readonly void Execute(int index)
        {
            var animator = Animators[index];
            animator.Evaluate(Dt);
            var aim = animator.GetComponent<AimSolver>();
            var look = animator.GetComponent<LookAtSolver>();
            if (aim is { Enabled: true } || look is { Enabled: true })
            {
                // Aim the arms first, then turn the head, which may ride on a part the aim turned.
                var world = ScenePose.WorldMatrix(animator.SceneObject);
                if (aim is { Enabled: true }) aim.Solve(animator, world);
                if (look is { Enabled: true }) look.Solve(animator, world);
            }
            LivePoses.WriteRow(animator.LiveRow, animator.Pose);
        }
    }
}
