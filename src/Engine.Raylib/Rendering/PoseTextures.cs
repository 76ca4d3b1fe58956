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
    private uint _live;
    private int _liveRows;
    private int _liveVersion = -1;

    /// <summary>
    /// Binds the poses a batch reads for <paramref name="program"/>: the skeletal animators' rows for a material
    /// that uses them, else the baked set of the batch's mesh; false when there are none (it then draws at rest).
    /// </summary>
    public bool Bind(DrawBatch batch, ShaderProgram program)
    {
        uint texture;
        if (batch.Material.UsesLivePoses) texture = Live();
        else
        {
            if (BakedAnimations.ForMesh(batch.Mesh.Id) is not { } set) return false;
            if (!_textures.TryGetValue(set.Id, out texture)) _textures.Add(set.Id, texture = Upload(set));
        }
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

    /// <summary>The live poses' texture, made as tall as the rows in use and refilled when they changed.</summary>
    private uint Live()
    {
        var rows = Math.Max(1, LivePoses.RowCount);
        if (_live == 0 || rows > _liveRows)
        {
            if (_live != 0) Rlgl.UnloadTexture(_live);
            _liveRows = Math.Max(rows, Math.Max(8, _liveRows * 2));
            _live = Rlgl.LoadTexture(null, LivePoses.Width, _liveRows, PixelFormat.UncompressedR16G16B16A16, 1);
            _liveVersion = -1;
        }
        if (_live != 0 && _liveVersion != LivePoses.Version && LivePoses.RowCount > 0)
        {
            _liveVersion = LivePoses.Version;
            fixed (Half* data = LivePoses.Data)
                Rlgl.UpdateTexture(_live, 0, 0, LivePoses.Width, LivePoses.RowCount, PixelFormat.UncompressedR16G16B16A16, data);
        }
        return _live;
    }

    public void Dispose()
    {
        if (_live != 0) Rlgl.UnloadTexture(_live);
        foreach (var texture in _textures.Values)
            if (texture != 0) Rlgl.UnloadTexture(texture);
        _textures.Clear();
    }
}
