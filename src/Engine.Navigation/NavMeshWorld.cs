using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// The set of mesh instances that queries search, the agent types by index, and the default area costs.
/// Adding and removing instances takes a lock and publishes a new snapshot; queries read the snapshot without
/// locking, so they may run on workers while the main thread adds or removes meshes (a removed instance's
/// polygon ids stop being valid).
/// </summary>
public sealed class NavMeshWorld
{
    private static readonly NavMeshWorld Default = new();

    private readonly Lock _gate = new();
    private MeshInstance?[] _instances = [];
    private ushort[] _generations = [];
    private readonly List<(string Name, NavMeshBuildSettings Settings)> _agents = [];
    private readonly float[] _areaCosts = new float[NavMeshAreas.Count];

    public NavMeshWorld()
    {
        Array.Fill(_areaCosts, 1f);
        _areaCosts[NavMeshAreas.Jump] = 2f;
        _agents.Add(("ground", NavMeshBuildSettings.Ground));
        _agents.Add(("air", NavMeshBuildSettings.Air));
    }

    /// <summary>The world the game's queries use unless told otherwise.</summary>
    public static NavMeshWorld GetDefaultWorld() => Default;

    internal MeshInstance?[] Instances => Volatile.Read(ref _instances);

    /// <summary>
    /// Places <paramref name="data"/> in the world with one rigid transform. Returns an invalid handle (and logs why)
    /// when the data is null or the transform is not finite.
    /// </summary>
    public NavMeshDataInstance AddNavMeshData(NavMeshData? data, float3 position, quaternion rotation)
    {
        if (data is null)
        {
            Log.Error("navigation: no mesh data to add; units on this map cannot find paths");
            return default;
        }
        if (!math.all(math.isfinite(position)) || !math.all(math.isfinite(rotation.value)) || math.lengthsq(rotation.value) < 1e-12f)
        {
            Log.Error($"navigation: mesh instance rejected, transform not finite ({position}, {rotation})");
            return default;
        }
        lock (_gate)
        {
            var slot = Array.IndexOf(_instances, null);
            if (slot < 0)
            {
                slot = _instances.Length;
                if (slot > ushort.MaxValue) { Log.Error("navigation: too many mesh instances"); return default; }
                Array.Resize(ref _generations, slot + 1);
            }
            var generation = (ushort)(_generations[slot] + 1);
            if (generation == 0) generation = 1;
            _generations[slot] = generation;
            var instance = new MeshInstance(data, slot, generation, position, math.normalize(rotation));
            var next = new MeshInstance?[Math.Max(_instances.Length, slot + 1)];
            Array.Copy(_instances, next, _instances.Length);
            next[slot] = instance;
            Volatile.Write(ref _instances, next);
            return new NavMeshDataInstance(this, slot, generation);
        }
    }

    /// <summary>Removes an instance; a stale or invalid handle is ignored.</summary>
    public void RemoveNavMeshData(NavMeshDataInstance handle)
    {
        if (handle.World != this) return;
        lock (_gate)
        {
            if (Resolve(handle.Slot, handle.Generation) is null) return;
            var next = (MeshInstance?[])_instances.Clone();
            next[handle.Slot] = null;
            Volatile.Write(ref _instances, next);
        }
    }

    internal MeshInstance? Resolve(int slot, int generation)
    {
        var instances = Instances;
        if ((uint)slot >= (uint)instances.Length) return null;
        var instance = instances[slot];
        return instance is not null && instance.Generation == generation ? instance : null;
    }

    // ---- agent types ----

    public int GetSettingsCount()
    {
        lock (_gate) return _agents.Count;
    }

    /// <summary>Agent settings by index (0 "ground", 1 "air", then any added); out of range gives agentTypeID -1.</summary>
    public NavMeshBuildSettings GetSettingsByIndex(int index)
    {
        lock (_gate) return (uint)index < (uint)_agents.Count ? _agents[index].Settings : new NavMeshBuildSettings { agentTypeID = -1 };
    }

