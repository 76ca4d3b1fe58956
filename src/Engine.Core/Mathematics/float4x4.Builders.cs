namespace Engine.Core.Mathematics;

// Transform builders. All produce column-vector matrices: the translation sits in c3.xyz.
public partial struct float4x4
{
    /// <summary>Scale first, then rotate, then translate (T·R·S): the usual local-to-parent transform.</summary>
    public static float4x4 TRS(float3 translation, quaternion rotation, float3 scale)
    {
        var r = new float3x3(rotation);
        return new float4x4(
            new float4(r.c0 * scale.x, 0f),
            new float4(r.c1 * scale.y, 0f),
            new float4(r.c2 * scale.z, 0f),
            new float4(translation, 1f));
    }

    /// <inheritdoc cref="TRS(float3, quaternion, float3)"/>
    public static float4x4 TRS(float3 translation, quaternion rotation, float uniformScale) =>
        TRS(translation, rotation, new float3(uniformScale));

    public static float4x4 Translate(float3 translation) => new(float3x3.identity, translation);

    public static float4x4 Scale(float s) => Scale(new float3(s));

    public static float4x4 Scale(float x, float y, float z) => Scale(new float3(x, y, z));

    public static float4x4 Scale(float3 scale) => new(
        new float4(scale.x, 0f, 0f, 0f), new float4(0f, scale.y, 0f, 0f), new float4(0f, 0f, scale.z, 0f), new float4(0f, 0f, 0f, 1f));

    /// <summary>Pure rotation by unit quaternion <paramref name="rotation"/>.</summary>
    public static float4x4 Rotate(quaternion rotation) => new(rotation, float3.zero);
}
