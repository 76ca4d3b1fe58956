/*
 * Covers the screenshot tool in two parts: the files it writes, and the ground positions it notes
 * for the corners of the view. The file tests point the user data folder at a temporary one and
 * replace the static ScreenCapture.Backend, either with a recorder that writes a small text file
 * or with null for "no window". The corner tests need only a camera and compare the noted text
 * with ground_point. Folder and backend are global state, so they are set before the tool is used
 * and put back in Dispose.
 */
using Engine.Core.Application;
using Engine.Core.Mathematics;
using Engine.Rendering;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.tools;

/// <summary>The developer's screenshot: where its files go and where its corners meet the ground.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class ScreenCapture_KW_tests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so the fresh Guid gives each test its own folder and no
    /// files left by another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "shots-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read in a field initialiser, before a test body can replace it, so Dispose puts back the
    /// backend that was there first.
    /// </summary>
    private readonly ICaptureBackend? _backend = ScreenCapture.Backend;

    public ScreenCapture_KW_tests() => AppInfo.SetUserDataFolder(_data);

    public void Dispose()
    {
        ScreenCapture.Backend = _backend;
        AppInfo.SetUserDataFolder(null);
        // A test that captures nothing never creates the folder, and Delete then throws
        // DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Writes a file of the asked size's description where it is told to, as the window's backend writes its PNG.</summary>
    private sealed class file_backend : ICaptureBackend
    {
        public readonly List<(string path, int width, int height)> captures = [];

        public bool CaptureToPng(string fullPath, int width, int height)
        {
            captures.Add((fullPath, width, height));
            File.WriteAllText(fullPath, $"{width}x{height}");
            return true;
        }
    }

    /// <summary>
    /// The camera hangs 50 units above the ground. A pitch of 90 looks straight down and 0 would
    /// look level.
    /// </summary>
    private static Camera LookingDown(float pitch_degrees) => new()
    {
        Position = new float3(0f, 50f, 0f),
        Rotation = quaternion.Euler(pitch_degrees * math.TORADIANS, 0f, 0f),
        Lens = new Lens { FieldOfView = 60f, NearClipPlane = 0.3f, FarClipPlane = 1000f },
        PixelWidth = 1280,
        PixelHeight = 720,
    };

    [Fact]
    public void Two_captures_in_a_row_write_two_files_inside_the_data_folder()
    {
        var backend = new file_backend();
        ScreenCapture.Backend = backend;
        var tool = new ScreenCapture_KW { thisCamera = LookingDown(90f) };
        var first = tool.TakeAPhotoAndSave();
        var second = tool.TakeAPhotoAndSave();
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        // The trailing separator keeps a neighbouring folder whose name merely starts the same
        // from passing the StartsWith check.
        var folder = Path.GetFullPath(Path.Combine(_data, ScreenCapture_KW.folder_name)) + Path.DirectorySeparatorChar;
        Assert.All([first!, second!], p => Assert.StartsWith(folder, Path.GetFullPath(p)));
        Assert.All([first!, second!], p => Assert.True(File.Exists(p)));
        // The picture is asked for at this fixed size and not at the camera's 1280 by 720.
        Assert.Equal((6144, 4096), (backend.captures[0].width, backend.captures[0].height));
    }

    [Fact]
    public void Without_a_window_nothing_is_written_and_the_corners_stay_as_they_were()
    {
        ScreenCapture.Backend = null;
        var tool = new ScreenCapture_KW { thisCamera = LookingDown(90f), FirstTileUpperLeftConner = "before" };
        Assert.Null(tool.TakeAPhotoAndSave());
        // This camera looks straight down, so its corners do meet the ground; the old text
        // survives only because the capture failed.
        Assert.Equal("before", tool.FirstTileUpperLeftConner);
        Assert.False(Directory.Exists(Path.Combine(_data, ScreenCapture_KW.folder_name)) && Directory.EnumerateFiles(Path.Combine(_data, ScreenCapture_KW.folder_name)).Any());
    }

    [Fact]
    public void The_corners_are_where_the_view_meets_the_ground_and_a_corner_above_the_horizon_keeps_its_value()
    {
        var straight_down = LookingDown(90f);
        var tool = new ScreenCapture_KW();
        tool.logOutPosition(straight_down);
        // In viewport coordinates y runs upwards, so (0, 1) is the upper left corner and (1, 0)
        // the lower right.
        var upper_left = ScreenCapture_KW.ground_point(straight_down.ViewportPointToRay(new float2(0f, 1f)))!.Value;
        var lower_right = ScreenCapture_KW.ground_point(straight_down.ViewportPointToRay(new float2(1f, 0f)))!.Value;
        Assert.Equal(0f, upper_left.y, 3);
        // The expected texts come from ground_point itself, so this sign check is what would
        // notice left and right being swapped.
        Assert.True(upper_left.x < 0f && lower_right.x > 0f, "left is −x and right +x under a camera looking straight down");
        Assert.Equal($"{upper_left.x} , 0 , {upper_left.z}", tool.FirstTileUpperLeftConner);
        Assert.Equal($"{lower_right.x} , 0 , {lower_right.z}", tool.LastTileDownRightConner);

        // Pitched only 10° down with a 60° field: the upper edge looks above the horizon, the lower one meets the ground.
        var shallow = new ScreenCapture_KW { FirstTileUpperLeftConner = "kept" };
        // Half the field is 30°, so the upper edge points 20° above the horizon and the lower edge
        // 40° below it.
        shallow.logOutPosition(LookingDown(10f));
        Assert.Equal("kept", shallow.FirstTileUpperLeftConner);
        Assert.NotEqual("", shallow.LastTileDownRightConner);
        // A level ray 5 units up runs parallel to the ground and never meets it, so the answer is
        // null and not some far-off point.
        Assert.Null(ScreenCapture_KW.ground_point(new Ray(new float3(0f, 5f, 0f), new float3(1f, 0f, 0f))));
    }
}
