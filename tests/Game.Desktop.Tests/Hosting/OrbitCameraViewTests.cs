/*
 * Checks the geometry of OrbitCamera against real Camera views: taking over from a rig must
 * reproduce its position and direction, and panning must follow the screen's sides. ApplyTo writes
 * the orbit state into a Camera, whose vectors the tests then compare.
 */
using Engine.Core.Mathematics;
using Engine.Input;
using Engine.Raylib;
using Engine.Rendering;

namespace Game.Desktop.Tests.Hosting;

/// <summary>The free camera takes over the view from wherever the rig left it, and moves the way the screen shows.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class OrbitCameraViewTests : IDisposable
{
    private readonly InputSystem _before = InputSystem.Main;
    private readonly ScriptedInput _device = new();

    public OrbitCameraViewTests() => InputSystem.Main = new InputSystem(_device);

    public void Dispose() => InputSystem.Main = _before;

    [Theory]
    [InlineData(0f, 15f, -20f, 0f, 0f, 0f)]
    [InlineData(-8f, 15f, -17f, 2f, 0f, 3f)]
    [InlineData(30f, 40f, 12f, -5f, 0f, -9f)]
    public void Taking_over_keeps_the_view_where_it_was(float x, float y, float z, float tx, float ty, float tz)
    {
        var rig = new Camera { Position = new float3(x, y, z) };
        // The rig looks from its position at the row's target point, with world up keeping it
        // level.
        rig.Rotation = quaternion.LookRotation(new float3(tx, ty, tz) - rig.Position, math.up());
        var free = new OrbitCamera();
        free.TakeOver(rig);
        var view = new Camera();
        free.ApplyTo(view);
        Assert.True(math.distance(rig.Position, view.Position) < 1e-3f, $"{view.Position} is not {rig.Position}");
        // A dot product above 0.9999 allows the directions to differ by about 0.8 degrees.
        Assert.True(math.dot(rig.Forward, view.Forward) > 0.9999f, $"{view.Forward} is not {rig.Forward}");
    }

    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.A, -1)]
    public void Panning_moves_the_view_towards_the_side_of_the_screen_asked_for(Key key, int side)
    {
        // A turned camera keeps the screen's right off the world axes, so panning along a fixed
        // world axis would fail the forward check.
        var free = new OrbitCamera { Yaw = 0.6f };
        free.UpdateFromInput(0.1f); // binds the camera's actions
        var view = new Camera();
        free.ApplyTo(view);
        var before = free.Target;
        _device.Press(key);
        InputSystem.Main.Update(0.1f);
        free.UpdateFromInput(0.1f);
        // Projecting the movement onto the view's right vector gives its side: positive for D,
        // negative for A.
        Assert.Equal(side, Math.Sign(math.dot(free.Target - before, view.Right)));
        Assert.True(math.abs(math.dot(free.Target - before, view.Forward)) < 1e-4f, "a sideways pan does not move along the view");
    }
}
