namespace Engine.Scenes;

/// <summary>
/// A component told when the children of its object change (added, removed, reordered) or when its object moves
/// to another parent. It is called synchronously from the change, on the main thread, and must not change the
/// hierarchy itself; it should only note that cached state is stale.
/// </summary>
public interface IHierarchyChangeListener
{
    void OnHierarchyChanged();
}
