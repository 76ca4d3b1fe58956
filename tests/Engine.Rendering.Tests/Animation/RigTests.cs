/*
 * Checks how a rig's poses become one model matrix per part, and how key curves are read over
 * time. The pose tests share one path: PoseMath.Reset fills the pose array, the test turns or
 * shifts some parts, and Compose writes the matrices, which ComposeBranch can then bring up to
 * date for one part and those below it. Branching is the shared read-only rig for the branch
 * tests, and OnBranch works out from its parent links which matrices may change. The curve tests
 * need no rig.
 */
using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.Animation;

public class RigTests
{
    [Fact]
    public void Parts_turn_about_their_placed_pivot_and_children_move_with_their_parent()
    {
        var mesh = TestRig.Mesh();
        var rig = mesh.Rig!;
        Assert.Equal(["body", "arm", "arm.mirror"], rig.Parts.Select(p => p.Name).ToArray());
        // The pivot in the rig is the part's "position" from the JSON, in model space, not the
        // "pivot" offset inside its box. The mirrored copy has x negated.
        Assert.Equal(new float3(0.3f, 1.5f, 0f), rig.Parts[1].Pivot);
        Assert.Equal(new float3(-0.3f, 1.5f, 0f), rig.Parts[2].Pivot);
        Assert.All(rig.Parts.Skip(1), p => Assert.Equal(0, p.Parent));
        Assert.Equal(mesh.VertexCount, mesh.VertexParts.Length);
        Assert.Equal([0, 1, 2], mesh.VertexParts.Distinct().Order().Select(b => (int)b).ToArray());

        // The body bends forward 90° about its waist: the shoulders, 0.5 above the waist, come level with it.
        var poses = new PartPose[rig.Count];
        PoseMath.Reset(poses);
        poses[0].Rotation = quaternion.RotateX(math.PI / 2f);
        var model = new float4x4[rig.Count];
        PoseMath.Compose(rig, poses, model);
        var shoulder = math.transform(model[1], rig.Parts[1].Pivot);
        // The waist is at y = 1 and the shoulder at 1.5. Turning the 0.5 between them by 90° about
        // x moves it all into z, so y falls to 1 and z becomes 0.5 one way or the other.
        Assert.Equal(1f, shoulder.y, 4);
        Assert.Equal(0.5f, math.abs(shoulder.z), 4);
        // The arm's own pose is still the reset one, so its matrix must take its pivot exactly
        // where the body's matrix does.
        Assert.Equal(math.transform(model[0], rig.Parts[1].Pivot), shoulder);
    }

    [Theory]
    [InlineData("""{ "name": "arm", "shape": "box", "size": [1, 1, 1], "color": "team", "parent": "leg" }""", "$.parts[1].parent")]
    [InlineData("""{ "name": "arm", "shape": "box", "size": [1, 1, 1], "color": "team", "parent": 3 }""", "$.parts[1].parent")]
    public void A_parent_that_is_not_an_earlier_part_is_reported_and_the_part_moves_alone(string part, string path)
    {
        // One case names a part that does not exist, the other gives an index past the two parts.
        // Each must yield a single problem and still a usable mesh, with parent -1 as for a root.
        var report = new ContentReport(log: false);
        var mesh = ModelLoader.Parse($$"""{ "parts": [ { "name": "body", "shape": "box", "size": [1, 1, 1], "color": "team" }, {{part}} ] }""", "Models/m", report)!;
        Assert.Equal(path, Assert.Single(report.Problems).JsonPath);
        Assert.Equal(-1, mesh.Rig!.Parts[1].Parent);
    }

