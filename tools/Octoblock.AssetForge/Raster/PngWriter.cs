/*
 * Turns a Canvas into PNG bytes and optionally saves them. Encode takes the canvas's 8-bit RGBA
 * bytes, drops alpha when no pixel needs it, filters the rows, compresses them and wraps the
 * result in chunks. The channel count chosen there must agree in the header's colour type, the
 * pixel array and the filter's byte step, or the image decodes as garbage. The methods share no
 * mutable state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Octoblock.AssetForge.Raster;

/// <summary>Writes a canvas as an 8-bit PNG: only IHDR, IDAT and IEND, so no dates or tool names end up in the file.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Saves the canvas; pictures without any transparency are stored as RGB.</summary>
    public static void Save(Canvas canvas, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encode(canvas));
    }

    /// <summary>The PNG file bytes for a canvas.</summary>
    public static byte[] Encode(Canvas canvas)
    {
        byte[] rgba = canvas.ToRgba8();
        // Judged on the rounded bytes, not the canvas's doubles: an alpha of 0.999 becomes 255 and
        // still counts as opaque.
        bool opaque = true;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            opaque &= rgba[i] == 255;
        }

        int channels = opaque ? 3 : 4;
        byte[] pixels = opaque ? DropAlpha(rgba) : rgba;

        using var file = new MemoryStream();
        file.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), canvas.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), canvas.Height);
        header[8] = 8;
        // Colour type 2 is RGB and 6 is RGBA. The three header bytes after it stay 0: deflate, the
        // standard filter set, no interlacing.
        header[9] = (byte)(opaque ? 2 : 6);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(Filter(pixels, canvas.Width, canvas.Height, channels)));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] DropAlpha(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }

        return rgb;
    }

    // Per row, the filter with the smallest sum of absolute residuals: the usual heuristic, and deterministic.
    private static byte[] Filter(byte[] pixels, int width, int height, int bpp)
    {
        int stride = width * bpp;
        // Each row gains one leading byte that names its filter.
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type < 5; type++)
            {
                long score = 0;
                for (int x = 0; x < stride; x++)
                {
                    int raw = pixels[y * stride + x];
                    // Neighbours are the same channel one pixel away, hence the step of bpp, and
                    // count as 0 beyond the left or top edge. They come from the unfiltered
                    // pixels, which a decoder has already rebuilt by then.
                    int left = x >= bpp ? pixels[y * stride + x - bpp] : 0;
                    int up = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                    int upLeft = x >= bpp && y > 0 ? pixels[(y - 1) * stride + x - bpp] : 0;
                    int predicted = type switch
                    {
                        1 => left,
                        2 => up,
                        3 => (left + up) / 2,
                        4 => Paeth(left, up, upLeft),
                        _ => 0,
                    };
                    // Wraps modulo 256, which the decoder's addition undoes: raw 3 with prediction
                    // 5 stores 254, scored as 2.
                    byte v = (byte)(raw - predicted);
                    candidate[x] = v;
                    score += v < 128 ? v : 256 - v;
                }

                // The strict comparison lets the lowest filter number win a tie.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    Array.Copy(candidate, best, stride);
                }
            }

            output[y * (stride + 1)] = bestType;
            Array.Copy(best, 0, output, y * (stride + 1) + 1, stride);
        }

        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is chosen.
        // The tie order a, b, c is fixed by the PNG format.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The stream must be disposed before the buffer is read, since closing it writes the last
        // block and checksum; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(data);
        }

        return buffer.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the CRC also covers the four type letters.
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            body[i] = (byte)type[i];
        }

        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(body));
        s.Write(crc);
    }
}
