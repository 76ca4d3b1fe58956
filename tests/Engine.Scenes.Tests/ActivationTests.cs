/*
 * Pins down when a behaviour's callbacks run as objects are activated, enabled and moved in the
 * hierarchy. Each test builds objects in a SceneTestLoop, attaches a Probe that writes its
 * callbacks to a shared CallLog, runs frames and compares the log. Activation calls Awake and
 * OnEnable at once, while Start and the updates wait for the next frame. The last test is about
 * the hierarchy alone and needs no probe.
 */
namespace Engine.Scenes.Tests;

public sealed class ActivationTests
{
    private readonly SceneTestLoop _loop = new();
    private readonly CallLog _log = new();

    [Fact]
    public void An_inactive_object_gets_no_Awake_Start_or_Update_until_it_is_activated()
    {
        var obj = _loop.Scene().CreateObject("a");
        // Made inactive before the probe is added, so that the probe has no active moment in which
        // Awake could run.
        obj.SetActive(false);
        obj.AddComponent(new Probe(_log));

        _loop.Frame(3);
        Assert.Empty(_log.Entries);

        obj.SetActive(true);
        // No frame has run since the activation, so both calls come from within SetActive.
        Assert.Equal(["a.Awake", "a.OnEnable"], _log.Entries);
        _loop.Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _log.Entries);
    }

    [Fact]
    public void A_child_of_an_inactive_parent_is_inactive_in_the_hierarchy_until_the_parent_is_activated()
    {
        var parent = _loop.Scene().CreateObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        child.AddComponent(new Probe(_log));

        // The child's own flag stays true; only the state worked out with its parent is false.
        // That is why activating the parent is enough to wake it.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        _loop.Frame();
        Assert.Empty(_log.Entries);

        parent.SetActive(true);

        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["child.Awake", "child.OnEnable"], _log.Entries);
    }

    /// <summary>
    /// Pairs of an action that switches the probe off and one that undoes it. The reparenting case
    /// relies on the order in which the test creates its roots: index 0 is the active parent, index
    /// 1 the inactive "sleeping".
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Behaviour>, Action<SceneObject, Behaviour>> Switches => new()
    {
        { "SetActive on the object", (o, _) => o.SetActive(false), (o, _) => o.SetActive(true) },
        { "SetActive on the parent", (o, _) => o.Parent!.SetActive(false), (o, _) => o.Parent!.SetActive(true) },
        { "Enabled on the behaviour", (_, p) => p.Enabled = false, (_, p) => p.Enabled = true },
        { "reparenting under an inactive object", (o, _) => o.SetParent(o.Scene!.RootObjects[1]), (o, _) => o.SetParent(o.Scene!.RootObjects[0]) },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_off_runs_OnDisable_and_stops_updates_switching_on_runs_OnEnable_without_a_second_Awake_or_Start(
        string how, Action<SceneObject, Behaviour> off, Action<SceneObject, Behaviour> on)
    {
        _ = how; // names the case in the test list
        var scene = _loop.Scene();
        var parent = scene.CreateObject("parent");
        scene.CreateObject("sleeping").SetActive(false);
        var obj = new SceneObject("a", parent);
        var probe = obj.AddComponent(new Probe(_log));
        // Lets Awake, OnEnable and Start happen first; the log is then cleared so that a second
        // Awake or Start would show.
        _loop.Frame();
        _log.Clear();

        off(obj, probe);
        // OnDisable is logged once and before any frame, whichever way the probe was switched off.
        Assert.Equal(["a.OnDisable"], _log.Entries);
        Assert.False(probe.IsActiveAndEnabled);
        _loop.Frame(2);
        Assert.Equal(["a.OnDisable"], _log.Entries);

        on(obj, probe);
        _loop.Frame();
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], _log.Entries);
    }

    [Fact]
    public void A_disabled_behaviour_is_awakened_but_not_enabled_or_started()
    {
        var obj = _loop.Scene().CreateObject("a");
        obj.SetActive(false);
        var probe = obj.AddComponent(new Probe(_log));
        // Disabled while the object is still inactive, so activation meets a behaviour that is
        // already off: Awake depends on the object, OnEnable and Start also on Enabled.
        probe.Enabled = false;

        obj.SetActive(true);
        _loop.Frame(2);
        Assert.Equal(["a.Awake"], _log.Entries);

        probe.Enabled = true;
        _loop.Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _log.Entries);
    }

    [Fact]
    public void Disabling_before_the_first_pass_postpones_Start_until_it_is_enabled_again()
    {
        // Here the object is active from the start and the probe is disabled before its first
        // frame, while Start is still pending.
        var probe = _loop.Scene().CreateObject("a").AddComponent(new Probe(_log));
        probe.Enabled = false;
        _loop.Frame(2);
        Assert.Equal(0, _log.Count("a.Start"));

        probe.Enabled = true;
        _loop.Frame();
        // Start was put off, not dropped, and it runs once.
        Assert.Equal(1, _log.Count("a.Start"));
    }

    [Fact]
    public void SetParent_refuses_a_cycle()
    {
        var root = _loop.Scene().CreateObject("root");
        var child = new SceneObject("child", root);

        // A parent placed under its own child would make a walk up the parents endless; the object
        // itself as parent is the shortest such cycle.
        Assert.Throws<ArgumentException>(() => root.SetParent(child));
        Assert.Throws<ArgumentException>(() => root.SetParent(root));
    }
}
