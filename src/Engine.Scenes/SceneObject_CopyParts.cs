namespace Engine.Scenes;

// Finding, in a copy, the part that stands where a template's part stands. Instantiate copies component fields as
// they are, so a copy's references still point into its template until the copy looks its own parts up.
public sealed partial class SceneObject
{
    /// <summary>
    /// The component of this object's subtree that sits where <paramref name="part"/> sits in the tree this object
    /// was copied from, taking <paramref name="part"/>'s root as the original of this object: the same child at each
    /// level, the same place among the components of its type. <paramref name="part"/> itself when it is already in
    /// this subtree; null when it is null, destroyed, or the copy has nothing at that place.
    /// </summary>
    public T? FindCopyOf<T>(T? part) where T : Behaviour
    {
        if (part is null || part.IsDestroyed || !part.IsAttached) return null;
        var original = part.SceneObject;
        for (var o = original; o is not null; o = o._parent)
            if (ReferenceEquals(o, this)) return part;

        Span<int> path = stackalloc int[32];
        var depth = 0;
        for (var o = original; o._parent is { } parent; o = parent)
        {
            if (depth == path.Length) return null;
            path[depth++] = parent._children.IndexOf(o);
        }
        var target = this;
        for (var i = depth - 1; i >= 0; i--)
        {
            if (path[i] >= target._children.Count) return null;
            target = target._children[path[i]];
        }

        var rank = 0;
        foreach (var c in original._components)
        {
            if (ReferenceEquals(c, part)) break;
            if (c is T) rank++;
        }
        foreach (var c in target._components)
            if (c is T match && rank-- == 0) return match;
        return null;
    }
}
