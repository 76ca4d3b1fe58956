/*
 * Decodes a PNG and tallies its colours to decide whether the picture is blank. Main checks the
 * arguments and hands the file's bytes to Picture.Read, which joins the compressed chunks,
 * inflates them and lets Unfilter rebuild the pixel bytes that Main then counts. Read rejects
 * input by throwing InvalidDataException, which Main turns into exit code 1, the same as for a
 * blank picture; wrong arguments give 2.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PictureCheck;

/// <summary>
/// Fails (exit 1) when a PNG is blank: fewer distinct colours than asked, or one colour covering over 90 % of it.
/// CI runs it on the windowed smoke run's screenshot. Reads 8-bit RGB or RGBA PNGs without interlacing (what the
/// game's captures are).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Testing the number here means the int.Parse below cannot fail.
        if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], out _)))
        {
            Console.Error.WriteLine("usage: PictureCheck FILE.png [MIN_COLOURS]");
            return 2;
        }
        var minimum = args.Length == 2 ? int.Parse(args[1]) : 16;
        Picture picture;
        try
        {
            picture = Picture.Read(File.ReadAllBytes(args[0]));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{args[0]}: {e.Message}");
            return 1;
        }
        var counts = new Dictionary<int, int>();
        var pixels = picture.Pixels;
        for (var i = 0; i < pixels.Length; i += picture.Channels)
        {
            // Packs the first three bytes into one key. Alpha is left out, so pixels that differ
            // only in alpha count as one colour.
            var key = pixels[i] | (pixels[i + 1] << 8) | (pixels[i + 2] << 16);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Read refuses a zero width or height, so there is at least one count for Max. In a 100 x
        // 100 picture, 9,000 equal pixels give 0.9, which still passes.
        var share = counts.Values.Max() / (double)(picture.Width * picture.Height);
        Console.WriteLine($"picture {picture.Width}x{picture.Height}: {counts.Count} colours, the commonest covers {share:P1}");
        if (counts.Count >= minimum && share <= 0.9) return 0;
        Console.Error.WriteLine($"{args[0]} looks blank (fewer than {minimum} colours, or one colour over 90 %)");
        return 1;
    }
}

/// <summary>The decoded pixels of a PNG, rows top to bottom, <see cref="Channels"/> bytes a pixel.</summary>
internal sealed record Picture(int Width, int Height, int Channels, byte[] Pixels)
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static Picture Read(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        // The compressed stream may be split over several IDAT chunks, so their bodies are joined
        // here before inflating.
        using var compressed = new MemoryStream();
        for (var at = 8; at + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            // The 12 covers the length, type and checksum fields of 4 bytes each; as a long it
            // keeps a huge length from overflowing the sum.
            if (length < 0 || at + 12L + length > data.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var kind = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || (body[9] != 2 && body[9] != 6) || body[12] != 0)
                    throw new InvalidDataException("only 8-bit RGB or RGBA without interlacing is read");
                // The limit keeps later int sizes in range: 2^28 RGBA pixels take 2^30 bytes, plus
                // at most 2^28 filter bytes, still below 2^31.
                if (width <= 0 || height <= 0 || (long)width * height > 1L << 28) throw new InvalidDataException("implausible size");
                channels = body[9] == 2 ? 3 : 4;
            }
            else if (kind == "IDAT") compressed.Write(body);
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("no header chunk");
        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row starts with one filter byte: at width 2 in RGB the stride is 6 and a raw row is
        // 7 bytes.
        var raw = new byte[(stride + 1) * height];
        // Too little data throws EndOfStreamException, an IOException, so Main reports it.
        inflate.ReadExactly(raw);
        return new Picture(width, height, channels, Unfilter(raw, width, height, channels));
    }

    /// <summary>Undoes the per-row filters (none, sub, up, average, Paeth).</summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var kind = raw[y * (stride + 1)];
            var source = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The first row has no row above it and uses zeros.
            ReadOnlySpan<byte> previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // The bytes to the left, above, and above left. Left means the same channel one
                // pixel back, hence the step of channels, and 0 at the row's start.
                int a = x >= channels ? row[x - channels] : 0, b = previous[x], c = x >= channels ? previous[x - channels] : 0;
                var predicted = kind switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The sum wraps at 256: 250 + 10 gives 4. Later bytes predict from this rebuilt
                // value, so the order of rows and bytes matters.
                row[x] = (byte)(source[x] + predicted);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a 10, b 20, c 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