    [Fact]
    public void A_loop_runs_smoothly_from_its_last_key_into_its_first_and_passes_through_every_key()
    {
        // The loop has a period of 1, so the stretch from the key at 0.5 back to the first key
        // fills the second half, and time 1 reads as time 0.
        var curve = new KeyCurve([0f, 0.25f, 0.5f], [new float3(0f), new float3(10f), new float3(-5f)], loop: true);
        Assert.Equal(10f, curve.Evaluate(0.25f).x, 4);
        Assert.Equal(-5f, curve.Evaluate(0.5f).x, 4);
        Assert.Equal(curve.Evaluate(0f).x, curve.Evaluate(1f).x, 4);
        Assert.Equal(curve.Evaluate(0.001f).x, curve.Evaluate(1.001f).x, 3);
        Assert.True(math.abs(curve.Evaluate(0.999f).x - curve.Evaluate(0f).x) < 0.1f);

        // Without a loop the end keys hold outside their times: 0 reads as the key at 0.2, and 1
        // as the key at 0.8. Halfway between them gives 2.
        var open = new KeyCurve([0.2f, 0.8f], [new float3(1f), new float3(3f)], loop: false);
        Assert.Equal(1f, open.Evaluate(0f).x);
        Assert.Equal(3f, open.Evaluate(1f).x);
        Assert.Equal(2f, open.Evaluate(0.5f).x, 4);
    }
    /// <summary>
    /// A rig whose parts are not in branch order (as mirrored copies come last): part 1 carries 2 and 4, while 3
    /// and 5 hang on the root and come after 1.
    /// </summary>
    private static readonly ModelRig Branching = new([
        new RigPart("root", float3.zero, -1), new RigPart("neck", new float3(0f, 1f, 0f), 0), new RigPart("head", new float3(0f, 1.5f, 0f), 1),
        new RigPart("arm", new float3(0.5f, 1f, 0f), 0), new RigPart("eye", new float3(0.1f, 1.6f, 0.2f), 2), new RigPart("hand", new float3(0.9f, 1f, 0f), 3),
    ]);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Composing_the_branch_of_one_turned_part_gives_the_whole_compose_and_leaves_the_rest(int turned)
    {
        var poses = new PartPose[Branching.Count];
        PoseMath.Reset(poses);
        for (var i = 0; i < poses.Length; i++)
        {
            poses[i].Rotation = quaternion.EulerZXY(new float3(0.1f * i, -0.2f * i, 0.05f * i));
            poses[i].Offset = new float3(0.01f * i, 0f, -0.02f * i);
        }
        var model = new float4x4[Branching.Count];
        PoseMath.Compose(Branching, poses, model);
        // ComposeBranch writes into the array it is given, so the earlier matrices are copied
        // first.
        var before = model.ToArray();

        poses[turned].Rotation = math.normalize(math.mul(quaternion.RotateY(0.8f), poses[turned].Rotation));
        PoseMath.ComposeBranch(Branching, poses, model, turned);
        var whole = new float4x4[Branching.Count];
        PoseMath.Compose(Branching, poses, whole);
        Assert.Equal(whole, model);
        Assert.NotEqual(before[turned], model[turned]);
        // Parts off the branch are not composed again: a blanked one (not above the branch) stays blank.
        var blanked = before.ToArray();
        // With part 3 turned, 3 and 5 are on the branch and 0 is above it, so 1, 2 and 4 are
        // blanked. Parts above keep their matrices, which still match the whole compose because
        // their poses did not change.
        for (var i = 0; i < blanked.Length; i++)
            if (!OnBranch(i, turned) && !OnBranch(turned, i)) blanked[i] = float4x4.zero;
        PoseMath.ComposeBranch(Branching, poses, blanked, turned);
        for (var i = 0; i < blanked.Length; i++)
            Assert.Equal(OnBranch(i, turned) || OnBranch(turned, i) ? whole[i] : float4x4.zero, blanked[i]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void Composing_the_branch_of_a_part_the_rig_does_not_have_changes_nothing(int part)
    {
        var poses = new PartPose[Branching.Count];
        PoseMath.Reset(poses);
        var model = new float4x4[Branching.Count];
        // The array starts as default matrices, so a write that gave a part a real matrix would
        // show.
        PoseMath.ComposeBranch(Branching, poses, model, part);
        Assert.All(model, m => Assert.Equal(default, m));
    }

    /// <summary>
    /// True when top is the part itself or one of its ancestors. The walk ends at the root's
    /// parent, -1: from 4 it goes 2, 1, 0, and from 5 it goes 3, 0.
    /// </summary>
    private static bool OnBranch(int part, int top)
    {
        for (var p = part; p >= 0; p = Branching.Parts[p].Parent)
            if (p == top) return true;
        return false;
    }
    /// <summary>Curves that turn about some axes and leave others at 0 throughout, as most animated parts do.</summary>
    [Theory]
    [InlineData(0f, 0f, 28f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(0f, -35f, 0f)]
    [InlineData(12f, 0f, -22f)]
    [InlineData(0f, 40f, 15f)]
    [InlineData(-8f, 25f, 0f)]
    [InlineData(30f, -60f, 75f)]
    [InlineData(0f, 0f, 0f)]
    public void A_curve_read_as_a_turn_is_the_turn_of_its_angles_to_the_last_bit(float x, float y, float z)
    {
        var curve = new KeyCurve([0f, 0.25f, 0.5f, 0.75f],
            [new float3(x, y, z), new float3(-0.5f * x, 0.8f * y, -z), new float3(0.3f * x, -y, 0.6f * z), new float3(x, 0.1f * y, -0.4f * z)], loop: true);
        // Running past 1 also covers times that wrap round the loop.
        for (var t = 0f; t < 1.2f; t += 0.037f)
        {
            var expected = quaternion.EulerZXY(curve.Evaluate(t) * math.TORADIANS).value;
            var turn = curve.EvaluateTurn(t).value;
            // Exactly equal (a zero may carry the other sign).
            Assert.Equal(expected.x, turn.x);
            Assert.Equal(expected.y, turn.y);
            Assert.Equal(expected.z, turn.z);
            Assert.Equal(expected.w, turn.w);
        }
    }
}
