using Engine.Core.Logging;
using Engine.Core.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>Pictures written as PNG files, whole or not at all: a full disk keeps an earlier file and leaves no partial one.</summary>
internal static unsafe class PngFile
{
    public static bool TryWrite(Image image, string path, string what)
    {
        var size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png == null || size <= 0)
        {
            Log.Error($"{what} {path}: the picture could not be encoded");
            return false;
        }
        try
        {
            var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
            return AtomicFile.TryWrite(path, what, stream => stream.Write(bytes));
        }
        finally
        {
            RL.MemFree(png);
        }
    }
}
