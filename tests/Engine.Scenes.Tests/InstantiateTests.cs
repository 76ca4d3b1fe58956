/*
 * Checks what SceneObject.Instantiate copies, when the copies wake, and how FindCopyOf leads from
 * a part of the original to its counterpart in a copy. BuildTree gives three of the tests the same
 * tree, with an active child and an inactive grandchild, so that depth, flags and callback order
 * can all be seen. Callbacks are read from the shared _log, where a copied root stands out by its
 * "(Clone)" suffix.
 */
using Engine.Core.Mathematics;

namespace Engine.Scenes.Tests;

public sealed class InstantiateTests
{
    private readonly SceneTestLoop _loop = new();
    private readonly CallLog _log = new();

    /// <summary>
    /// The root passed in decides whether the tree is live or a template, since the other objects
    /// hang below it. The hidden object is switched off before it gets its Probe, so that probe
    /// does not wake while the tree is built.
    /// </summary>
    private SceneObject BuildTree(SceneObject root)
    {
        var probe = root.AddComponent(new Probe(_log));
        probe.Setting = 42;
        var child = new SceneObject("child", root) { LocalPosition = new float3(1, 2, 3), LocalScale = new float3(2) };
        child.AddComponent(new OrderMinus1000(_log));
        var hidden = new SceneObject("hidden", child);
        hidden.SetActive(false);
        hidden.AddComponent(new Probe(_log));
        return root;
    }

    [Fact]
    public void A_copy_has_new_objects_and_components_with_the_same_fields_names_and_flags()
    {
        var scene = _loop.Scene();
        var original = BuildTree(scene.CreateObject("button"));
        var originalProbe = original.GetComponent<Probe>()!;
        // Switched off before the copy is made, so that the copy has a flag other than the default
        // to carry over.
        originalProbe.Enabled = false;

        var copy = SceneObject.Instantiate(original);

        Assert.Equal("button(Clone)", copy.Name);
        Assert.Equal(["child"], copy.Children.Select(c => c.Name));
        Assert.Equal((new float3(1, 2, 3), new float3(2)), (copy.GetChild(0).LocalPosition, copy.GetChild(0).LocalScale));
        Assert.Equal(["hidden"], copy.GetChild(0).Children.Select(c => c.Name));
        Assert.False(copy.GetChild(0).GetChild(0).ActiveSelf);
        var copiedProbe = copy.GetComponent<Probe>()!;
        Assert.NotSame(originalProbe, copiedProbe);
        Assert.NotEqual(originalProbe.InstanceId, copiedProbe.InstanceId);
        Assert.Equal(42, copiedProbe.Setting);
        Assert.False(copiedProbe.Enabled);
        Assert.Same(copy, copiedProbe.SceneObject);
        Assert.Same(originalProbe.Shared, copiedProbe.Shared);  // shallow: references are shared, not remapped
        // Without a parent argument the copy becomes a root of the original's scene, listed after
        // it.
        Assert.Equal([original, copy], scene.RootObjects);
    }

    [Fact]
    public void The_copies_are_awakened_as_a_batch_in_execution_order_and_start_at_the_next_pass()
    {
        var original = BuildTree(_loop.Scene().CreateObject("button"));
        // This frame and the Clear get the original's own Awake, OnEnable and Start out of the
        // way, so what follows in the log comes from the copy.
        _loop.Frame();
        _log.Clear();

        SceneObject.Instantiate(original);

        // The -1000 behaviour on the child comes before the root's; the inactive copy waits.
        Assert.Equal(["child.Awake", "child.OnEnable", "button(Clone).Awake", "button(Clone).OnEnable"], _log.Entries);
        _log.Clear();
        _loop.Frame();
        Assert.Equal(["child", "button(Clone)"], _log.Of("Start"));
    }

    [Fact]
    public void A_template_gets_no_callbacks_and_its_copies_come_to_life()
    {
        var scene = _loop.Scene();
        var template = BuildTree(SceneObject.CreateTemplate("spell_button"));
        // Two frames are enough to wake and start a live tree, so an empty log shows that the loop
        // passes the template by.
        _loop.Frame(2);
        Assert.Empty(_log.Entries);
        Assert.Null(template.Scene);

        var holder = scene.CreateObject("layout");
        // The template has no scene, so the copy takes its scene from holder and wakes there as
        // its child.
        var copy = SceneObject.Instantiate(template, holder);

        Assert.Same(holder, copy.Parent);
        Assert.Same(scene, copy.Scene);
        Assert.False(copy.IsTemplate);
        Assert.Equal(["child", "spell_button(Clone)"], _log.Of("Awake"));
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_matching_component_of_the_copy()
    {
        var obj = _loop.Scene().CreateObject("a");
        obj.AddComponent<DataComponent>();
        // With two components of one type, the type alone cannot tell which copy to return. The
        // second sits at index 1, and its Value of 9 marks it.
        var second = obj.AddComponent<DataComponent>();
        second.Value = 9;

        var copy = SceneObject.Instantiate(second);

        Assert.NotSame(second, copy);
        Assert.Equal(9, copy.Value);
        Assert.Same(copy.SceneObject.Components[1], copy);
    }

    [Fact]
    public void A_copy_finds_its_own_part_where_the_template_has_the_original_and_nothing_past_its_tree()
    {
        var template = SceneObject.CreateTemplate("row");
        new SceneObject("icon", template);
        var label = new SceneObject("label", template);
        var first = label.AddComponent(new Probe(_log));
        var second = label.AddComponent(new Probe(_log));
        var deep = new SceneObject("deep", label).AddComponent(new Probe(_log));
        var copy = SceneObject.Instantiate(template, _loop.Scene().CreateObject("list"));

        // Position decides the match: label is child 1 of the row, its two probes are components 0
        // and 1, and deep is child 0 below it. Taking the first Probe found would give the wrong
        // part for second and deep.
        Assert.Same(copy.GetChild(1).Components[0], copy.FindCopyOf(first));
        Assert.Same(copy.GetChild(1).Components[1], copy.FindCopyOf(second));
        Assert.Same(copy.GetChild(1).GetChild(0).Components[0], copy.FindCopyOf(deep));
        // A part that already belongs to the copy is returned unchanged, and null gives null.
        var own = copy.GetChild(1).GetComponent<Probe>();
        Assert.Same(own, copy.FindCopyOf(own));
        Assert.Null(copy.FindCopyOf<Probe>(null));

        // A copy that lost the child has nothing to offer, rather than some other object's part.
        SceneObject.Destroy(copy.GetChild(1));
        // Destroy has acted at once, so the copy is left with icon alone and has no counterpart
        // for label or anything below it.
        Assert.Null(copy.FindCopyOf(deep));
        Assert.Null(copy.FindCopyOf(second));
    }
}
