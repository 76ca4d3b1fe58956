/*
 * Tests component lookups over one small hierarchy that mixes active and inactive objects. Build
 * creates the tree for each test, which then searches downwards, upwards or on a single object and
 * compares the result by name or identity. The order in which Build adds children and components
 * is part of the expected results, so changing it changes what the tests should find.
 */
namespace Engine.Scenes.Tests;

public sealed class ComponentQueryTests
{
    private readonly SceneTestLoop _loop = new();

    /// <summary>
    /// root(A) ─┬─ left ─── leftLeaf(A)
    ///          ├─ off(inactive) ─── offLeaf(A, B)
    ///          └─ right(B, A)
    /// </summary>
    private (SceneObject Root, SceneObject Off, SceneObject OffLeaf) Build()
    {
        var root = _loop.Scene().CreateObject("root");
        root.AddComponent<MarkerA>();
        var left = new SceneObject("left", root);
        new SceneObject("leftLeaf", left).AddComponent<MarkerA>();
        var off = new SceneObject("off", root);
        var offLeaf = new SceneObject("offLeaf", off);
        offLeaf.AddComponent<MarkerA>();
        offLeaf.AddComponent<MarkerB>();
        // Only off itself is switched off. offLeaf keeps its own active state but counts as
        // inactive through its parent, which is the case the searches have to handle.
        off.SetActive(false);
        var right = new SceneObject("right", root);
        // MarkerB goes on before MarkerA here, so a lookup by their shared interface returns
        // MarkerB first.
        right.AddComponent<MarkerB>();
        right.AddComponent<MarkerA>();
        return (root, off, offLeaf);
    }

    /// <summary>
    /// A name appears once per matching component, so "right" is listed twice for its two markers.
    /// "left" has none and is absent, though its leaf is still reached.
    /// </summary>
    public static TheoryData<bool, string[]> ChildrenOrder => new()
    {
        { false, ["root", "leftLeaf", "right", "right"] },
        { true, ["root", "leftLeaf", "offLeaf", "offLeaf", "right", "right"] },
    };

    [Theory]
    [MemberData(nameof(ChildrenOrder))]
    public void GetComponentsInChildren_walks_depth_first_in_sibling_then_component_order(bool includeInactive, string[] expected)
    {
        var (root, _, _) = Build();

        var found = root.GetComponentsInChildren<IMarker>(includeInactive);

        Assert.Equal(expected, found.Select(m => ((Behaviour)m).SceneObject.Name));
    }

    /// <summary>
    /// offLeaf comes before right in depth-first order and holds a MarkerB, so the answer changes
    /// from right to offLeaf once inactive objects count.
    /// </summary>
    [Theory]
    [InlineData(false, "right")]
    [InlineData(true, "offLeaf")]
    public void GetComponentInChildren_returns_the_first_in_hierarchy_order(bool includeInactive, string expected)
    {
        var (root, _, _) = Build();

        Assert.Equal(expected, root.GetComponentInChildren<MarkerB>(includeInactive)!.SceneObject.Name);
    }

    [Fact]
    public void GetComponentInParent_starts_at_the_object_itself_and_skips_inactive_objects_unless_asked()
    {
        var (root, off, offLeaf) = Build();
        off.AddComponent<DataComponent>();

        // root also has a MarkerA, but the search begins at offLeaf, so its own component wins.
        Assert.Same(offLeaf.GetComponent<MarkerA>(), offLeaf.GetComponentInParent<MarkerA>(includeInactive: true));
        Assert.Same(off.GetComponent<DataComponent>(), offLeaf.GetComponentInParent<DataComponent>(includeInactive: true));
        // The only DataComponent is on the inactive off, so the default search passes over it and
        // finds nothing up to the root.
        Assert.Null(offLeaf.GetComponentInParent<DataComponent>());
        // left has no marker of its own, so the search climbs one level to root.
        Assert.Same(root.GetComponent<MarkerA>(), root.GetChild(0).GetComponentInParent<MarkerA>());
    }

    [Fact]
    public void Lookups_by_interface_and_TryGetComponent()
    {
        var (root, _, _) = Build();
        var right = root.GetChild(2);

        Assert.IsType<MarkerB>(right.GetComponent<IMarker>());
        Assert.Equal(2, right.GetComponents<IMarker>().Length);
        Assert.True(right.TryGetComponent<MarkerA>(out var a) && a.SceneObject == right);
        // leftLeaf does have a MarkerA, but TryGetComponent looks at left only and does not
        // descend.
        Assert.False(root.GetChild(0).TryGetComponent<MarkerA>(out _));
    }
}
