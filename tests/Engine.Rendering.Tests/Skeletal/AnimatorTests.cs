/*
 * Exercises the Animator from its state machine to the matrices a renderer draws with. Most tests
 * build an AnimatorScene, set parameters and step one animator directly with Evaluate; those on
 * pose rows, materials and worker counts run an AnimatorSystem in a world of their own, advancing
 * its time and then updating its presentation group. The solver tests call Solve by hand after an
 * Evaluate has made a pose. The last test feeds broken controller JSON to the loader and checks
 * the reported paths.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.Skeletal;

[Collection(RenderStatics.Name)]
public sealed class AnimatorTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// Steps in fixed frames until the time is reached. The small margin absorbs rounding in the
    /// summed t: without it, 0.1 s could take a seventh step when six sixtieths add up to slightly
    /// less than 0.1.
    /// </summary>
    private static void Run(Animator animator, float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Step) animator.Evaluate(Step);
    }

    [Fact]
    public void A_trigger_starts_the_transition_that_uses_it_once_and_a_transition_blends_over_its_duration()
    {
        var animator = new AnimatorScene().Animated();
        Assert.Equal("move", animator.CurrentStateName);
        animator.SetTrigger("atk");
        // "atk_index" is still 0, so the "heavy" rule fails and "attack" is chosen. Starting the
        // transition uses the trigger up in the same step.
        animator.Evaluate(Step);
        Assert.False(animator.IsTriggerSet("atk"));
        Assert.Equal(animator.Controller!.StateIndex("attack"), animator.NextState);
        // One step has already run, so five more make 0.1 s, half of the 0.2 s transition.
        Run(animator, 0.1f - Step);
        Assert.Equal(0.5f, animator.TransitionProgress, 2);
        Run(animator, 0.15f);
        Assert.Equal("attack", animator.CurrentStateName);
        // −1 stands for no transition under way.
        Assert.Equal(-1, animator.NextState);

        // A trigger set while nothing can use it waits; the attack then ends by its exit time back to the blend.
        Run(animator, 1f);
        Assert.Equal("move", animator.CurrentStateName);
    }

    [Fact]
    public void Conditions_on_ints_and_bools_choose_among_transitions()
    {
        var animator = new AnimatorScene().Animated();
        // The int is set before the trigger is evaluated; with 1, both attack rules match and the
        // earlier one, "heavy", wins.
        animator.SetInteger("atk_index", 1);
        animator.SetTrigger("atk");
        animator.Evaluate(Step);
        // The heavy attack has no blend: it is the state at once.
        Assert.Equal("heavy", animator.CurrentStateName);
        // "heavy" plays its clip at half speed and leaves only by its exit time, so the run is
        // long enough to reach the end.
        Run(animator, 2f);
        Assert.Equal("move", animator.CurrentStateName);

        // With 0 the "heavy" rule no longer matches, and the same trigger now leads to "attack".
        animator.SetInteger("atk_index", 0);
        animator.SetTrigger("atk");
        Run(animator, 0.5f);
        Assert.Equal("attack", animator.CurrentStateName);
        animator.SetBool("exit_atk", true);
        // 0.2 s covers the 0.1 s blend back to "move" that the bool starts.
        Run(animator, 0.2f);
        Assert.Equal("move", animator.CurrentStateName);
    }

    [Fact]
    public void A_damped_float_eases_towards_its_value_without_passing_it()
    {
        var animator = new AnimatorScene().Animated();
        var previous = animator.GetFloat("move_speed");
        var values = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            animator.SetFloat("move_speed", 5f, 0.1f, Step);
            var v = animator.GetFloat("move_speed");
            Assert.True(v >= previous && v <= 5f, $"step {i}: {v} after {previous}");
            values.Add(v);
            previous = v;
        }
        // About a damping time in, most of the way; five later, there.
        Assert.InRange(values[5], 2.5f, 4.5f);
        // Sixty steps are one second, ten damping times, by which the value has settled to two
        // decimals.
        Assert.Equal(5f, values[^1], 2);

        // A damping time of zero sets the value at once, with no easing and no division by the
        // zero time showing in the result.
        animator.SetFloat("move_speed", -2f, 0f, Step);
        Assert.Equal(-2f, animator.GetFloat("move_speed"));
        // A NaN that got into the parameter would stay, since easing from NaN gives NaN again; the
        // stored value has to remain finite.
        animator.SetFloat("move_speed", float.NaN, 0.1f, Step);
        Assert.True(float.IsFinite(animator.GetFloat("move_speed")));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_reported_once_and_change_nothing()
    {
        var animator = new AnimatorScene().Animated();
        using var logs = MemoryLogSink.Attach();
        Assert.True(animator.ContainsParam("atk_index"));
        Assert.False(animator.ContainsParam("fly"));
        // Set twice but warned about once. Together with the float set on the int parameter that
        // makes the two warnings counted below.
        animator.SetBool("fly", true);
        animator.SetBool("fly", true);
        animator.SetFloat("atk_index", 3f);
        Assert.Equal(0, animator.GetInteger("atk_index"));
        Assert.Equal(2, logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Animators/test")));
    }

    [Fact]
    public void The_locomotion_blend_follows_its_parameter_and_the_pose_follows_the_blend()
    {
        var animator = new AnimatorScene().Animated();
        var arm = animator.Rig!.IndexOf("arm");
        // Half a cycle in, "walk" swings the arm 30° and "run" 60°: halfway between them it swings 45°.
        animator.SetFloat("move_speed", 4.5f);
        // The length of the blended cycle, not of "walk" alone: 4.5 is halfway between the
        // thresholds 3 and 6, so clip lengths of 0.5 s and 0.25 s weigh half each and give 0.375
        // s.
        var walkLength = 0.5f * 0.5f + 0.25f * 0.5f;
        Run(animator, walkLength * 0.5f);
        // Half the cycle is 0.1875 s, which Run rounds up to 12 steps or 0.2 s. That is 0.53 of
        // the cycle, hence one decimal here and a range for the angle.
        Assert.Equal(0.5f, animator.NormalizedTime, 1);
        var angle = math.degrees(math.angle(quaternion.identity, animator.LocalPose[arm].Rotation));
        Assert.InRange(angle, 40f, 50f);
    }

    [Fact]
    public void Composing_from_the_turned_part_on_gives_the_whole_compose()
    {
        var animator = new AnimatorScene().Animated();
        animator.SetFloat("move_speed", 4f);
        animator.Evaluate(0.3f);
        var rig = animator.Rig!;
        var arm = rig.IndexOf("arm");
        // There must be a part before the arm, or composing from the arm on would be the whole
        // compose and the comparison would show nothing.
        Assert.True(arm > 0);
        var before = animator.Pose[arm];
        // Only the local rotation changes here; Pose keeps the old matrices until Recompose runs.
        animator.LocalPose[arm].Rotation = math.normalize(math.mul(quaternion.RotateX(0.7f), animator.LocalPose[arm].Rotation));
        animator.Recompose(arm);
        // Copied, because the full Recompose below writes Pose again and the partial result would
        // be lost.
        var partial = animator.Pose.ToArray();
        // Shows that the partial compose did move the arm, so the equality below is not between
        // two untouched poses.
        Assert.NotEqual(before, partial[arm]);
        animator.Recompose();
        Assert.Equal(animator.Pose.ToArray(), partial);
    }

    /// <summary>
    /// Animators are posed on every worker: a crowd of them, each in its own state with its own solvers and targets,
    /// must come out with the very poses and pose rows one worker gives.
    /// </summary>
    [Fact]
    public void A_crowd_of_animators_is_posed_the_same_on_one_worker_and_on_eight()
    {
        var single = PoseCrowd(workers: 1);
        var eight = PoseCrowd(workers: 8);
        // Differing lengths would mean that the two runs gave rows to a different number of
        // animators.
        Assert.Equal(single.Length, eight.Length);
        // Exact equality, without tolerance: the number of workers must not change even the last
        // bit. The index in the message leads back to the animator and matrix column.
        for (var i = 0; i < single.Length; i++) Assert.True(single[i].Equals(eight[i]), $"value {i}: {single[i]} against {eight[i]}");
    }

    /// <summary>Every pose matrix and pose-row entry of 200 varied animators (fewer than the pose rows) after a second of frames, flattened.</summary>
    private static float4[] PoseCrowd(int workers)
    {
        var scene = new AnimatorScene();
        var animators = new List<Animator>();
        for (var i = 0; i < 200; i++)
        {
            // The integer division lays the crowd out as 20 columns by 10 rows.
            var animator = scene.Animated(new float3(i % 20, 0f, i / 20));
            animator.SceneObject.LocalRotation = quaternion.RotateY(i * 0.37f);
            animator.SetFloat("move_speed", 1f + i % 6);
            // The remainders mix the cases: animator 0 goes to "heavy", 2 to "attack", and 1,
            // without a trigger, stays in the blend with speed 2.
            animator.SetInteger("atk_index", i % 3 == 0 ? 1 : 0);
            if (i % 2 == 0) animator.SetTrigger("atk");
            if (i % 3 != 2)
                animator.SceneObject.AddComponent(new LookAtSolver { part = "body", max_angle = 20f + i % 50 }).TargetPoint = new float3(i % 7, 1f, -i % 5);
            // Animator 1 carries both solvers, 5 only the aim and 0 only the look-at, so one
            // solver alone and two on the same pose are both covered.
            if (i % 4 == 1)
                animator.SceneObject.AddComponent(new AimSolver { chain = ["body", "arm"], aim_axis = new float3(0, -1, 0) }).TargetPoint = new float3(2f, i % 4, 3f);
            animators.Add(animator);
        }
        // The world is disposed before the results are read; the poses and rows belong to the
        // animators and LivePoses and outlast it.
        using (var world = Engine.Entities.DefaultWorldInitialization.CreateWorld("animators", [typeof(AnimatorSystem)],
            new Engine.Entities.WorldSettings { Jobs = new Engine.Entities.Jobs.JobOptions { WorkerCount = workers } }))
            for (var frame = 0; frame < 60; frame++)
            {
                // Time is advanced before the group updates, so that the frame's pose is made with
                // this step.
                world.AdvanceTime(Step);
                world.PresentationGroup!.Update();
            }
        var values = new List<float4>();
        foreach (var animator in animators)
        {
            foreach (var m in animator.Pose) values.AddRange([m.c0, m.c1, m.c2, m.c3]);
            // The row is read only where the animator holds one; LiveRow is negative otherwise.
            if (animator.LiveRow >= 0)
                for (var part = 0; part < animator.Pose.Length; part++)
                {
                    var row = LivePoses.Motion(animator.LiveRow, part);
                    values.AddRange([row.c0, row.c1, row.c2, row.c3]);
                }
        }
        // Destroying the objects gives their rows back and ends their animators, so the next crowd
        // starts without this one. It has to follow the reading above, as a destroyed animator has
        // no row.
        foreach (var animator in animators) SceneObject.Destroy(animator.SceneObject);
        return [.. values];
    }

    /// <summary>
    /// The turn is the bearing, cut to the limit and then scaled by the weight: for 90° with limit
    /// 45° and weight 0.5, 45 × 0.5 = 22.5°. Scaling before the cut would give 45°.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 1f, 30f)]
    [InlineData(90f, 45f, 1f, 45f)]
    [InlineData(90f, 45f, 0.5f, 22.5f)]
    [InlineData(0f, 45f, 1f, 0f)]
    public void The_look_at_turns_its_part_towards_the_target_within_its_limit(float bearing, float limit, float weight, float turned)
    {
        var scene = new AnimatorScene();
        var animator = scene.Animated();
        var look = animator.SceneObject.AddComponent(new LookAtSolver { part = "body", forward = new float3(0, 0, 1), max_angle = limit, weight = weight });
        // Gives the solver a pose to turn; it works on what the animation left.
        animator.Evaluate(Step);
        var pivot = animator.Rig!.Parts[0].Pivot;
        var (sin, cos) = MathF.SinCos(bearing * math.TORADIANS);
        // The bearing is measured at the body's pivot, from +z towards +x, so a bearing of 0 lies
        // straight ahead.
        look.TargetPoint = pivot + new float3(sin, 0f, cos) * 5f;
        look.Solve(animator, float4x4.identity);

        Assert.Equal(turned, look.LastAngle, 3);
        var facing = math.normalize(math.rotate(animator.Pose[0], new float3(0, 0, 1)));
        // The z of a unit vector is the cosine of its angle to +z. Rounding can lift it just above
        // 1, where Acos returns NaN, hence the clamp.
        Assert.Equal(turned, math.degrees(MathF.Acos(math.clamp(facing.z, -1f, 1f))), 1);
        // The arms, children of the body, turned with it.
        var shoulder = math.transform(animator.Pose[1], animator.Rig.Parts[1].Pivot);
        // A turn about the vertical through the body's pivot keeps the shoulder's horizontal
        // distance from it; a shoulder left unattached or moved twice could end up elsewhere.
        Assert.Equal(math.length(animator.Rig.Parts[1].Pivot.xz - pivot.xz), math.length(shoulder.xz - pivot.xz), 3);
    }

    [Fact]
    public void The_aim_points_its_chains_axis_at_the_target()
    {
        var animator = new AnimatorScene().Animated();
        var aim = animator.SceneObject.AddComponent(new AimSolver { chain = ["body", "arm"], aim_axis = new float3(0, -1, 0), max_angle = 90f, iterations = 3 });
        animator.Evaluate(Step);
        aim.TargetPoint = new float3(2f, 3f, 2f);
        aim.Solve(animator, float4x4.identity);
        var arm = animator.Rig!.IndexOf("arm");
        // Taken from the solved pose: turning the body also moves the arm's pivot, so the line to
        // the target has to start where the pivot is now.
        var from = math.transform(animator.Pose[arm], animator.Rig.Parts[arm].Pivot);
        var axis = math.normalize(math.rotate(animator.Pose[arm], new float3(0, -1, 0)));
        // A dot product of 0.99 allows about 8° between the arm's axis and the target.
        Assert.True(math.dot(axis, math.normalize(new float3(2f, 3f, 2f) - from)) > 0.99f, $"the arm points {axis}");
    }

    [Fact]
    public void An_animated_object_writes_its_pose_row_and_gives_its_row_and_material_back_when_destroyed()
    {
        var scene = new AnimatorScene();
        var animator = scene.Animated(new float3(3, 0, 0));
        var renderer = animator.SceneObject.AddComponent(new SkinnedMeshRenderer { model = "" });
        var material = renderer.SharedMaterial!;
        Assert.True(material.UsesLivePoses);
        // The renderer holds a material of its own, not the library's. The row is written into the
        // material, so a shared one could point at only one animator.
        Assert.NotSame(MaterialLibrary.Find(MaterialLibrary.AnimatedSkin), material);
        var row = animator.LiveRow;
        Assert.True(row >= 0);

        using var world = Engine.Entities.DefaultWorldInitialization.CreateWorld("animators", [typeof(AnimatorSystem)]);
        animator.SetTrigger("atk");
        world.AdvanceTime(0.4f);
        world.PresentationGroup!.Update();
        Assert.Equal(new float4(row, row, 0f, 1f), material.GetColor("_anim_state"));
        // The object's position reaches the renderer through its world matrix; the pose row is
        // checked apart from it, below.
        Assert.Equal(new float3(3, 0, 0), renderer.WorldMatrix.c3.xyz);
        var arm = animator.Rig!.IndexOf("arm");
        Assert.Equal(animator.Pose[arm].c1.z, LivePoses.Motion(row, arm).c1.z, 2);

        // Destroying the object has to undo all it claimed: the renderer's own material, the pose
        // row, and the entries in both Live lists.
        SceneObject.Destroy(animator.SceneObject);
        Assert.True(material.IsDestroyed);
        Assert.Equal(-1, animator.LiveRow);
        Assert.DoesNotContain(renderer, SkinnedMeshRenderer.Live);
        Assert.DoesNotContain(animator, Animator.Live);
    }

    [Fact]
    public void A_skinned_renderer_points_a_new_material_at_its_row_and_its_material_at_rest_once_its_animator_is_gone()
    {
        var scene = new AnimatorScene();
        var animator = scene.Animated(new float3(3, 0, 0));
        var renderer = animator.SceneObject.AddComponent(new SkinnedMeshRenderer { model = "" });
        var first = renderer.SharedMaterial!;
        var row = animator.LiveRow;
        using var world = Engine.Entities.DefaultWorldInitialization.CreateWorld("animators", [typeof(AnimatorSystem)]);
        world.AdvanceTime(Step);
        world.PresentationGroup!.Update();
        Assert.Equal(new float4(row, row, 0f, 1f), first.GetColor("_anim_state"));

        // A material given later, while the row stays the same, still learns the row.
        var second = MaterialLibrary.Copy(MaterialLibrary.Find(MaterialLibrary.AnimatedSkin)!, $"given skin #{renderer.InstanceId}");
        // The row has not changed since the last frame, so a renderer that wrote the state only on
        // a change of row would leave this material without it.
        renderer.SharedMaterial = second;
        animator.SceneObject.LocalPosition = new float3(5, 0, 0);
        world.AdvanceTime(Step);
        world.PresentationGroup!.Update();
        Assert.Equal(new float4(row, row, 0f, 1f), second.GetColor("_anim_state"));
        Assert.Equal(new float3(5, 0, 0), renderer.WorldMatrix.c3.xyz);

        // The animator gives its row back: the same material now shows the model at rest.
        SceneObject.Destroy(animator);
        // Only the animator component was destroyed; the object and its renderer live on and need
        // another frame to notice.
        world.AdvanceTime(Step);
        world.PresentationGroup!.Update();
        Assert.Equal(float4.zero, second.GetColor("_anim_state"));
        // The test made this copy and handed it over, so it destroys the copy itself.
        MaterialLibrary.Destroy(second);
        SceneObject.Destroy(renderer.SceneObject);
    }

    /// <summary>
    /// Each body holds a defect whose path is expected: an unknown clip, target state or default, a
    /// transition with neither condition nor exit time, a float used as a trigger, an unknown type,
    /// and a bool driving a blend.
    /// </summary>
    [Theory]
    [InlineData(""" "states": { "a": { "clip": "fly" } } """, "$.states.a.clip")]
    [InlineData(""" "states": { "a": { "clip": "idle" } }, "transitions": [ { "from": "a", "to": "b", "exit_time": 1 } ] """, "$.transitions[0].to")]
    [InlineData(""" "states": { "a": { "clip": "idle" } }, "transitions": [ { "from": "a", "to": "a" } ] """, "$.transitions[0]")]
    [InlineData(""" "parameters": { "f": "float" }, "states": { "a": { "clip": "idle" } }, "transitions": [ { "from": "any", "to": "a", "when": [["f", "trigger"]] } ] """, "$.transitions[0].when[0]")]
    [InlineData(""" "parameters": { "f": "vector" }, "states": { "a": { "clip": "idle" } } """, "$.parameters.f")]
    [InlineData(""" "parameters": { "b": "bool" }, "states": { "a": { "blend": { "parameter": "b", "motions": [] } } , "c": { "clip": "idle" } } """, "$.states.a.blend.parameter")]
    [InlineData(""" "states": { "a": { "clip": "idle" } }, "default": "z" """, "$.default")]
    public void Broken_controllers_name_where_they_are_broken(string body, string path)
    {
        var report = new ContentReport(log: false);
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the body.
        AnimatorControllerLoader.ParseWith($$"""{ {{body}} }""", "Animators/broken", report, Animation.TestRig.Animations());
        // Other problems may be reported as well; the expected file and path only have to be among
        // them.
        Assert.Contains(report.Problems, p => p.File == "Animators/broken" && p.JsonPath == path);
    }
}
