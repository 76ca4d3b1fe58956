using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Engine.UI;

/// <summary>Cuts a font down to the glyphs some code points need (with what their shaping may reach), for the content build.</summary>
public static class FontSubset
{
    /// <summary>The subset font file, or null when HarfBuzz cannot subset these bytes.</summary>
    public static unsafe byte[]? Subset(ReadOnlySpan<byte> font, IEnumerable<int> codepoints)
    {
        Blob blob;
        fixed (byte* p = font) blob = new Blob((IntPtr)p, font.Length, MemoryMode.Duplicate);
        using (blob)
        using (var face = new Face(blob, 0))
        {
            var input = HarfBuzzNative.SubsetInputCreate();
            if (input == IntPtr.Zero) return null;
            try
            {
                var set = HarfBuzzNative.SubsetInputUnicodeSet(input);
                foreach (var cp in codepoints) HarfBuzzNative.SetAdd(set, (uint)cp);
                var result = HarfBuzzNative.SubsetOrFail(face.Handle, input);
                if (result == IntPtr.Zero) return null;
                var resultBlob = HarfBuzzNative.FaceReferenceBlob(result);
                try
                {
                    var data = HarfBuzzNative.BlobGetData(resultBlob, out var length);
                    if (data == IntPtr.Zero || length == 0) return null;
                    var bytes = new byte[length];
                    Marshal.Copy(data, bytes, 0, (int)length);
                    return bytes;
                }
                finally
                {
                    HarfBuzzNative.BlobDestroy(resultBlob);
                    HarfBuzzNative.FaceDestroy(result);
                }
            }
            finally
            {
                HarfBuzzNative.SubsetInputDestroy(input);
            }
        }
    }
}
