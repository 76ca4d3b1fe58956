/*
 * Checks when additive loads and unloads take effect and what they leave behind. A request only
 * returns a task; the work is done while SceneTestLoop.Frame steps the runtime and the flow
 * scheduler, so the tests request, look at the unfinished task, step a frame and then compare the
 * shared call log. The constructor registers two scenes, "Boot" under index 0 and "Interface"
 * under index 1, whose probes all write to that log.
 */
namespace Engine.Scenes.Tests;

public sealed class SceneLoadingTests
{
    private readonly SceneTestLoop _loop = new();
    private readonly CallLog _log = new();

    public SceneLoadingTests()
    {
        // The builder passed here runs when a load is carried out, not at registration, so the log
        // stays empty until then.
        _loop.Catalog.Register(0, "Boot", scene => scene.CreateObject("boot").AddComponent(new Probe(_log)));
        _loop.Catalog.Register(1, "Interface", scene =>
        {
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent(new Probe(_log));
            // Made with canvas as its parent, so it is no root object, and its callbacks are
            // expected after those of canvas.
            new SceneObject("button", canvas).AddComponent(new Probe(_log));
        });
    }

    public static TheoryData<string, Func<SceneRuntime, Task<Scene>>> Loads => new()
    {
        { "by build index", r => r.LoadSceneAdditiveAsync(1) },
        { "by name", r => r.LoadSceneAdditiveAsync("Interface") },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public async Task A_load_requested_between_frames_is_built_awakened_and_reported_in_the_next_frame(
        string how, Func<SceneRuntime, Task<Scene>> load)
    {
        // The text only labels the case in the test's name.
        _ = how;
        Scene? reported = null;
        _loop.Runtime.SceneLoaded += s => reported = s;

        var task = load(_loop.Runtime);
        Assert.False(task.IsCompleted);
        Assert.Empty(_log.Entries);

        _loop.Frame();

        Assert.True(task.IsCompletedSuccessfully);
        var scene = await task;  // already complete
        Assert.Same(scene, reported);
        Assert.True(scene.IsLoaded);
        Assert.Equal(("Interface", 1), (scene.Name, scene.BuildIndex));
        Assert.Equal(["canvas"], scene.GetRootObjects().Select(o => o.Name));
        Assert.Same(scene, _loop.Runtime.GetSceneByBuildIndex(1));
        Assert.Same(scene, _loop.Runtime.GetSceneByName("Interface"));
        Assert.Equal(["canvas.Awake", "canvas.OnEnable", "button.Awake", "button.OnEnable"], _log.Entries);

        // The load was carried out in the flow update, after that frame's Runtime.Update, so Start
        // has to wait for this second frame.
        _loop.Frame();
        Assert.Equal(["canvas", "button"], _log.Of("Start"));
    }

    [Fact]
    public void A_load_requested_from_Update_completes_at_that_frames_flow_update_before_LateUpdate()
    {
        var scene = _loop.Scene("host");
        var caller = scene.CreateObject("caller").AddComponent(new Probe(_log));
        // Gets the caller's first callbacks over with, so the log cleared below holds nothing but
        // the frame under test.
        _loop.Frame();
        Task<Scene>? load = null;
        caller.OnUpdate = p =>
        {
            load = _loop.Runtime.LoadSceneAdditiveAsync(0);
            // Removes the hook from within, so one scene is requested however many frames follow.
            p.OnUpdate = null;
        };
        _loop.Runtime.SceneLoaded += s => _log.Add($"{s.Name}.SceneLoaded");
        _log.Clear();

        _loop.Frame();

        Assert.True(load!.IsCompletedSuccessfully);
        // The new probe is awakened and enabled before LateUpdate, yet gets neither Start nor
        // LateUpdate in the frame that loads it.
        Assert.Equal(["caller.Update", "boot.Awake", "boot.OnEnable", "Boot.SceneLoaded", "caller.LateUpdate"], _log.Entries);
    }

    [Fact]
    public void A_flow_awaiting_a_load_on_the_main_threads_flow_context_resumes_at_the_scene_loaded_point()
    {
        var runtime = _loop.Runtime;
        var previous = SynchronizationContext.Current;
        // The await inside Enter captures this context, and the flow scheduler runs what is posted
        // to it. Without it the continuation could resume elsewhere, and the flow need not be
        // finished when Frame returns.
        SynchronizationContext.SetSynchronizationContext(_loop.Flows.Context);
        try
        {
            var sawLoaded = false;
            async Task Enter()
            {
                var scene = await runtime.LoadSceneAdditiveAsync(1);
                sawLoaded = scene.IsLoaded && runtime.FindFirst<Probe>() is not null;
                runtime.SetActiveScene(scene);
            }
            // Runs up to the await at once, so the load is already requested before the frame is
            // stepped.
            var flow = Enter();

            Assert.False(flow.IsCompleted);
            _loop.Frame();

            // Completed on the context it awaited on, so it resumed inline, within the same flow update.
            Assert.True(flow.IsCompletedSuccessfully);
            Assert.True(sawLoaded);
            Assert.Equal("Interface", runtime.ActiveScene!.Name);
        }
        finally
        {
            // The context belongs to the thread, which may go on to run other tests, so it is put
            // back even when an assertion fails.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public async Task Unloading_destroys_every_behaviour_but_keeps_objects_marked_to_survive()
    {
        var load = _loop.Runtime.LoadSceneAdditiveAsync(1);
        // The frame must come before the await: nothing else steps the loop, so awaiting the load
        // first would never end.
        _loop.Frame();
        var scene = await load;  // already complete
        var keeper = scene.CreateObject("keeper");
        keeper.AddComponent(new Probe(_log));
        // Marked before the unload is requested, so the keeper is already exempt when its scene
        // goes.
        SceneObject.DontDestroyOnLoad(keeper);
        _log.Clear();
        Scene? unloaded = null;
        _loop.Runtime.SceneUnloaded += s => unloaded = s;

        var unload = _loop.Runtime.UnloadSceneAsync(scene);
        Assert.False(unload.IsCompleted);
        _loop.Frame();

        Assert.True(unload.IsCompletedSuccessfully);
        Assert.Same(scene, unloaded);
        Assert.False(scene.IsLoaded);
        // The ".OnD" filter lets through OnDisable and OnDestroy. Every object is disabled before
        // the first is destroyed, and the absence of keeper shows that it received neither.
        Assert.Equal(
            ["canvas.OnDisable", "button.OnDisable", "canvas.OnDestroy", "button.OnDestroy"],
            _log.Entries.Where(e => e.Contains(".OnD", StringComparison.Ordinal)));
        Assert.Null(_loop.Runtime.GetSceneByBuildIndex(1));
        Assert.True(keeper.IsAlive && keeper.IsKeptAcrossLoads);
        _loop.Frame();
        // The log was cleared before two frames, the one that unloads and the one after it, and
        // each adds one update.
        Assert.Equal(2, _log.Count("keeper.Update"));  // still updated after the unload
    }

    [Fact]
    public void Unknown_scenes_fault_the_load_and_are_logged()
    {
        using var logs = Engine.Core.Logging.MemoryLogSink.Attach();

        Assert.True(_loop.Runtime.LoadSceneAdditiveAsync(7).IsFaulted);
        Assert.True(_loop.Runtime.LoadSceneAdditiveAsync("Nowhere").IsFaulted);
        Assert.True(logs.Contains(Engine.Core.Logging.LogLevel.Error, "build index 7"));
    }

    [Fact]
    public void Copies_go_to_the_active_scene_and_find_searches_every_scene_then_the_persistent_one()
    {
        var first = _loop.Scene("first");
        var second = _loop.Scene("second");
        Assert.Same(first, _loop.Runtime.ActiveScene);
        Assert.True(_loop.Runtime.SetActiveScene(second));
        var a = first.CreateObject("a").AddComponent<MarkerA>();
        var b = first.CreateObject("b").AddComponent<MarkerB>();
        var kept = first.CreateObject("kept").AddComponent<MarkerA>();
        // Moves the object out of the first scene, which is why its marker is found last below
        // although it was made before the copy.
        SceneObject.DontDestroyOnLoad(kept.SceneObject);

        var copy = SceneObject.Instantiate(b);

        // The source lives in the first scene, but the copy goes by the active scene, which is now
        // the second.
        Assert.Same(second, copy.SceneObject.Scene);
        Assert.Same(a, _loop.Runtime.FindFirst<MarkerA>());
        // The first scene gives a and b, the second gives the copy, and the persistent scene gives
        // kept.
        Assert.Equal<IMarker>([a, b, copy, kept], _loop.Runtime.FindAll<IMarker>());
        // Takes effect at once: no frame is stepped before the next search passes over the
        // destroyed marker.
        SceneObject.Destroy(a);
        Assert.Same(kept, _loop.Runtime.FindFirst<MarkerA>());
    }
}
