using System.Buffers.Binary;

namespace Octoblock.Platform.Web;

/// <summary>Reads the pixel size of a PNG or JPEG from its header, so an oversized image is refused before anything decodes it.</summary>
internal static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    /// <summary>Width and height, or null when the bytes do not start as a PNG or a baseline or progressive JPEG.</summary>
    public static (int Width, int Height)? Size(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature)) return PngSize(data);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8) return JpegSize(data);
        return null;
    }

    // The first chunk must be IHDR: length (13), type, then width and height as big-endian 32-bit numbers.
    private static (int, int)? PngSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        uint width = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
        return ((int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue));
    }

    // Walks the marker segments up to the first start-of-frame, which holds height then width.
    private static (int, int)? JpegSize(ReadOnlySpan<byte> data)
    {
        int i = 2;
        while (i < data.Length)
        {
            if (data[i] != 0xFF) return null;
            while (i < data.Length && data[i] == 0xFF) i++; // fill bytes
            if (i >= data.Length) return null;
            byte marker = data[i++];
            if (marker is 0x01 or 0xD8 or >= 0xD0 and <= 0xD7) continue; // markers without a segment
            if (marker is 0xD9 or 0xDA) return null; // image data or its end before any frame header
            if (i + 2 > data.Length) return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i, 2));
            if (length < 2) return null;
            if (IsStartOfFrame(marker))
            {
                if (length < 7 || i + 7 > data.Length) return null;
                int height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 3, 2));
                int width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                return (width, height);
            }
            i += length;
        }
        return null;
    }

    // C4 (Huffman tables), C8 (reserved) and CC (arithmetic conditioning) share the range but are no frames.
    private static bool IsStartOfFrame(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
}
