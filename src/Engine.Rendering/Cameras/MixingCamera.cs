using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Blends up to eight child virtual cameras by weight into one pose and lens: positions, fields of view,
/// orthographic sizes and clip planes are weighted means, rotations a weighted normalised sum, the
/// perspective or orthographic mode the heaviest child's. Weights are relative (they need not sum to 1);
/// negative or non-finite weights count as 0, and with every weight 0 the blend gives nothing, so the camera it
/// drives keeps its pose. The rig set as <see cref="Active"/> drives <see cref="Camera.Main"/> every frame.
/// </summary>
public sealed class MixingCamera
{
    public const int MaxChildren = 8;

    private readonly VirtualCamera?[] _children = new VirtualCamera?[MaxChildren];
    private readonly float[] _weights = new float[MaxChildren];

    /// <summary>The rig blended into the main camera each frame, after the scene's late updates; none when null.</summary>
    public static MixingCamera? Active { get; set; }

    public string Name { get; set; } = "Mixing Camera";

    public int ChildCount { get; private set; }

    public VirtualCamera? GetChild(int index) => (uint)index < (uint)ChildCount ? _children[index] : null;

    /// <summary>Adds a child with weight 0; false (reported) when eight are already there.</summary>
    public bool AddChild(VirtualCamera child)
    {
        if (ChildCount == MaxChildren)
        {
            Log.Error($"{Name}: a mixing camera takes at most {MaxChildren} children; {child.Name} left out");
            return false;
        }
        _children[ChildCount] = child;
        _weights[ChildCount++] = 0f;
        return true;
    }

    public float GetWeight(int index) => (uint)index < (uint)ChildCount ? _weights[index] : 0f;

    /// <summary>Sets a child's weight; an index without a child is reported and changes nothing.</summary>
    public void SetWeight(int index, float weight)
    {
        if ((uint)index >= (uint)ChildCount)
        {
            Log.Error($"{Name}: no child {index} to weigh (it has {ChildCount})");
            return;
        }
        _weights[index] = weight;
    }

    /// <summary>The blend of the children; false when no child has any weight (or none gives a finite pose).</summary>
    public bool TryEvaluate(out CameraState state)
    {
        state = default;
        var total = 0f;
        var heaviest = -1;
        float3 position = float3.zero;
        float4 rotation = float4.zero, reference = float4.zero;
        float fov = 0f, size = 0f, near = 0f, far = 0f;
        for (var i = 0; i < ChildCount; i++)
        {
            var w = _weights[i];
            if (!(w > 0f) || float.IsPositiveInfinity(w)) continue;
            var s = _children[i]!.Evaluate();
            if (!math.all(math.isfinite(s.Position)) || !math.all(math.isfinite(s.Rotation.value))) continue;
            if (heaviest < 0 || w > _weights[heaviest])
            {
                heaviest = i;
                state.Lens.Orthographic = s.Lens.Orthographic;
            }
            // Quaternions q and −q are the same turn: add each on the side of the first so they do not cancel.
            if (total == 0f) reference = s.Rotation.value;
            var q = math.dot(s.Rotation.value, reference) < 0f ? -s.Rotation.value : s.Rotation.value;
            total += w;
            position += s.Position * w;
            rotation += q * w;
            fov += s.Lens.FieldOfView * w;
            size += s.Lens.OrthographicSize * w;
            near += s.Lens.NearClipPlane * w;
            far += s.Lens.FarClipPlane * w;
        }
        if (heaviest < 0) return false;
        var inverse = 1f / total;
        state.Position = position * inverse;
        state.Rotation = math.normalizesafe(new quaternion(rotation));
        state.Lens.FieldOfView = fov * inverse;
        state.Lens.OrthographicSize = size * inverse;
        state.Lens.NearClipPlane = near * inverse;
        state.Lens.FarClipPlane = far * inverse;
        return true;
    }

    /// <summary>Puts the blend on <paramref name="camera"/>; false (camera untouched) when no child has weight.</summary>
    public bool ApplyTo(Camera camera)
    {
        if (!TryEvaluate(out var state)) return false;
        camera.Position = state.Position;
        camera.Rotation = state.Rotation;
        camera.Lens = state.Lens;
        return true;
    }
}
