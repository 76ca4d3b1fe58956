/*
 * Checks the life of SingletonBehaviour's static Instance: set before other behaviours awake,
 * guarded against a second holder, and cleared on destruction. GameManager records its callbacks
 * in a static list and ManagerUser captures what Instance holds during its own Awake. Both
 * Instance and the list outlive a single test, so the class runs in the static state collection,
 * the constructor empties the list, and Dispose destroys a manager that is still alive.
 */
using Engine.Core.Logging;

namespace Engine.Scenes.Tests;

/// <summary>
/// The low order makes it awake ahead of default-order behaviours built in the same scene,
/// whichever was added first.
/// </summary>
[ExecutionOrder(-10000)]
internal sealed class GameManager : SingletonBehaviour<GameManager>
{
    public static readonly List<string> Seen = [];
    protected override void Awake() => Seen.Add("manager.Awake");
    protected override void OnDestroy() => Seen.Add("manager.OnDestroy");
}

internal sealed class ManagerUser : Behaviour
{
    /// <summary>
    /// Stays null if Awake ran while no manager was registered.
    /// </summary>
    public GameManager? SeenInAwake;
    protected override void Awake() => SeenInAwake = GameManager.Instance;
}

[Collection(StaticStateCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    private readonly SceneTestLoop _loop = new();

    public SingletonTests() => GameManager.Seen.Clear();

    public void Dispose()
    {
        // A manager left alive by a failed test must not leak into the next one.
        if (GameManager.Instance is { } left) SceneObject.Destroy(left.SceneObject);
    }

    [Fact]
    public void Instance_is_set_for_later_behaviours_of_the_same_build_and_cleared_on_destroy()
    {
        ManagerUser? user = null;
        _loop.Catalog.Register(0, "Boot", scene =>
        {
            // Added before the manager on purpose: going by the order of adding, this Awake would
            // find Instance null, so the later assertion holds only if execution order decides.
            user = scene.CreateObject("user").AddComponent<ManagerUser>();
            scene.CreateObject("Game_Mgr").AddComponent<GameManager>();
        });
        _loop.Runtime.LoadSceneAdditiveAsync(0);
        _loop.Frame();

        var manager = GameManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(manager, user!.SeenInAwake);

        SceneObject.Destroy(manager.SceneObject);

        Assert.Null(GameManager.Instance);
        Assert.True(manager.IsDestroyed);
        Assert.Equal(["manager.Awake", "manager.OnDestroy"], GameManager.Seen);
    }

    [Fact]
    public void A_second_instance_is_refused_with_a_warning_and_gets_no_callbacks()
    {
        using var logs = MemoryLogSink.Attach();
        var scene = _loop.Scene();
        var first = scene.CreateObject("first").AddComponent<GameManager>();
        var holder = scene.CreateObject("second");
        holder.AddComponent<DataComponent>();

        // The refused component is still returned, already destroyed, and its holder keeps living
        // with its other components.
        var second = holder.AddComponent<GameManager>();

        Assert.Same(first, GameManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.True(holder.IsAlive);
        Assert.NotNull(holder.GetComponent<DataComponent>());
        Assert.Equal(["manager.Awake"], GameManager.Seen);
        Assert.True(logs.Contains(LogLevel.Warning, "a second GameManager on 'second'"));
    }

    [Fact]
    public void A_held_reference_to_a_destroyed_instance_reads_as_gone_and_a_new_instance_takes_over()
    {
        var scene = _loop.Scene();
        var old = scene.CreateObject("old").AddComponent<GameManager>();
        _loop.Frame();
        SceneObject.Destroy(old);

        // No frame is stepped after Destroy, so both the held reference and Instance have to
        // change at once.
        Assert.False(old.IsAlive);
        Assert.Null(GameManager.Instance);
        var replacement = scene.CreateObject("new").AddComponent<GameManager>();
        Assert.Same(replacement, GameManager.Instance);
    }
}
