/*
 * Renders one red box through a real window, captures it to a PNG and checks the picture by
 * reading a few pixels back with PngPixels. The scene is reached through the statics
 * World.Default, Camera.Main and ScreenCapture.Backend, so these are set before the capture and
 * put back in the finally block.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Raylib.Rendering;
using Engine.Rendering;

namespace Engine.Raylib.Tests.Rendering;

public class CaptureTests
{
    [DisplayFact]
    public void A_capture_writes_a_png_of_the_asked_size_showing_the_scene()
    {
        var folder = Directory.CreateTempSubdirectory("capture-").FullName;
        var previousMain = Camera.Main;
        var previousWorld = World.Default;
        try
        {
            // These usings end with the try block, in reverse order: the world and renderer are
            // disposed while the window is still open, and before the finally block resets the
            // statics.
            using var window = new RaylibWindow(320, 200, "capture test");
            using var renderer = new SceneRenderer();
            using var world = new World("capture test");
            World.Default = world;
            var builder = new MeshBuilder { Color = MeshBuilder.PackColor(new float4(0.9f, 0.1f, 0.1f, 1f), 0f) };
            builder.AddBox(new float3(2f));
            var mesh = RenderAssets.Register(builder.ToMesh("capture box"));
            var box = world.EntityManager.CreateEntity();
            world.EntityManager.AddComponent(box, new LocalToWorld { Value = float4x4.Translate(new float3(0, 1.5f, 8)) });
            RenderBaking.AddRenderer(world.EntityManager, box, mesh, MaterialLibrary.Find(MaterialLibrary.Skin)!);
            // The test runs no world update of its own before the capture, so it writes the world
            // bounds by hand. The translation must match the one in LocalToWorld above.
            world.EntityManager.SetComponent(box, new WorldRenderBounds { Value = RenderAssets.GetMesh(mesh)!.Bounds.Transform(float4x4.Translate(new float3(0, 1.5f, 8))) });
            Camera.Main = new Camera();
            ScreenCapture.Backend = new RaylibCapture(renderer);

            // Wider than the window and of another shape: the capture does not depend on the window's size.
            var path = Path.Combine(folder, "sub", "shot.png");
            // The folder "sub" does not exist yet, so reading the file back also shows that the
            // capture creates missing folders.
            Assert.True(ScreenCapture.CaptureToPng(path, 400, 150));
            var picture = PngPixels.Read(File.ReadAllBytes(path));
            Assert.Equal((400, 150), (picture.Width, picture.Height));
            // The red box ahead and a little above the middle, the sky (bluer than it is red) around it: a picture
            // upside down or from the wrong place would put other colours there.
            var (r, g, b) = picture[200, 50];
            // Row 75 is the middle, so row 50 lies above it. Comparing channels with each other,
            // not with exact values, leaves room for shading.
            Assert.True(r > 2 * g && r > 2 * b, $"above the middle shows ({r}, {g}, {b}), not the red box");
            var below = picture[200, 110];
            Assert.False(below.R > 2 * below.G, $"below the middle shows ({below.R}, {below.G}, {below.B}), the red box's colour");
            var sky = picture[5, 5];
            Assert.True(sky.B > sky.R, $"the corner shows ({sky.R}, {sky.G}, {sky.B}), not the sky");
            // A width of zero is answered with false, not an exception.
            Assert.False(ScreenCapture.CaptureToPng(Path.Combine(folder, "zero.png"), 0, 10));
        }
        finally
        {
            ScreenCapture.Backend = null;
            Camera.Main = previousMain;
            World.Default = previousWorld;
            Directory.Delete(folder, recursive: true);
        }
    }
}
