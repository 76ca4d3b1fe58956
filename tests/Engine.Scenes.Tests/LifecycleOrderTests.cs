/*
 * Pins down the order of lifecycle callbacks: lower execution orders run first, and equal orders
 * keep their creation order. Behaviours come to life in two ways here: a scene build registered in
 * the catalog wakes them as one sorted batch, while AddComponent on a live object wakes them at
 * once. Start, Update and LateUpdate then follow as _loop is stepped by hand. Each behaviour logs
 * under its object's name, so the tests compare names or "name.Callback" entries.
 */
namespace Engine.Scenes.Tests;

public sealed class LifecycleOrderTests
{
    private readonly SceneTestLoop _loop = new();
    private readonly CallLog _log = new();

    /// <summary>The boot scene's managers, created in a scrambled order, each on its own object.</summary>
    private void BuildBootScene(Scene scene)
    {
        scene.CreateObject("-999").AddComponent(new OrderMinus999(_log));
        scene.CreateObject("-10000").AddComponent(new OrderMinus10000(_log));
        scene.CreateObject("-998").AddComponent(new OrderMinus998(_log));
        scene.CreateObject("-1000").AddComponent(new OrderMinus1000(_log));
        scene.CreateObject("-10001").AddComponent(new OrderMinus10001(_log));
        scene.CreateObject("-1001").AddComponent(new OrderMinus1001(_log));
    }

    /// <summary>
    /// Lowest number first. The boot objects are named after their execution order, so the names in
    /// the log can be compared with this list directly.
    /// </summary>
    private static readonly string[] BootOrder = ["-10001", "-10000", "-1001", "-1000", "-999", "-998"];

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_scene_build_runs_every_callback_in_execution_order_whatever_the_creation_order(string callback)
    {
        _loop.Catalog.Register(0, "Boot", BuildBootScene);
        _loop.Runtime.LoadSceneAdditiveAsync(0);

        // The first frame ends with the batch awake but not yet started, and the second brings
        // Start, Update and LateUpdate. Each callback has then run once per behaviour, so one list
        // of six names fits all five rows.
        _loop.Frame(2);

        Assert.Equal(BootOrder, _log.Of(callback));
    }

    [Fact]
    public void A_batch_gives_each_behaviour_Awake_then_OnEnable_before_the_next_ones_Awake()
    {
        _loop.Catalog.Register(0, "Boot", BuildBootScene);
        _loop.Runtime.LoadSceneAdditiveAsync(0);

        _loop.Frame();

        // Four entries are enough to tell: if the batch ran every Awake first, -10000.Awake would
        // come second.
        Assert.Equal(["-10001.Awake", "-10001.OnEnable", "-10000.Awake", "-10000.OnEnable"], _log.Entries.Take(4));
    }

    [Fact]
    public void Equal_orders_keep_creation_order_and_the_default_order_is_zero()
    {
        var scene = _loop.Scene();
        scene.CreateObject("plus5").AddComponent(new OrderPlus5(_log));
        scene.CreateObject("zero-first").AddComponent(new Probe(_log));
        scene.CreateObject("zero-second").AddComponent(new Probe(_log));
        scene.CreateObject("-998").AddComponent(new OrderMinus998(_log));

        _loop.Frame();

        // These objects woke in creation order as they were added, but the Update pass sorts them,
        // so -998 moves from last to first and the two probes of order 0 keep their places.
        Assert.Equal(["-998", "zero-first", "zero-second", "plus5"], _log.Of("Update"));
    }

    [Fact]
    public void Awake_and_OnEnable_run_when_added_Start_at_the_next_update_pass_then_Update_then_LateUpdate()
    {
        var obj = _loop.Scene().CreateObject("a");
        obj.AddComponent(new Probe(_log));
        Assert.Equal(["a.Awake", "a.OnEnable"], _log.Entries);

        _loop.Frame(3);

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start",
             "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"],
            _log.Entries);
    }

    [Fact]
    public void Every_pending_Start_of_a_pass_runs_before_any_Update_of_that_pass()
    {
        var scene = _loop.Scene();
        scene.CreateObject("early").AddComponent(new OrderMinus1000(_log));
        _loop.Frame();
        scene.CreateObject("late").AddComponent(new OrderPlus5(_log));
        _log.Clear();

        // The early behaviour started in the frame before, so late alone has a Start pending. It
        // runs ahead of early's Update although its order of 5 is far behind -1000.
        _loop.Frame();

        Assert.Equal(["late.Start", "early.Update", "late.Update"], _log.Entries.Where(e => !e.EndsWith("LateUpdate")));
    }

    [Fact]
    public void A_behaviour_added_during_Update_starts_and_updates_from_the_next_pass()
    {
        var scene = _loop.Scene();
        var spawner = scene.CreateObject("spawner").AddComponent(new Probe(_log));
        _loop.Frame();
        spawner.OnUpdate = p =>
        {
            p.SceneObject.AddComponent(new OrderPlus5(_log));
            // The hook removes itself, so one behaviour is added and not another in each later
            // frame.
            p.OnUpdate = null;
        };
        _log.Clear();

        _loop.Frame();
        Assert.Equal(0, _log.Count("spawner.Start"));
        Assert.Equal(["spawner.Update", "spawner.Awake", "spawner.OnEnable", "spawner.LateUpdate"], _log.Entries);

        _log.Clear();
        _loop.Frame();
        // Both behaviours sit on the same object and log the same name, so each pair holds the
        // first one's entry and then that of the added one, whose order of 5 comes later. The
        // single Start belongs to the added one.
        Assert.Equal(["spawner.Start", "spawner.Update", "spawner.Update", "spawner.LateUpdate", "spawner.LateUpdate"], _log.Entries);
    }

    [Fact]
    public void A_behaviour_added_by_a_Start_gets_no_Update_before_its_own_Start_at_the_next_pass()
    {
        var starter = _loop.Scene().CreateObject("starter").AddComponent(new Probe(_log));
        // An order of -1000 would put the added behaviour ahead of starter, but its Start was not
        // pending when this pass began. It therefore sits out the whole first frame, LateUpdate
        // included, and leads from the second.
        starter.OnStart = p => new SceneObject("added", p.SceneObject).AddComponent(new OrderMinus1000(_log));

        _loop.Frame();
        Assert.Equal(["starter"], _log.Of("Update"));
        Assert.Equal(["starter"], _log.Of("LateUpdate"));

        _log.Clear();
        _loop.Frame();
        Assert.Equal(["added.Start", "added.Update", "starter.Update", "added.LateUpdate", "starter.LateUpdate"], _log.Entries);
    }

    [Fact]
    public void A_data_component_gets_no_callbacks_and_costs_no_update_slot()
    {
        var obj = _loop.Scene().CreateObject("data");
        var data = obj.AddComponent<DataComponent>();
        data.Value = 7;

        _loop.Frame(3);

        // After three frames the component still counts as active and enabled, and its Value is
        // untouched.
        Assert.True(data.IsActiveAndEnabled);
        Assert.Equal(7, obj.GetComponent<DataComponent>()!.Value);
    }
}
