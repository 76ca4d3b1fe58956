using Engine.Core.Mathematics;
using Game.core;
using Game.presentation;

namespace Game.Tests.core.utility_tests;

/// <summary>Reads and writes the static camera snapshot: one test at a time, and it is put back afterwards.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class utility_camera_tests : IDisposable
{
    private readonly camera_data _saved = camera_data_update_system.camera_Data;

    public void Dispose() => camera_data_update_system.camera_Data = _saved;

    [Theory]
    [InlineData(1, 0, 0, 1, 0, 1, 0, 0)]      // unturned camera: screen x is world x, screen up is world forward
    [InlineData(1, 0, 0, 0, 1, 0, 0, 1)]
    [InlineData(0, 0, -1, 1, 0, 0, 0, -1)]    // camera facing +x: its right is −z
    [InlineData(0, 0, -1, 0, 1, 1, 0, 0)]
    [InlineData(0.6, -0.8, 0, 1, 0, 1, 0, 0)] // a tilted right vector is flattened onto the ground
    [InlineData(1, 0, 0, 0.7071, 0.7071, 0.71, 0, 0.71)]   // two decimals
    [InlineData(1, 0, 0, 0, 0, 0, 0, 0)]
    public void Screen_directions_become_ground_directions_in_the_cameras_frame(
        float rx, float ry, float rz, float ux, float uy, float x, float y, float z)
    {
        var camera = camera_data.default_camera();
        camera.camRight = new float3(rx, ry, rz);
        camera_data_update_system.camera_Data = camera;
        var w = utility.convert_ui_to_world_space(new float2(ux, uy));
        Assert.Equal(x, w.x, 4);
        Assert.Equal(y, w.y);
        Assert.Equal(z, w.z, 4);
    }

    [Fact]
    public void The_default_snapshot_is_an_unturned_camera()
    {
        var camera = camera_data.default_camera();
        Assert.Equal(new float3(1, 0, 0), camera.camRight);
        Assert.Equal(new float3(0, 1, 0), camera.camUp);
        Assert.Equal(new float3(0, 0, 1), camera.camForward);
        Assert.True(camera.pixelWidth > 0 && camera.pixelHeight > 0);
    }

    [Fact]
    public void A_point_straight_ahead_is_at_the_centre_of_the_view()
    {
        var p = utility.get_view_point(camera_data.default_camera(), new float3(0, 0, 25));
        Assert.Equal(0.5f, p.x, 5);
        Assert.Equal(0.5f, p.y, 5);
        Assert.Equal(25f, p.z);
    }

    [Fact]
    public void Points_behind_or_close_to_the_camera_project_as_if_ten_units_ahead()
    {
        var camera = camera_data.default_camera();
        var behind = utility.get_view_point(camera, new float3(2, 1, -5));
        var ahead = utility.get_view_point(camera, new float3(2, 1, 10));
        Assert.Equal(ahead, behind);
        Assert.Equal(10f, behind.z);
        Assert.True(behind.x > 0.5f && behind.y > 0.5f);   // right of and above the centre, where it leans
    }

    [Fact]
    public void The_view_follows_the_cameras_pose()
    {
        var camera = camera_data.default_camera();
        camera.cameraPos = new float3(100, 0, 0);
        camera.camRight = new float3(0, 0, -1);
        camera.camForward = new float3(1, 0, 0);
        var p = utility.get_view_point(camera, new float3(130, 0, 0));
        Assert.Equal(0.5f, p.x, 5);
        Assert.Equal(30f, p.z, 4);
        Assert.True(utility.get_view_point(camera, new float3(130, 0, -5)).x > 0.5f);   // −z is the camera's right
    }
}
