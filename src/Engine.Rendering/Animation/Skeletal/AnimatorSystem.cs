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
/// poses, which nothing moves while they run; so the poses are the same whatever the worker count. Renderers are
/// placed on all workers after them the same way, each writing only itself and its own material, and a material's
/// pose row only when it changes.
/// </remarks>
[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed class AnimatorSystem : SystemBase
{
    /// <summary>Animators per batch a worker takes: a few microseconds each, so batches keep the hand-out cheap.</summary>
    private const int AnimatorsPerBatch = 8;

    /// <summary>Renderers per batch: placing one is a matrix or two.</summary>
    private const int RenderersPerBatch = 64;

    // Counts the updates, so a renderer knows whether its animator's world matrix is this update's.
    private int _pass;

    protected override void OnUpdate()
    {
        var pass = ++_pass;
        var animators = Animator.Live;
        if (animators.Count > 0)
        {
            new PoseJob { Animators = animators, Dt = Time.DeltaTime, Pass = pass }.ScheduleParallel(animators.Count, AnimatorsPerBatch).Complete();
            LivePoses.MarkChanged();
        }
        var renderers = SkinnedMeshRenderer.Live;
        if (renderers.Count > 0) new PlaceJob { Renderers = renderers, Pass = pass }.ScheduleParallel(renderers.Count, RenderersPerBatch).Complete();
    }

    private struct PlaceJob : IJobFor
    {
        public IReadOnlyList<SkinnedMeshRenderer> Renderers;
        public int Pass;

        public readonly void Execute(int index) => Renderers[index].Place(Pass);
    }

    private struct PoseJob : IJobFor
    {
        public IReadOnlyList<Animator> Animators;
        public float Dt;
        public int Pass;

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
                // PERF: the renderer on the same object is placed with this matrix rather than composing it again.
                animator.NoteWorld(world, Pass);
                if (aim is { Enabled: true }) aim.Solve(animator, world);
                if (look is { Enabled: true }) look.Solve(animator, world);
            }
            LivePoses.WriteRow(animator.LiveRow, animator.Pose);
        }
    }
}
