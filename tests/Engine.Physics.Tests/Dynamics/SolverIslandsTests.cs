using Engine.Physics;

namespace Engine.Physics.Tests.Dynamics;

/// <summary>The grouping is rebuilt every step from the step's manifolds alone; nothing of the last step's may stick.</summary>
public class SolverIslandsTests
{
    private const int Bodies = 6;   // slot 6 is the shared static slot

    private static Manifold Contact(int a, int b) => new() { BodyA = a, BodyB = b, PushesA = a < Bodies, PushesB = b < Bodies };

    /// <summary>Islands as lists of manifold indices, in island order.</summary>
    private static List<int[]> Group(SolverIslands islands, Manifold[] manifolds)
    {
        islands.EnsureBodies(Bodies);
        islands.ResetBodies(0, Bodies);
        islands.EnsureManifolds(manifolds.Length);
        for (var i = 0; i < manifolds.Length; i++) islands.Note(i, manifolds[i]);
        islands.Build(manifolds.Length);
        var groups = new List<int[]>();
        for (var k = 0; k < islands.Count; k++) groups.Add(islands.Order[islands.Starts[k]..islands.Starts[k + 1]]);
        return groups;
    }

    [Fact]
    public void Each_step_groups_only_by_its_own_contacts()
    {
        var islands = new SolverIslands();
        // A chain 0-1-2 and a pair 3-4, each body also on the ground; body 5 touches nothing.
        var first = Group(islands, [Contact(0, 6), Contact(3, 4), Contact(1, 2), Contact(0, 1), Contact(4, 6)]);
        Assert.Equal([[0, 2, 3], [1, 4]], first);
        Assert.Equal([true, true, true, true, true, false], islands.Pushed[..Bodies]);

        // The chain breaks and 2 joins 3-4: bodies linked last step are apart now.
        var second = Group(islands, [Contact(0, 6), Contact(1, 6), Contact(2, 3), Contact(4, 3), Contact(5, 6)]);
        Assert.Equal([[0], [1], [2, 3], [4]], second);
        Assert.Equal([true, true, true, true, true, true], islands.Pushed[..Bodies]);
    }
}
