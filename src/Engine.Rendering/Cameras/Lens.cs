namespace Engine.Rendering;

/// <summary>What a camera sees through: vertical field of view or orthographic half height, and the clip planes.</summary>
public struct Lens
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize;

    public float NearClipPlane;
    public float FarClipPlane;
    public bool Orthographic;

    public static Lens Default => new() { FieldOfView = 60f, OrthographicSize = 5f, NearClipPlane = 0.3f, FarClipPlane = 1000f };
}
