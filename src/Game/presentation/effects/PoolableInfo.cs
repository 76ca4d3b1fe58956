using Engine.Core.Logging;
using Engine.Scenes;

namespace Game.presentation;

/// <summary>
/// A part of a pooled copy that wants to hear of its life: <see cref="OnSpawned"/> after the copy has been placed
/// and switched on, <see cref="OnDespawned"/> before it is given back. Implementers must not give the copy back or
/// spawn from the same pool item inside these calls.
/// </summary>
public interface IPoolListener
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>
/// Carried by every pooled copy: the name of its pool item. A copy switched on without a spawn (one placed in a scene
/// by hand) waits among the pool's objects to register until the pool's next ready step takes it in.
/// </summary>
public sealed class PoolableInfo : Behaviour, IPoolListener
{
    public string poolItemName = "";

    public string ItemName => poolItemName;

    /// <summary>Times the copy has been handed out: a holder that remembers it can tell whether the copy is still its own.</summary>
    public int spawns { get; private set; }

    protected override void OnEnable() => Tarnwell._potentialInSceneObjects.Add(this);

    protected override void OnDisable() => Tarnwell._potentialInSceneObjects.Remove(this);

    public void OnSpawned()
    {
        spawns++;
        Tarnwell._potentialInSceneObjects.Remove(this);
    }

    public void OnDespawned()
    {
    }

    /// <summary>Sends one of the two notifications to every listening part of the copy and its children.</summary>
    public static void notify(SceneObject copy, bool spawned)
    {
        var components = copy.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not IPoolListener listener || !component.IsAlive) continue;
            try
            {
                if (spawned) listener.OnSpawned();
                else listener.OnDespawned();
            }
            catch (Exception e)
            {
                // One faulty part must not leave the copy half given back.
                Log.Exception($"'{copy.Name}': {component.GetType().Name} failed on {(spawned ? "OnSpawned" : "OnDespawned")}", e);
            }
        }
        for (var i = 0; i < copy.ChildCount; i++) notify(copy.GetChild(i), spawned);
    }
}