    /// <summary>Name of an agent type, or null when no agent has that id.</summary>
    public string? GetSettingsNameFromID(int agentTypeID)
    {
        lock (_gate)
        {
            foreach (var (name, settings) in _agents)
                if (settings.agentTypeID == agentTypeID) return name;
            return null;
        }
    }

    /// <summary>Adds or replaces (by agentTypeID) an agent type.</summary>
    public void SetAgentSettings(string name, NavMeshBuildSettings settings)
    {
        lock (_gate)
        {
            var i = _agents.FindIndex(a => a.Settings.agentTypeID == settings.agentTypeID);
            if (i >= 0) _agents[i] = (name, settings);
            else _agents.Add((name, settings));
        }
    }

    // ---- area costs ----

    /// <summary>Cost per metre of crossing an area when a search gives no costs of its own (1, Jump 2).</summary>
    public float GetAreaCost(int area) => (uint)area < NavMeshAreas.Count ? Volatile.Read(ref _areaCosts[area]) : 1f;

    public void SetAreaCost(int area, float cost)
    {
        if ((uint)area >= NavMeshAreas.Count || !float.IsFinite(cost) || cost < 0f)
        {
            Log.Error($"navigation: area cost {cost} for area {area} ignored (areas 0..31, costs finite and >= 0)");
            return;
        }
        Volatile.Write(ref _areaCosts[area], cost);
    }
}

/// <summary>One placed mesh: immutable once published.</summary>
internal sealed class MeshInstance
{
    public MeshInstance(NavMeshData data, int slot, int generation, float3 position, quaternion rotation)
    {
        Data = data;
        Slot = slot;
        Generation = generation;
        LocalToWorld = new float4x4(rotation, position);
        WorldToLocal = math.fastinverse(LocalToWorld);
        var r = new float3x3(WorldToLocal);
        AbsWorldToLocal = new float3x3(math.abs(r.c0), math.abs(r.c1), math.abs(r.c2));
    }

    public NavMeshData Data { get; }
    public int Slot { get; }
    public int Generation { get; }
    public float4x4 LocalToWorld { get; }
    public float4x4 WorldToLocal { get; }
    /// <summary>Turns world half extents into the half extents of a mesh-frame box that holds them.</summary>
    public float3x3 AbsWorldToLocal { get; }
    public object? Owner { get; set; }

    public PolygonId Id(int polygon) => new(Slot, Generation, polygon);
}

/// <summary>Handle of a mesh placed in a <see cref="NavMeshWorld"/>; the default handle is invalid.</summary>
public readonly struct NavMeshDataInstance
{
    internal NavMeshDataInstance(NavMeshWorld world, int slot, int generation)
    {
        World = world;
        Slot = slot;
        Generation = generation;
    }

    internal NavMeshWorld? World { get; }
    internal int Slot { get; }
    internal int Generation { get; }

#pragma warning disable IDE1006 // the navigation platform's names, which the game's code uses
    /// <summary>True until the instance is removed.</summary>
    public bool valid => World?.Resolve(Slot, Generation) is not null;

    /// <summary>Whatever object the caller ties the instance's life to (a scene object, a system); null when invalid.</summary>
    public object? owner
    {
        get => World?.Resolve(Slot, Generation)?.Owner;
        set
        {
            var instance = World?.Resolve(Slot, Generation);
            if (instance is not null) instance.Owner = value;
        }
    }
#pragma warning restore IDE1006

    public void Remove() => World?.RemoveNavMeshData(this);

    /// <summary>Id of polygon <paramref name="index"/> of this instance's mesh (debug drawing, tools); null id when out of range.</summary>
    public PolygonId GetPolygonId(int index) =>
        World?.Resolve(Slot, Generation) is { } instance && (uint)index < (uint)instance.Data.PolygonCount ? instance.Id(index) : default;
}
