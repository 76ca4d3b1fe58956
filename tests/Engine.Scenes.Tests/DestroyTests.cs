/*
 * Pins down when SceneObject.Destroy takes effect and which callbacks it brings. Called between
 * frames without a delay it acts at once; called from a callback of a running pass or scene build,
 * or with a delay, it waits. Behaviours write "name.Callback" entries to the shared _log, and the
 * tests step the loop by hand and compare them. Clearing the log after set-up keeps the first
 * Awake and OnEnable out of the comparison.
 */
namespace Engine.Scenes.Tests;

public sealed class DestroyTests
{
    private readonly SceneTestLoop _loop = new();
    private readonly CallLog _log = new();

    [Fact]
    public void Destroying_a_tree_disables_every_live_behaviour_then_destroys_every_awakened_one_parent_first()
    {
        var scene = _loop.Scene();
        var root = scene.CreateObject("root");
        root.AddComponent(new Probe(_log));
        var child = new SceneObject("child", root);
        child.AddComponent(new Probe(_log));
        var sleeping = new SceneObject("sleeping", root);
        sleeping.AddComponent(new Probe(_log));
        sleeping.SetActive(false);  // awakened once, so it gets OnDestroy but no OnDisable
        var never = new SceneObject("never", root);
        // This has to come before AddComponent, which would run Awake at once on an active object.
        never.SetActive(false);
        var neverProbe = never.AddComponent(new Probe(_log));  // never awakened: no callbacks at all
        _loop.Frame();
        _log.Clear();

        SceneObject.Destroy(root);

        Assert.Equal(
            ["root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy", "sleeping.OnDestroy"],
            _log.Entries);
        Assert.True(root.IsDestroyed && child.IsDestroyed && never.IsDestroyed && neverProbe.IsDestroyed);
        Assert.Empty(scene.RootObjects);
        // One more frame must leave the count at 5, so nothing is still queued for the destroyed
        // behaviours.
        _loop.Frame();
        Assert.Equal(5, _log.Entries.Count);
    }

    [Fact]
    public void Destroy_during_Update_waits_for_the_end_of_the_pass_and_is_safe_for_later_behaviours()
    {
        var scene = _loop.Scene();
        var first = scene.CreateObject("first").AddComponent(new Probe(_log));
        var second = scene.CreateObject("second").AddComponent(new Probe(_log));
        var third = scene.CreateObject("third").AddComponent(new Probe(_log));
        _loop.Frame();
        // Neither call acts inside the callback, so second is still alive here and gets its own
        // Update later in the same pass.
        first.OnUpdate = p =>
        {
            SceneObject.Destroy(p.SceneObject);
            SceneObject.Destroy(second.SceneObject);
            Assert.False(second.IsDestroyed);
        };
        _log.Clear();

        _loop.Frame();

        // The two requests are carried out one after the other, so each object is disabled and
        // destroyed before the next, unlike the single tree above. This falls between Update and
        // LateUpdate, which is why third alone reaches LateUpdate.
        Assert.Equal(
            ["first.Update", "second.Update", "third.Update",
             "first.OnDisable", "first.OnDestroy", "second.OnDisable", "second.OnDestroy", "third.LateUpdate"],
            _log.Entries);
        Assert.True(second.IsDestroyed);
        Assert.True(third.IsAlive);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        var obj = _loop.Scene().CreateObject("a");
        var probe = obj.AddComponent(new Probe(_log));
        var data = obj.AddComponent<DataComponent>();
        _log.Clear();

        SceneObject.Destroy(probe);

        Assert.Equal(["a.OnDisable", "a.OnDestroy"], _log.Entries);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Same(data, obj.GetComponent<DataComponent>());
        Assert.True(obj.IsAlive);
    }

    [Theory]
    [InlineData(1.0f, 4)]   // 0.25 s frames: due at the 4th frame
    [InlineData(0.3f, 2)]
    [InlineData(0f, 0)]     // no delay: at once
    public void A_delayed_destroy_happens_once_its_scaled_delay_has_passed(float delay, int frames)
    {
        var loop = new SceneTestLoop(stepSeconds: 0.25);
        var obj = loop.Scene().CreateObject("a");
        obj.AddComponent(new Probe(_log));

        SceneObject.Destroy(obj, delay);
        // With 0.25 s steps, a delay of 0.3 s has not passed after one frame (0.25) but has after
        // two (0.5). Checking the frame before catches a destroy that comes too early. For 0
        // frames the loop is not stepped, so the object must be gone when Destroy returns.
        if (frames > 0)
        {
            loop.Frame(frames - 1);
            Assert.True(obj.IsAlive);
            loop.Frame();
        }

        Assert.True(obj.IsDestroyed);
        Assert.Equal(1, _log.Count("a.OnDestroy"));
    }

    [Fact]
    public void A_delayed_destroy_waits_while_time_is_paused()
    {
        var loop = new SceneTestLoop(stepSeconds: 0.25);
        var probe = loop.Scene().CreateObject("a").AddComponent(new Probe(_log));
        SceneObject.Destroy(probe, 0.5f);

        // Ten frames at scale 0 add no scaled time, so the full 0.5 s is still to come and takes
        // two frames of 0.25 s once the scale is 1 again.
        loop.Clock.TimeScale = 0;
        loop.Frame(10);
        Assert.True(probe.IsAlive);

        loop.Clock.TimeScale = 1;
        loop.Frame(2);
        Assert.True(probe.IsDestroyed);
        Assert.True(probe.SceneObject.IsAlive);
    }

    [Fact]
    public void Destroy_called_from_Awake_of_a_scene_build_happens_after_the_whole_batch_is_awake()
    {
        _loop.Catalog.Register(0, "s", scene =>
        {
            var doomed = scene.CreateObject("doomed").AddComponent(new Probe(_log));
            // Setting the hook after AddComponent works because a scene build holds Awake back
            // until the whole batch is built. The request made in Awake is held back too, so
            // doomed still gets OnEnable and other wakes before anything is destroyed.
            doomed.OnAwake = p => SceneObject.Destroy(p.SceneObject);
            scene.CreateObject("other").AddComponent(new OrderPlus5(_log));
        });
        _loop.Runtime.LoadSceneAdditiveAsync(0);

        _loop.Frame();

        Assert.Equal(
            ["doomed.Awake", "doomed.OnEnable", "other.Awake", "other.OnEnable", "doomed.OnDisable", "doomed.OnDestroy"],
            _log.Entries);
    }

    [Fact]
    public void Destroy_is_ignored_for_null_and_for_what_is_already_destroyed()
    {
        var obj = _loop.Scene().CreateObject("a");
        obj.AddComponent(new Probe(_log));
        SceneObject.Destroy(obj);

        SceneObject.Destroy(obj);
        // The casts choose which overload receives the null.
        SceneObject.Destroy((SceneObject?)null);
        SceneObject.Destroy((Behaviour?)null);

        Assert.Equal(1, _log.Count("a.OnDestroy"));
        // Destroy tolerates a destroyed object, but changing its state throws.
        Assert.Throws<InvalidOperationException>(() => obj.SetActive(false));
    }
}
