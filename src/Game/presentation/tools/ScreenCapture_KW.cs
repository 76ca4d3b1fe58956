using System.Globalization;
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Game.Boot;

namespace Game.presentation;

/// <summary>
/// A developer's picture of the main camera's view at a high resolution, saved as a PNG in the data folder's
/// "截屏" folder (named by the local time in ticks), with the ground points under its upper-left and lower-right
/// corners, so a map picture can be lined up with world coordinates. The developer key takes one while the
/// developer tools are on (the window's debug view).
/// </summary>
public sealed class ScreenCapture_KW : Behaviour
{
    /// <summary>The folder inside the data folder that pictures go to.</summary>
    public const string folder_name = "截屏";

    /// <summary>Set by the host when developer tools are wanted; the key does nothing otherwise.</summary>
    public static bool developer_tools;

    public int ResolutionX = 6144;
    public int ResolutionY = 4096;
    public int Depth = 32;
    public int TileX = 3;
    public int TileY = 2;
    public string FirstTileUpperLeftConner = "";
    public string LastTileDownRightConner = "";

    /// <summary>The camera pictured: the main one, taken on first use.</summary>
    public Camera? thisCamera;

    private static long _lastTicks;

    protected override void Update()
    {
        if (developer_tools && InputSystem.Main.Actions[InputBindings.DeveloperScreenshot].WasPressedThisFrame) TakeAPhotoAndSave();
    }

    /// <summary>The file the next picture goes to: inside the data folder, never the same name twice in a run.</summary>
    public static string next_path()
    {
        var ticks = Math.Max(Clock.Main.Now.Ticks, _lastTicks + 1);
        _lastTicks = ticks;
        return Path.Combine(AppInfo.UserDataFolder, folder_name, ticks.ToString(CultureInfo.InvariantCulture) + ".png");
    }

    /// <summary>Draws the view into a picture of <see cref="ResolutionX"/> × <see cref="ResolutionY"/>, saves it and reports the corners; the path written, or null (reported) when nothing could be.</summary>
    public string? TakeAPhotoAndSave()
    {
        thisCamera ??= Camera.Main;
        if (thisCamera is not { IsAlive: true } camera)
        {
            Log.Warning("screenshot: there is no camera to picture");
            return null;
        }
        if (Depth is not (0 or 16 or 24 or 32)) Log.Warning($"screenshot: a depth of {Depth} bits is not offered; the window's own is used");
        var path = next_path();
        Log.Info($"screenshot: {path}");
        if (!ScreenCapture.CaptureToPng(path, ResolutionX, ResolutionY)) return null;
        logOutPosition(camera);
        return path;
    }

    /// <summary>Where the picture's upper-left and lower-right corners meet the ground plane (y = 0), when they do.</summary>
    public void logOutPosition(Camera camera)
    {
        if (ground_point(camera.ViewportPointToRay(new float2(0f, 1f))) is { } first) FirstTileUpperLeftConner = corner(first);
        Log.Info("second point");
        if (ground_point(camera.ViewportPointToRay(new float2(1f, 0f))) is not { } last) return;
        Log.Info("second point");
        LastTileDownRightConner = corner(last);
    }

    /// <summary>Where a ray meets the ground plane ahead of it; null when it runs parallel or away from it.</summary>
    public static float3? ground_point(Ray ray)
    {
        var cos = ray.Direction.y;
        if (MathF.Abs(cos) <= MathF.Max(MathF.Abs(cos) * 1e-6f, 8f * float.Epsilon)) return null;
        var distance = -ray.Origin.y / cos;
        return distance > 0f ? ray.GetPoint(distance) : null;
    }

    private static string corner(float3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.x} , 0 , {p.z}");
}
