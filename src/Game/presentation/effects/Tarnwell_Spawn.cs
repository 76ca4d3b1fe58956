using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Scenes;

namespace Game.presentation;

// Handing copies out and taking them back.
public sealed partial class Tarnwell
{
    /// <summary>
    /// A free copy of the item <paramref name="itemName"/>, switched on at the given world pose under the pool object;
    /// null for an unknown name (silently), or when the item has no free copy and may neither grow nor recycle.
    /// </summary>
    public SceneObject? SpawnInPool(string itemName, float3 position, quaternion rotation) =>
        PoolItemsByName.TryGetValue(itemName, out var list) ? spawn(list, position, rotation) : null;

    /// <summary>As <see cref="SpawnInPool(string, float3, quaternion)"/>, by the fixed-size name an entity carries.</summary>
    public SceneObject? SpawnInPool(in FixedString64 itemName, float3 position, quaternion rotation) =>
        PoolItemsByFixedName.TryGetValue(itemName, out var list) ? spawn(list, position, rotation) : null;

    /// <summary>Puts a copy at a world pose; copies live under the pool object, a root of its scene.</summary>
    public void place(SceneObject copy, float3 position, quaternion rotation)
    {
        var inverse = math.conjugate(SceneObject.LocalRotation);
        copy.LocalPosition = math.rotate(inverse, position - SceneObject.LocalPosition);
        copy.LocalRotation = math.mul(inverse, rotation);
    }

    private SceneObject? spawn(PoolItemInstanceList list, float3 position, quaternion rotation)
    {
        var itemName = list.SourceTrans.Name;
        var copy = take_free(list, itemName);
        if (copy is null) return null;
        place(copy, position, rotation);
        copy.SetActive(true);
        _changes++;
        if (logMessages || list.LogMessages) Log.Info($"Tarnwell: spawned '{copy.Name}' at {Clock.Main.Time:0.###} s");
        if (!ReferenceEquals(copy.Parent, SceneObject)) copy.SetParent(SceneObject);
        PoolableInfo.notify(copy, spawned: true);
        list.DespawnedClones.Remove(copy);
        list.SpawnedClones.Add(copy);
        if (list.SpawnedClones.Count > list.Peak)
        {
            list.Peak = list.SpawnedClones.Count;
            list.PeakTime = (float)Clock.Main.RealtimeSinceStartup;
        }
        return copy;
    }

    /// <summary>The first free copy, made or recycled when the item allows it; copies destroyed from outside are dropped.</summary>
    private SceneObject? take_free(PoolItemInstanceList list, string itemName)
    {
        while (true)
        {
            if (list.DespawnedClones.Count == 0)
            {
                if (list.AllowInstantiateMore)
                {
                    if (list.ItemHardLimit is { } limit && list.Count >= limit) return null;
                    list.DespawnedClones.Add(make_copy(list));
                    if (logMessages || list.LogMessages) Log.Warning($"Tarnwell: no free '{itemName}' was left; an extra copy was made");
                }
                else if (list.AllowRecycle && drop_destroyed(list.SpawnedClones, itemName) > 0)
                {
                    Despawn(list.SpawnedClones[0], keepParent: false);
                    // A copy the give-back refused (not in use) would come back first every time.
                    if (list.DespawnedClones.Count == 0) return null;
                }
                else return null;
            }
            var copy = list.DespawnedClones[0];
            if (copy.IsAlive) return copy;
            // Left in the list it would be taken again by every later spawn, and the item would never hand out a copy.
            Log.Warning($"Tarnwell: a copy of '{itemName}' was destroyed outside the pool; it is dropped");
            list.DespawnedClones.RemoveAt(0);
        }
    }

    /// <summary>Gives a copy back: switched off under the pool object, free for the next spawn. Copies not in use are left alone.</summary>
    public void Despawn(SceneObject? transform, bool keepParent)
    {
        if (!_isReady)
        {
            Log.Warning("Tarnwell: the pool has not initialised and is not ready to be used yet; the copy is switched off");
            // Left on it would play on where nothing can ever give it back.
            if (transform is { IsAlive: true }) transform.SetActive(false);
            return;
        }
        if (transform is null || !transform.IsAlive)
        {
            Log.Warning("No Transform passed to Despawn method.");
            return;
        }
        var info = transform.GetComponent<PoolableInfo>();
        var name = info?.ItemName ?? transform.Name;
        PoolItemsByName.TryGetValue(name, out var known);
        var in_use = allowDespawningInactive ? known is not null && !known.DespawnedClones.Contains(transform) : transform.ActiveSelf;
        if (!in_use)
        {
            // Switched off behind the pool's back: it is free, whatever the lists said.
            if (known is not null && known.SpawnedClones.Remove(transform)) known.DespawnedClones.Add(transform);
            if (logMessages) Log.Info($"Game Object is already despawned. Will not despawn '{transform.Name}'.");
            return;
        }
        var list = known ?? find_or_add(name, transform, "given back");
        if (list is null)
        {
            Log.Error($"Tarnwell: '{transform.Name}' belongs to no pool item; not given back");
            return;
        }
        PoolableInfo.notify(transform, spawned: false);
        if (!keepParent && !ReferenceEquals(transform.Parent, SceneObject)) transform.SetParent(SceneObject);
        transform.SetActive(false);
        _changes++;
        if (logMessages || list.LogMessages) Log.Info($"Tarnwell: gave back '{transform.Name}' at {Clock.Main.Time:0.###} s");
        list.SpawnedClones.Remove(transform);
        if (!list.DespawnedClones.Contains(transform)) list.DespawnedClones.Add(transform);
    }

    /// <summary>Gives back every copy in use of every item; nothing without a pool. The level exit calls it.</summary>
    public static void DespawnAllPrefabs()
    {
        if (Instance is not { } pool) return;
        foreach (var list in PoolItemsByName.Values.ToArray()) pool.DespawnAllOfPrefab(list.SourceTrans);
    }

    /// <summary>Gives back every copy in use of the item made from <paramref name="template"/>.</summary>
    public void DespawnAllOfPrefab(SceneObject template)
    {
        PoolItemInstanceList? list = null;
        foreach (var candidate in PoolItemsByName.Values)
            if (ReferenceEquals(candidate.SourceTrans, template)) list = candidate;
        if (list is null)
        {
            Log.Warning($"Tarnwell: no pool item for '{template.Name}' to give back");
            return;
        }
        drop_destroyed(list.SpawnedClones, template.Name);
        foreach (var copy in list.SpawnedClones.ToArray()) Despawn(copy, keepParent: false);
    }

    /// <summary>Removes copies destroyed outside the pool (reported); the count left.</summary>
    private static int drop_destroyed(List<SceneObject> copies, string itemName)
    {
        var dropped = copies.RemoveAll(static c => !c.IsAlive);
        if (dropped > 0) Log.Warning($"Tarnwell: {dropped} copies of '{itemName}' in use were destroyed outside the pool; they are dropped");
        return copies.Count;
    }
}
