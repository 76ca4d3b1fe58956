using Engine.Core.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The vertex-animation textures of the baked sets on the GPU (half-float RGBA, three texels per part per row),
/// uploaded the first time a mesh of the set is drawn, and bound to texture slot <see cref="Slot"/> for the
/// animated programs.
/// </summary>
internal sealed unsafe class PoseTextures : IDisposable
{
    public const int Slot = 2;

    private readonly Dictionary<int, uint> _textures = [];

    /// <summary>Binds the poses of <paramref name="mesh"/>'s set for <paramref name="program"/>; false when the mesh has none (it then draws at rest).</summary>
    public bool Bind(int mesh, ShaderProgram program)
    {
        if (BakedAnimations.ForMesh(mesh) is not { } set) return false;
        if (!_textures.TryGetValue(set.Id, out var texture)) _textures.Add(set.Id, texture = Upload(set));
        if (texture == 0) return false;
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
        program.Set("uPoses", Slot);
        return true;
    }

    public static void Unbind()
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private static uint Upload(BakedAnimationSet set)
    {
        uint texture;
        fixed (Half* data = set.Data)
            texture = Rlgl.LoadTexture(data, set.Parts * 3, set.Rows, PixelFormat.UncompressedR16G16B16A16, 1);
        if (texture == 0) Log.Error($"{set.File}: its pose texture could not be made on this GPU; the model is drawn unanimated");
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture != 0) Rlgl.UnloadTexture(texture);
        _textures.Clear();
    }
}
