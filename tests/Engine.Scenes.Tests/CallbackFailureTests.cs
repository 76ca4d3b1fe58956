/*
 * Checks that an exception in one behaviour's callback is logged and does not stop the others or
 * the object's destruction. A Thrower fails in the one callback it is told to, and the theory
 * places it between two probes that record their calls. Comparing the probes' log with the
 * expected order shows whether the runtime carried on past the failure.
 */
using Engine.Core.Logging;

namespace Engine.Scenes.Tests;

internal sealed class Thrower : Behaviour
{
    /// <summary>
    /// Holds the name of the callback that should throw; the empty default matches none of them.
    /// </summary>
    public string Where = "";

    protected override void Awake() => Fail(nameof(Awake));
    protected override void Start() => Fail(nameof(Start));
    protected override void Update() => Fail(nameof(Update));
    protected override void LateUpdate() => Fail(nameof(LateUpdate));
    protected override void OnDestroy() => Fail(nameof(OnDestroy));

    private void Fail(string callback)
    {
        if (callback == Where) throw new InvalidOperationException($"thrower broke in {callback}");
    }
}

public sealed class CallbackFailureTests
{
    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_throwing_callback_is_logged_and_the_other_behaviours_still_run(string where)
    {
        using var logs = MemoryLogSink.Attach();
        var loop = new SceneTestLoop();
        var log = new CallLog();
        loop.Catalog.Register(0, "s", scene =>
        {
            // One probe sits on each side of the thrower. The one after it is the real check,
            // since an escaping exception would cut it off.
            scene.CreateObject("before").AddComponent(new Probe(log));
            scene.CreateObject("thrower").AddComponent(new Thrower { Where = where });
            scene.CreateObject("after").AddComponent(new Probe(log));
        });
        loop.Runtime.LoadSceneAdditiveAsync(0);

        loop.Frame(3);

        Assert.Equal(["before", "after"], log.Of("Awake"));
        // Three frames give only two rounds of Update, because the asynchronous load takes up one
        // of them.
        Assert.Equal(["before", "after", "before", "after"], log.Of("Update"));
        Assert.Equal(["before", "after", "before", "after"], log.Of("LateUpdate"));
        Assert.True(logs.Contains(LogLevel.Exception, $"Thrower.{where} failed on 'thrower'"));
    }

    [Fact]
    public void A_throwing_OnDestroy_still_destroys_the_object()
    {
        using var logs = MemoryLogSink.Attach();
        var loop = new SceneTestLoop();
        var obj = loop.Scene().CreateObject("thrower-destroy");
        obj.AddComponent(new Thrower { Where = "OnDestroy" });

        SceneObject.Destroy(obj);

        Assert.True(obj.IsDestroyed);
        Assert.True(logs.Contains(LogLevel.Exception, "failed on 'thrower-destroy'"));
    }
}
