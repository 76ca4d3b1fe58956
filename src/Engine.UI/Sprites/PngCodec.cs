/*
 * Turns PNG bytes into RGBA textures and back, both directions working on whole images in memory.
 * Decoding walks the chunks, joins the compressed pieces, inflates them at once, then undoes each
 * row's filter and widens the pixels to four bytes. PNG stores the top row first and the texture
 * the bottom row first, so both directions flip rows. Encoding filters and compresses the rows,
 * then wraps them in three checksummed chunks. Bad input makes Decode return null, while Encode
 * throws for a texture that is not RGBA.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Core.Logging;

namespace Engine.UI;

/// <summary>
/// Reads and writes the PNG files of the content build's atlases: 8-bit grey, grey+alpha, RGB or RGBA, not
/// interlaced. Other kinds, and any file whose sizes or data do not add up, are refused with a logged error.
/// </summary>
public static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes <paramref name="png"/> into an RGBA texture (bottom row first); null (logged with <paramref name="source"/>) when it cannot.</summary>
    public static UITexture? Decode(ReadOnlySpan<byte> png, string source)
    {
        // A stream that inflates to too few bytes raises EndOfStreamException, an IOException, so
        // it ends here too; other exception types reach the caller.
        try
        {
            return DecodeOrThrow(png, source);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error($"{source}: not a readable PNG ({e.Message})");
            return null;
        }
    }

    private static UITexture DecodeOrThrow(ReadOnlySpan<byte> png, string source)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("no PNG signature");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks at any byte, so the pieces are
        // joined before inflating.
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            if (length > (uint)(png.Length - at - 12)) throw new InvalidDataException("a chunk runs past the end of the file");
            var data = png.Slice(at + 8, (int)length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("short header");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced images are read");
                // Maps the colour type to bytes per pixel; channels still at 0 after the loop
                // means no header was seen.
                channels = data[9] switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]} is not read") };
                // The limit also keeps the int sizes below from overflowing: 8192×8192 RGBA needs
                // (32768 + 1) × 8192 = 268,443,648 bytes.
                if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new InvalidDataException($"size {width}×{height} is outside 1..8192");
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            // The 12 is the length, type and checksum, four bytes each, around the data.
            at += 12 + (int)length;
        }
        if (channels == 0) throw new InvalidDataException("no header");
        int stride = width * channels;
        // Each row has one filter byte ahead of its pixels: 2 RGB pixels give a stride of 6 and 7
        // bytes per row.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }
        var texture = new UITexture(width, height, UITextureFormat.Rgba32, source);
        // Starts as zeros, which is what the filters expect above the top row; the two buffers
        // then swap after each row.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var line = raw.AsSpan(y * (stride + 1), stride + 1);
            Unfilter(line[0], line[1..], prev, row, channels);
            var dest = texture.Pixels.AsSpan((height - 1 - y) * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                var p = row.AsSpan(x * channels, channels);
                (dest[x * 4], dest[x * 4 + 1], dest[x * 4 + 2], dest[x * 4 + 3]) = channels switch
                {
                    1 => (p[0], p[0], p[0], (byte)255),
                    2 => (p[0], p[0], p[0], p[1]),
                    3 => (p[0], p[1], p[2], (byte)255),
                    _ => (p[0], p[1], p[2], p[3]),
                };
            }
            (prev, row) = (row, prev);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Rebuilds one row from its left (a), upper (b) and upper-left (c) neighbours, one pixel (bpp
    /// bytes) away. It must run left to right, since a is read from bytes already rebuilt in dst.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, ReadOnlySpan<byte> prev, Span<byte> dst, int bpp)
    {
        for (var i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? dst[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int v = filter switch
            {
                0 => src[i],
                1 => src[i] + a,
                2 => src[i] + b,
                3 => src[i] + ((a + b) >> 1),
                4 => src[i] + Paeth(a, b, c),
                _ => throw new InvalidDataException($"row filter {filter} does not exist"),
            };
            // Filter sums wrap modulo 256: 16 + 250 = 266 is stored as 10.
            dst[i] = (byte)v;
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a=10, b=20, c=10 the
    /// estimate is 20, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Encodes an RGBA texture (bottom row first) as a PNG, each row with the "up" filter.</summary>
    public static byte[] Encode(UITexture texture)
    {
        if (texture.Format != UITextureFormat.Rgba32) throw new ArgumentException("only RGBA textures are written", nameof(texture));
        int w = texture.Width, h = texture.Height, stride = w * 4;
        using var body = new MemoryStream();
        // Disposing the compressor writes out its remaining data, so body is complete only after
        // this block.
        using (var z = new ZLibStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (var y = 0; y < h; y++)
            {
                var row = texture.Pixels.AsSpan((h - 1 - y) * stride, stride);
                // The top row has nothing above it and is stored unfiltered (0); later rows store
                // the difference from the row above, which lies one stride higher in Pixels.
                line[0] = (byte)(y == 0 ? 0 : 2);
                for (var i = 0; i < stride; i++)
                    line[i + 1] = (byte)(y == 0 ? row[i] : row[i] - texture.Pixels[(h - y) * stride + i]);
                z.Write(line);
            }
        }
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR"u8, header);
        WriteChunk(file, "IDAT"u8, body.ToArray());
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes from one
        // call to the next and is inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
