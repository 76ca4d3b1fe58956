using System.Runtime.CompilerServices;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;

namespace Engine.Rendering;

/// <summary>
/// Fills a <see cref="DrawList"/> from the renderers of a world: every enabled entity with a
/// <see cref="MaterialMeshInfo"/>, a <see cref="LocalToWorld"/> and <see cref="WorldRenderBounds"/>, without
/// <see cref="DisableRendering"/>, whose bounds meet the view's planes. Each instance record takes the world matrix
/// and, per property of its material, the value of the entity's component bound to that name
/// (<see cref="MaterialPropertyRegistry"/>) or the material's own value. One thread; allocates only when a batch
/// meets a new largest frame or a new mesh and material pair.
/// </summary>
public sealed unsafe class DrawListBuilder
{
    private EntityManager? _manager;
    private EntityQuery? _query;
    private int _bindingsVersion = -1;
    private MaterialPropertyBinding[][][] _bindings = [];
    private readonly HashSet<long> _reported = [];

    /// <summary>Builds the list of what <paramref name="camera"/> sees.</summary>
    public void Build(EntityManager manager, Camera camera, DrawList list)
    {
        Span<float4> planes = stackalloc float4[6];
        camera.CalculateFrustumPlanes(planes);
        Build(manager, planes, list);
    }

    /// <summary>Builds the list of what lies inside six planes (left, right, bottom, top, near, far; normals inwards).</summary>
    public void Build(EntityManager manager, ReadOnlySpan<float4> planes, DrawList list)
    {
        if (planes.Length != 6) throw new ArgumentException("six planes are needed", nameof(planes));
        var query = QueryOf(manager);
        RefreshBindings();
        list.Begin();
        float4 p0 = planes[0], p1 = planes[1], p2 = planes[2], p3 = planes[3], p4 = planes[4], p5 = planes[5];
        var culled = 0;
        var invalid = 0;
        var columns = stackalloc float*[ShaderProperties.MaxPropertyFloats];
        foreach (var chunk in query.Chunks)
        {
            var infos = chunk.GetReadOnlySpan<MaterialMeshInfo>();
            var bounds = chunk.GetReadOnlySpan<WorldRenderBounds>();
            var matrices = chunk.GetReadOnlySpan<LocalToWorld>();
            DrawBatch? batch = null;
            MaterialMeshInfo current = new(-1, -1);
            for (var i = 0; i < infos.Length; i++)
            {
                ref readonly var box = ref bounds[i].Value;
                if (Outside(box, p0) || Outside(box, p1) || Outside(box, p2) || Outside(box, p3) || Outside(box, p4) || Outside(box, p5))
                {
                    culled++;
                    continue;
                }
                var info = infos[i];
                if (info.Mesh != current.Mesh || info.Material != current.Material)
                {
                    current = info;
                    batch = list.Batch(info.Mesh, info.Material);
                    if (batch is null) Report(info);
                    else ResolveColumns(chunk, batch.Material, columns);
                }
                if (batch is null)
                {
                    invalid++;
                    continue;
                }
                Write(batch.Append(box), matrices[i].Value, batch.Material, columns, i);
            }
        }
        list.CulledCount = culled;
        list.InvalidCount = invalid;
        list.End();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Outside(in Aabb box, float4 plane)
    {
        var reach = math.abs(plane.x) * box.Extents.x + math.abs(plane.y) * box.Extents.y + math.abs(plane.z) * box.Extents.z;
        return plane.x * box.Center.x + plane.y * box.Center.y + plane.z * box.Center.z + plane.w < -reach;
    }

    private static void Write(Span<float> record, in float4x4 m, Material material, float** columns, int index)
    {
        // The first three rows of the world matrix: the fourth is always (0, 0, 0, 1) for a renderer.
        record[0] = m.c0.x; record[1] = m.c1.x; record[2] = m.c2.x; record[3] = m.c3.x;
        record[4] = m.c0.y; record[5] = m.c1.y; record[6] = m.c2.y; record[7] = m.c3.y;
        record[8] = m.c0.z; record[9] = m.c1.z; record[10] = m.c2.z; record[11] = m.c3.z;
        var props = ShaderProperties.Of(material.Kind);
        var defaults = material.InstanceDefaults;
        var values = record[ShaderProperties.TransformFloats..];
        for (var p = 0; p < props.Length; p++)
        {
            var prop = props[p];
            var column = columns[p];
            if (column is null)
            {
                defaults.Slice(prop.Offset, prop.Floats).CopyTo(values.Slice(prop.Offset, prop.Floats));
                continue;
            }
            var source = column + index * prop.Floats;
            for (var f = 0; f < prop.Floats; f++) values[prop.Offset + f] = source[f];
        }
    }

    /// <summary>For each property of <paramref name="material"/>, the chunk's column of the first bound component it has (null when none).</summary>
    private void ResolveColumns(in ArchetypeChunk chunk, Material material, float** columns)
    {
        var props = ShaderProperties.Of(material.Kind);
        var bindings = _bindings[(int)material.Kind];
        for (var p = 0; p < props.Length; p++)
        {
            columns[p] = null;
            foreach (var binding in bindings[p])
            {
                if (binding.Floats != props[p].Floats) continue;
                var column = binding.Column(chunk);
                if (column is null) continue;
                columns[p] = column;
                break;
            }
        }
    }

    private void RefreshBindings()
    {
        var version = MaterialPropertyRegistry.Version;
        if (version == _bindingsVersion) return;
        _bindingsVersion = version;
        var kinds = Enum.GetValues<ShaderKind>();
        _bindings = new MaterialPropertyBinding[kinds.Length][][];
        foreach (var kind in kinds)
        {
            var props = ShaderProperties.Of(kind);
            var perProp = new MaterialPropertyBinding[props.Length][];
            for (var p = 0; p < props.Length; p++) perProp[p] = MaterialPropertyRegistry.BindingsOf(props[p].Name);
            _bindings[(int)kind] = perProp;
        }
    }

    private EntityQuery QueryOf(EntityManager manager)
    {
        if (ReferenceEquals(manager, _manager) && _query is not null) return _query;
        _manager = manager;
        _query = manager.CreateEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<MaterialMeshInfo>(), ComponentType.ReadOnly<WorldRenderBounds>(), ComponentType.ReadOnly<LocalToWorld>()],
            None = [ComponentType.ReadOnly<DisableRendering>()],
        });
        return _query;
    }

    private void Report(MaterialMeshInfo info)
    {
        if (_reported.Add((long)info.Material << 32 | (uint)info.Mesh))
            Log.Error($"renderer with mesh {info.Mesh} and material {info.Material}: one of them does not exist; not drawn");
    }
}
