/*
 * Drives a trail_renderer_clear by hand through spawn, despawn, activation and frame steps, and
 * checks when its trail is empty, when it shows and when the object is put back where it was. Each
 * test runs in a SceneRuntime of its own on a manual clock, installed as SceneRuntime.Main until
 * Dispose restores the previous one. Copy builds the object under test, Lay feeds points straight
 * to its trail, and Frame runs one update followed by one late update.
 */
using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Rendering;
using Engine.Scenes;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.animation;

[Collection(GameFlowCollection.Name)]
public sealed class trail_renderer_clear_tests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the runtime that was
    /// current before the constructor replaces it.
    /// </summary>
    private readonly SceneRuntime _previous = SceneRuntime.Main;
    private readonly SceneRuntime _runtime;
    private readonly Scene _scene;

    public trail_renderer_clear_tests()
    {
        var clock = new ManualClock(1f / 60f);
        _runtime = new SceneRuntime(clock, new FlowScheduler(clock));
        SceneRuntime.Main = _runtime;
        _scene = _runtime.CreateScene("effects");
    }

    public void Dispose() => SceneRuntime.Main = _previous;

    private (SceneObject copy, trail_renderer_clear clearer, TrailRenderer trail) Copy(int delay)
    {
        var trail = new TrailRenderer();
        var copy = new SceneObject("trail copy", _scene);
        var clearer = copy.AddComponent(new trail_renderer_clear { delay_frame = delay, trail = trail });
        return (copy, clearer, trail);
    }

    private void Frame()
    {
        _runtime.Update();
        _runtime.LateUpdate();
    }

    /// <summary>
    /// Advances the trail directly, without a frame, so points build up while the component's own
    /// update stays out of it.
    /// </summary>
    private static void Lay(TrailRenderer trail, float3 at)
    {
        trail.Position = at;
        trail.Advance(0.01f);
    }

    // Frames after the copy comes on (delay 3) and whether the trail shows in each.
    [Fact]
    public void A_delayed_copy_taken_far_away_shows_no_trail_for_its_delay_and_no_streak_from_its_old_place()
    {
        var (copy, clearer, trail) = Copy(3);
        Frame();
        Lay(trail, new float3(0, 0, 0));
        Lay(trail, new float3(1, 0, 0));

        // Given back and handed out again at the far side of the map.
        clearer.OnDespawned();
        copy.SetActive(false);
        Assert.Equal(0, trail.PointCount);
        Assert.False(trail.Enabled || trail.Emitting);
        copy.LocalPosition = new float3(300, 0, 300);
        clearer.OnSpawned();
        copy.SetActive(true);

        var shown = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            Frame();
            shown.Add(trail.Enabled && trail.Emitting);
        }
        // With a delay of 3 the trail stays hidden for two frames and shows from the third.
        Assert.Equal([false, false, true, true], shown);
        Assert.Equal(new float3(300, 0, 300), copy.LocalPosition);
        Assert.Equal(0, trail.PointCount);

        // A jump of more than 10 units while the trail shows is undone; a short move is kept.
        copy.LocalPosition = new float3(305, 0, 300);
        Frame();
        Assert.Equal(new float3(305, 0, 300), copy.LocalPosition);
        copy.LocalPosition = new float3(320, 0, 300);
        // From 305 to 320 is 15 units, over the limit, so the object returns to 305; the earlier
        // step from 300 to 305 was only 5.
        Frame();
        Assert.Equal(new float3(305, 0, 300), copy.LocalPosition);
    }

    [Fact]
    public void Without_a_delay_the_trail_is_cleared_at_every_turn_but_never_hidden_and_the_copy_never_moved_back()
    {
        var (copy, clearer, trail) = Copy(0);
        Frame();
        // Deactivation comes before activation so that both calls really change the state. Points
        // are laid again before each turn, so a count of zero proves that this very turn cleared
        // them.
        foreach (var turn in new Action[] { clearer.OnSpawned, clearer.OnDespawned, () => copy.SetActive(false), () => copy.SetActive(true) })
        {
            Lay(trail, new float3(0, 0, 0));
            Lay(trail, new float3(1, 0, 0));
            turn();
            Assert.Equal(0, trail.PointCount);
            Assert.True(trail.Enabled && trail.Emitting);
        }
        // 50 units would be undone with a delay, but here the position must stand.
        copy.LocalPosition = new float3(50, 0, 0);
        Frame();
        Assert.Equal(new float3(50, 0, 0), copy.LocalPosition);
    }
}
