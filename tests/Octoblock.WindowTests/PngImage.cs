/*
 * Turns PNG bytes into a flat array of samples that callers read by pixel coordinate. Load passes
 * a file's bytes to Decode, which walks the chunks, joins the compressed data, inflates it whole
 * and then undoes the row filters. Rows are restored top to bottom and left to right, because a
 * byte may be predicted from restored bytes to its left and above. The constructor is private and
 * called once decoding has succeeded, so the indexer needs only a bounds check and arithmetic.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Octoblock.WindowTests;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what ImageMagick's png24 and raylib write), for sampling pixels.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows run top to bottom without filter bytes or padding, so the length is Width * Height *
    /// channels.
    /// </summary>
    private readonly byte[] pixels;
    private readonly int channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The colour at a pixel; alpha is 255 for RGB files.</summary>
    public Rgba this[int x, int y]
    {
        get
        {
            // A negative coordinate cast to uint becomes huge, so one comparison per axis covers
            // both ends. Unchecked, x == Width would read the next row's first pixel.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} image");
            int i = (y * Width + x) * channels;
            return new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], channels == 4 ? pixels[i + 3] : (byte)255);
        }
    }

    /// <summary>Reads a PNG file.</summary>
    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Decodes PNG bytes: chunks, zlib, then the per-row filters.</summary>
    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file[..8].SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        int pos = 8;
        // The smallest chunk takes 12 bytes: length, type and checksum of 4 each, around empty
        // data.
        while (pos + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(pos + 4, 4));
            var data = file.Slice(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8], colourType = data[9], interlace = data[12];
                channels = colourType switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new NotSupportedException($"PNG with bit depth {depth}, colour type {colourType}, interlace {interlace}: only 8-bit RGB/RGBA without interlacing is read (save with png24:)");
            }
            else if (type == "IDAT")
            {
                // The zlib stream may be split at any byte between IDAT chunks, so the parts are
                // joined before inflating.
                compressed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("PNG without IHDR");

        int stride = width * channels;
        // One filter byte precedes each row, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find nothing.
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel; neighbours outside the
                // image count as 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = i >= channels && y > 0 ? up[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row filter {filter}"),
                };
                // The sum wraps modulo 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(src[i] + predicted);
            }
        }
        return new PngImage(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2, 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
