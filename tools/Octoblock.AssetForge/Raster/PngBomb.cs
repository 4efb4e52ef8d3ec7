using System.Buffers.Binary;
using System.IO.Compression;

namespace Octoblock.AssetForge.Raster;

/// <summary>
/// PNG files that lie about their size: an ordinary RGBA header, and image data that inflates to far more
/// bytes than that header allows. For trying the game's decoder and the sample server's hostile icons.
/// </summary>
public static class PngBomb
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    // Zeros deflate at about 1,030 : 1; a larger piece spreads the block headers thinner.
    private const int Piece = 8 << 20;

    private static readonly Lazy<byte[]> PieceBlocks = new(() => Deflate(Piece, final: false));

    /// <summary>
    /// A PNG whose header says <paramref name="width"/> × <paramref name="height"/> eight-bit RGBA pixels and
    /// whose one IDAT chunk inflates to <paramref name="inflatedBytes"/> zero bytes (rows of filter 0, clear
    /// black, and then more of them). Made in a moment whatever the size: one compressed piece is repeated.
    /// </summary>
    public static byte[] Make(int width, int height, long inflatedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(inflatedBytes);
        using var zlib = new MemoryStream();
        zlib.Write([0x78, 0xDA]);
        var piece = PieceBlocks.Value;
        for (long left = inflatedBytes / Piece; left > 0; left--) zlib.Write(piece);
        zlib.Write(Deflate((int)(inflatedBytes % Piece), final: true));
        // Adler-32 of n zeros: the first sum stays 1, the second adds it n times.
        uint adler = (uint)((inflatedBytes % 65521) << 16) | 1;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, adler);
        zlib.Write(tail);

        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", zlib.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    // Raw deflate blocks of n zeros: a flushed run that another copy may follow, or the stream's last blocks.
    private static byte[] Deflate(int n, bool final)
    {
        using var output = new MemoryStream();
        long flushed;
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(new byte[n]);
            // A flush ends on a byte boundary (an empty stored block); what the close adds after it is left out.
            deflate.Flush();
            flushed = output.Length;
        }
        return final ? output.ToArray() : output.ToArray()[..(int)flushed];
    }

    private static void WriteChunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typed));
        file.Write(word);
    }
}
