using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;

namespace Engine.Rendering.Tests.Drawing;

[MaterialProperty("_team_color")]
public struct TestTeamColor : IComponentData
{
    public float4 value;
}

[MaterialProperty("_buff_f_power")]
public struct TestFlash : IComponentData
{
    public float value;
}

[MaterialProperty("_state_ratio")]
public struct TestRatio : IComponentData
{
    public float value;
}

/// <summary>Not bindable: an int is not a shader value.</summary>
[MaterialProperty("_dizzy_val")]
public struct TestWholeNumber : IComponentData
{
    public int value;
}

/// <summary>A world of renderers for draw-list tests, with unit boxes as meshes.</summary>
public sealed class RenderScene : IDisposable
{
    public static readonly int Box = BoxMesh("test box");
    public static readonly int OtherBox = BoxMesh("test box 2");

    static RenderScene()
    {
        MaterialPropertyRegistry.Register(typeof(TestTeamColor));
        MaterialPropertyRegistry.Register(typeof(TestFlash));
        MaterialPropertyRegistry.Register(typeof(TestRatio));
    }

    public RenderScene() => World = DefaultWorldInitialization.CreateWorld("render test", [typeof(RenderBoundsSystem)]);

    public World World { get; }
    public EntityManager Manager => World.EntityManager;
    public DrawList List { get; } = new();
    public DrawListBuilder Builder { get; } = new();

    public static Material Skin => MaterialLibrary.Find(MaterialLibrary.Skin)!;

    /// <summary>A renderer of <paramref name="mesh"/> at <paramref name="position"/>, its world bounds already set.</summary>
    public Entity Renderer(float3 position, int mesh, Material material, float scale = 1f)
    {
        var e = Manager.CreateEntity();
        var matrix = float4x4.TRS(position, quaternion.identity, scale);
        var bounds = RenderAssets.GetMesh(mesh)!.Bounds;
        Manager.AddComponent(e, new LocalToWorld { Value = matrix });
        Manager.AddComponent(e, new MaterialMeshInfo(mesh, material.Id));
        Manager.AddComponent(e, new RenderBounds { Value = bounds });
        Manager.AddComponent(e, new WorldRenderBounds { Value = bounds.Transform(matrix) });
        return e;
    }

    /// <summary>Looking along +z from the origin, 90° each way, clip planes 0.5 and 100.</summary>
    public static Camera Camera() => new()
    {
        PixelWidth = 100,
        PixelHeight = 100,
        Lens = new Lens { FieldOfView = 90f, NearClipPlane = 0.5f, FarClipPlane = 100f },
    };

    public Camera View { get; } = Camera();

    public DrawList Build()
    {
        Builder.Build(Manager, View, List);
        return List;
    }

    /// <summary>The record of the instance whose world position has this x (tests place each renderer at its own x).</summary>
    public static float[] RecordAt(DrawBatch batch, float x)
    {
        var data = batch.Instances;
        for (var at = 0; at < data.Length; at += batch.Stride)
            if (data[at + 3] == x) return data.Slice(at, batch.Stride).ToArray();
        throw new Xunit.Sdk.XunitException($"no instance at x = {x} in {batch}");
    }

    public void Dispose() => World.Dispose();

    private static int BoxMesh(string name)
    {
        var builder = new MeshBuilder();
        builder.AddBox(new float3(1f));
        return RenderAssets.Register(builder.ToMesh(name));
    }
}
