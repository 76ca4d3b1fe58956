using Engine.Core.Mathematics;

namespace Engine.Scenes;

// The local pose, relative to the parent (or the scene origin for a root). Only the local pose is kept for now:
// SetParent leaves these values as they are, so an object keeps its local pose, not its world pose.
public sealed partial class SceneObject
{
    public float3 LocalPosition { get; set; }

    public quaternion LocalRotation { get; set; } = quaternion.identity;

    public float3 LocalScale { get; set; } = new(1f);

    private void CopyPoseFrom(SceneObject source)
    {
        LocalPosition = source.LocalPosition;
        LocalRotation = source.LocalRotation;
        LocalScale = source.LocalScale;
    }
}
