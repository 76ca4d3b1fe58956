using Engine.Core.Mathematics;

namespace Engine.Entities.Transforms;

/// <summary>Read-only lookups of every transform component, for computing world matrices on demand (jobs included).</summary>
public readonly struct TransformLookups
{
    public readonly ComponentLookup<LocalTransform> LocalTransforms;
    public readonly ComponentLookup<Parent> Parents;
    public readonly ComponentLookup<PostTransformMatrix> PostTransforms;
    public readonly ComponentLookup<LocalToWorld> LocalToWorlds;

    /// <summary>Lookups into <paramref name="manager"/>'s world; they follow its live state, so keep them (create once per system).</summary>
    public TransformLookups(EntityManager manager)
    {
        LocalTransforms = new ComponentLookup<LocalTransform>(manager, isReadOnly: true);
        Parents = new ComponentLookup<Parent>(manager, isReadOnly: true);
        PostTransforms = new ComponentLookup<PostTransformMatrix>(manager, isReadOnly: true);
        LocalToWorlds = new ComponentLookup<LocalToWorld>(manager, isReadOnly: true);
    }
}

/// <summary>World matrices computed from the transform components as they stand now, not as the transform system last wrote them.</summary>
public static class TransformHelpers
{
    /// <summary>Deeper parent chains than this are taken for a cycle.</summary>
    public const int MaxHierarchyDepth = 256;

    /// <summary>
    /// The entity's world matrix from its <see cref="LocalTransform"/>, the chain of its parents' local
    /// transforms and its own <see cref="PostTransformMatrix"/> (parents' post-transform matrices are not
    /// inherited), read now: the value <see cref="LocalToWorldSystem"/> will write at the end of the frame if
    /// nothing changes meanwhile. A parent without <see cref="LocalTransform"/> contributes its
    /// <see cref="LocalToWorld"/> as it stands, and ends the chain; a dead parent ends it as a root would.
    /// An entity without <see cref="LocalTransform"/> gives its <see cref="LocalToWorld"/> (identity without one).
    /// </summary>
    public static float4x4 ComputeWorldMatrix(Entity entity, in TransformLookups lookups)
    {
        if (TryComputeWorldMatrix(entity, lookups, out var matrix)) return matrix;
        return lookups.LocalToWorlds.TryGetComponent(entity, out var stored) ? stored.Value : float4x4.identity;
    }

    /// <summary>
    /// As <see cref="ComputeWorldMatrix(Entity, in TransformLookups)"/>, but false with a zero matrix when the
    /// entity has no <see cref="LocalTransform"/> (or does not exist).
    /// </summary>
    public static bool TryComputeWorldMatrix(Entity entity, in TransformLookups lookups, out float4x4 matrix)
    {
        if (!lookups.LocalTransforms.TryGetComponent(entity, out var local))
        {
            matrix = float4x4.zero;
            return false;
        }
        matrix = local.ToMatrix();
        if (lookups.PostTransforms.TryGetComponent(entity, out var post)) matrix = math.mul(matrix, post.Value);
        var current = entity;
        for (int depth = 0; lookups.Parents.TryGetComponent(current, out var parent); depth++)
        {
            if (depth == MaxHierarchyDepth) throw new InvalidOperationException($"the parent chain of {entity} is deeper than {MaxHierarchyDepth}: a cycle?");
            current = parent.Value;
            if (lookups.LocalTransforms.TryGetComponent(current, out var parentLocal)) matrix = math.mul(parentLocal.ToMatrix(), matrix);
            else
            {
                if (lookups.LocalToWorlds.TryGetComponent(current, out var parentWorld)) matrix = math.mul(parentWorld.Value, matrix);
                break;
            }
        }
        return true;
    }
}
