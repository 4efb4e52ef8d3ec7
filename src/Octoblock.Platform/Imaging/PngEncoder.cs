using System.Buffers.Binary;
using System.IO.Compression;

namespace Octoblock.Platform.Imaging;

/// <summary>Writes a decoded picture as an eight-bit RGBA PNG, each row with the filter that suits it best.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG file's bytes: signature, header, the compressed rows and the end chunk.</summary>
    public static byte[] Encode(DecodedImage image) => Encode(image, null);

    /// <summary>As <see cref="Encode(DecodedImage)"/>, every row with <paramref name="filter"/> (0 to 4) when it is given.</summary>
    internal static byte[] Encode(DecodedImage image, int? filter)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR"u8, header);

        using (var pixels = new MemoryStream())
        {
            using (var zlib = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
                WriteRows(zlib, image, filter);
            WriteChunk(file, "IDAT"u8, pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        }
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    // Each row is tried with the five filters and the one whose bytes stray least from zero is kept, the
    // usual guess at what compresses best.
    private static void WriteRows(Stream output, DecodedImage image, int? filter)
    {
        int stride = image.Width * 4;
        var rgba = image.Rgba;
        var previous = new byte[stride];
        var candidates = new byte[5][];
        for (int f = 0; f < 5; f++) candidates[f] = new byte[stride + 1];
        for (int y = 0; y < image.Height; y++)
        {
            var row = rgba.AsSpan(y * stride, stride);
            long bestScore = long.MaxValue;
            int best = 0;
            for (int f = filter ?? 0; f <= (filter ?? 4); f++)
            {
                var line = candidates[f];
                line[0] = (byte)f;
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0, b = previous[i], c = i >= 4 ? previous[i - 4] : 0;
                    int predicted = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    byte value = (byte)(row[i] - predicted);
                    line[i + 1] = value;
                    score += value < 128 ? value : 256 - value;
                }
                if (score < bestScore)
                {
                    bestScore = score;
                    best = f;
                }
            }
            output.Write(candidates[best]);
            row.CopyTo(previous);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> payload)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, payload.Length);
        output.Write(number);
        output.Write(type);
        output.Write(payload);
        uint crc = Update(Update(0xFFFFFFFFu, type), payload) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    /// <summary>The CRC-32 that PNG chunks carry, over their type and payload.</summary>
    internal static uint Crc(ReadOnlySpan<byte> bytes) => Update(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    private static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
