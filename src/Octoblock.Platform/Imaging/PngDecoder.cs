using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Octoblock.Platform.Imaging;

/// <summary>
/// A PNG decoder for files the game did not make: every colour type and bit depth, palettes with tRNS and
/// Adam7 interlacing, to eight-bit RGBA. The header's size fixes how many bytes the image data may inflate
/// to (each pass's rows at its bit depth, one filter byte per row); inflating stops the moment the data
/// would pass that, so a small file that unpacks to gigabytes costs no more than an honest image of its size.
/// </summary>
public static class PngDecoder
{
    // Small reads keep the inflater from running far past what is wanted.
    private const int InflateStep = 64 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Adam7: the first column, first row, column step and row step of each pass.
    private static readonly (int X, int Y, int DX, int DY)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static readonly uint[] CrcTable = MakeCrcTable();

    // Inflated rows of up to 8 MB, kept for the next image: one of each size for the whole process. The shared
    // pool keeps one per thread, and the downloads decode on whichever pool thread they run on.
    private static readonly ArrayPool<byte> Rows = ArrayPool<byte>.Create(16 * 1024 * 1024, 1);

    /// <summary>
    /// The picture in <paramref name="png"/>, or null and why in a few words when it is not a PNG this
    /// decoder takes: damaged, wider or higher than <paramref name="maxSide"/>, or with image data that ends
    /// early or runs past what its header allows.
    /// </summary>
    public static DecodedImage? Decode(byte[] png, int maxSide, out string? error)
    {
        ArgumentNullException.ThrowIfNull(png);
        try
        {
            error = null;
            return Read(png, maxSide);
        }
        catch (Refused refused)
        {
            error = refused.Message;
            return null;
        }
    }

    /// <summary>The most bytes the image data of a PNG with this header may inflate to: each pass's rows and their filter bytes.</summary>
    public static long InflatedBound(int width, int height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced) return RowsBytes(width, height, bitsPerPixel);
        long total = 0;
        foreach (var (x, y, dx, dy) in Adam7) total += RowsBytes(PassSize(width, x, dx), PassSize(height, y, dy), bitsPerPixel);
        return total;
    }

    private static long RowsBytes(int width, int height, int bitsPerPixel) =>
        width == 0 || height == 0 ? 0 : height * (1 + RowBytes(width, bitsPerPixel));

    private static long RowBytes(int width, int bitsPerPixel) => ((long)width * bitsPerPixel + 7) / 8;

    private static int PassSize(int size, int start, int step) => size <= start ? 0 : (size - start + step - 1) / step;

    private sealed record Header(int Width, int Height, int BitDepth, int ColourType, bool Interlaced)
    {
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * BitDepth;
    }

    private static DecodedImage Read(byte[] file, int maxSide)
    {
        ReadOnlySpan<byte> png = file;
        if (!png.StartsWith(Signature)) throw new Refused("not a PNG file");
        Header? header = null;
        ReadOnlySpan<byte> palette = default, transparency = default;
        var idat = new List<(int Offset, int Length)>();
        bool ended = false, idatClosed = false;
        for (int at = Signature.Length; at < png.Length && !ended;)
        {
            if (png.Length - at < 12) throw new Refused("a chunk is cut off at the end of the file");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > int.MaxValue || length > png.Length - at - 12) throw new Refused("a chunk runs past the end of the file");
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc(png.Slice(at + 4, 4 + (int)length)) != crc) throw new Refused($"the {Name(type)} chunk is damaged (its CRC does not match)");
            if (header == null && !type.SequenceEqual("IHDR"u8)) throw new Refused("the file does not start with its header");
            if (type.SequenceEqual("IHDR"u8))
            {
                if (header != null) throw new Refused("two headers");
                header = ReadHeader(data, maxSide);
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data;
            else if (type.SequenceEqual("tRNS"u8)) transparency = data;
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (idatClosed) throw new Refused("the image data is split by other chunks");
                idat.Add((at + 8, (int)length));
            }
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if ((type[0] & 0x20) == 0) throw new Refused($"an unknown critical chunk {Name(type)}");
            if (idat.Count > 0 && !type.SequenceEqual("IDAT"u8)) idatClosed = true;
            at += 12 + (int)length;
        }
        if (header == null) throw new Refused("no header");
        if (idat.Count == 0) throw new Refused("no image data");
        var colours = Palette(header, palette, transparency);

        long bound = InflatedBound(header.Width, header.Height, header.BitsPerPixel, header.Interlaced);
        // The bound comes from a header already held to maxSide: at most 1024 × 1024 × 8 bytes and the filter bytes.
        var raw = Rows.Rent((int)bound);
        try
        {
            Inflate(file, idat, raw.AsSpan(0, (int)bound));
            var rgba = new byte[(long)header.Width * header.Height * 4];
            Unpack(header, raw, colours, transparency, rgba);
            return new DecodedImage(header.Width, header.Height, rgba);
        }
        finally
        {
            Rows.Return(raw);
        }
    }

    private static Header ReadHeader(ReadOnlySpan<byte> data, int maxSide)
    {
        if (data.Length != 13) throw new Refused("a header of the wrong length");
        uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (width == 0 || height == 0) throw new Refused("an image without pixels");
        if (width > maxSide || height > maxSide)
            throw new Refused(string.Create(CultureInfo.InvariantCulture, $"{width} x {height} pixels is over {maxSide} x {maxSide}"));
        int depth = data[8], colourType = data[9];
        bool valid = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid) throw new Refused($"colour type {colourType} at {depth} bits is not a PNG format");
        if (data[10] != 0 || data[11] != 0) throw new Refused("an unknown compression or filter method");
        if (data[12] > 1) throw new Refused("an unknown interlace method");
        return new Header((int)width, (int)height, depth, colourType, data[12] == 1);
    }

    // RGBA of each palette entry, the tRNS alphas applied; null when the image has no palette.
    private static byte[]? Palette(Header header, ReadOnlySpan<byte> palette, ReadOnlySpan<byte> transparency)
    {
        if (header.ColourType != 3) return null;
        if (palette.IsEmpty) throw new Refused("a palette image without its palette");
        if (palette.Length % 3 != 0 || palette.Length > 256 * 3) throw new Refused("a palette of the wrong length");
        int entries = palette.Length / 3;
        // Entries tRNS leaves out are opaque; a pixel naming an entry past the palette is refused when unpacked.
        var colours = new byte[entries * 4];
        for (int i = 0; i < entries; i++)
        {
            colours[i * 4] = palette[i * 3];
            colours[i * 4 + 1] = palette[i * 3 + 1];
            colours[i * 4 + 2] = palette[i * 3 + 2];
            colours[i * 4 + 3] = i < transparency.Length ? transparency[i] : (byte)255;
        }
        return colours;
    }

    private static void Inflate(byte[] png, List<(int Offset, int Length)> idat, Span<byte> into)
    {
        var compressed = idat.Count == 1 ? new MemoryStream(png, idat[0].Offset, idat[0].Length, writable: false) : Joined(png, idat);
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            int filled = 0;
            while (filled < into.Length)
            {
                int read = zlib.Read(into.Slice(filled, Math.Min(InflateStep, into.Length - filled)));
                if (read == 0)
                    throw new Refused(string.Create(CultureInfo.InvariantCulture, $"the image data ends after {filled} of its {into.Length} bytes"));
                filled += read;
            }
            Span<byte> beyond = stackalloc byte[1];
            if (zlib.Read(beyond) != 0)
                throw new Refused(string.Create(CultureInfo.InvariantCulture, $"the image data inflates past the {into.Length} bytes its header allows"));
        }
        catch (InvalidDataException ex)
        {
            throw new Refused("the image data is damaged: " + ex.Message);
        }
    }

    // Image data in several chunks is copied out once: the file itself is already bounded by its reader.
    private static MemoryStream Joined(byte[] png, List<(int Offset, int Length)> idat)
    {
        long total = 0;
        foreach (var (_, length) in idat) total += length;
        var joined = new byte[total];
        int pos = 0;
        foreach (var (offset, length) in idat)
        {
            png.AsSpan(offset, length).CopyTo(joined.AsSpan(pos));
            pos += length;
        }
        return new MemoryStream(joined, writable: false);
    }

    private static void Unpack(Header header, byte[] raw, byte[]? palette, ReadOnlySpan<byte> transparency, byte[] rgba)
    {
        int bpp = header.BitsPerPixel;
        int filterStep = Math.Max(1, bpp / 8);
        int at = 0;
        var passes = header.Interlaced ? Adam7 : [(0, 0, 1, 1)];
        var key = TransparentKey(header, transparency);
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int width = PassSize(header.Width, x0, dx), height = PassSize(header.Height, y0, dy);
            if (width == 0 || height == 0) continue;
            int rowBytes = (int)RowBytes(width, bpp);
            for (int j = 0; j < height; j++)
            {
                var row = raw.AsSpan(at + 1, rowBytes);
                var previous = j == 0 ? default : raw.AsSpan(at - rowBytes, rowBytes);
                Unfilter(raw[at], row, previous, filterStep);
                int y = y0 + j * dy;
                for (int i = 0; i < width; i++)
                    Pixel(header, row, i, palette, key, rgba.AsSpan(((y * header.Width) + x0 + i * dx) * 4, 4));
                at += 1 + rowBytes;
            }
        }
    }

    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> previous, int step)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                for (int i = step; i < row.Length; i++) row[i] += row[i - step];
                return;
            case 2:
                if (previous.IsEmpty) return;
                for (int i = 0; i < row.Length; i++) row[i] += previous[i];
                return;
            case 3:
                for (int i = 0; i < row.Length; i++)
                {
                    int left = i >= step ? row[i - step] : 0, up = previous.IsEmpty ? 0 : previous[i];
                    row[i] += (byte)((left + up) >> 1);
                }
                return;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int left = i >= step ? row[i - step] : 0;
                    int up = previous.IsEmpty ? 0 : previous[i];
                    int upLeft = i >= step && !previous.IsEmpty ? previous[i - step] : 0;
                    row[i] += Paeth(left, up, upLeft);
                }
                return;
            default:
                throw new Refused($"an unknown row filter {filter}");
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    // The one grey or RGB value (at the image's bit depth) that tRNS makes transparent; null for none.
    private static (int R, int G, int B)? TransparentKey(Header header, ReadOnlySpan<byte> transparency) => header.ColourType switch
    {
        0 when transparency.Length >= 2 => (BinaryPrimitives.ReadUInt16BigEndian(transparency), -1, -1),
        2 when transparency.Length >= 6 => (BinaryPrimitives.ReadUInt16BigEndian(transparency), BinaryPrimitives.ReadUInt16BigEndian(transparency[2..]),
            BinaryPrimitives.ReadUInt16BigEndian(transparency[4..])),
        _ => null,
    };

    private static void Pixel(Header header, ReadOnlySpan<byte> row, int i, byte[]? palette, (int R, int G, int B)? key, Span<byte> to)
    {
        int depth = header.BitDepth, channels = header.Channels;
        switch (header.ColourType)
        {
            case 0:
                {
                    int g = Sample(row, i, depth);
                    to[0] = to[1] = to[2] = Scale(g, depth);
                    to[3] = key is { } k && k.R == g ? (byte)0 : (byte)255;
                    return;
                }
            case 2:
                {
                    int r = Sample(row, i * 3, depth), g = Sample(row, i * 3 + 1, depth), b = Sample(row, i * 3 + 2, depth);
                    to[0] = Scale(r, depth);
                    to[1] = Scale(g, depth);
                    to[2] = Scale(b, depth);
                    to[3] = key is { } k && k == (r, g, b) ? (byte)0 : (byte)255;
                    return;
                }
            case 3:
                {
                    int index = Sample(row, i, depth);
                    if (index * 4 >= palette!.Length) throw new Refused($"a pixel names palette entry {index} of {palette.Length / 4}");
                    palette.AsSpan(index * 4, 4).CopyTo(to);
                    return;
                }
            default:
                {
                    // Grey and alpha, or RGBA: the alpha is the last channel.
                    for (int c = 0; c < channels - 1; c++) to[c] = Scale(Sample(row, i * channels + c, depth), depth);
                    if (channels == 2) to[1] = to[2] = to[0];
                    to[3] = Scale(Sample(row, i * channels + channels - 1, depth), depth);
                    return;
                }
        }
    }

    // The n-th sample of a row at its bit depth, packed high bits first.
    private static int Sample(ReadOnlySpan<byte> row, int n, int depth) => depth switch
    {
        8 => row[n],
        16 => BinaryPrimitives.ReadUInt16BigEndian(row[(n * 2)..]),
        _ => (row[n * depth >> 3] >> (8 - depth - (n * depth & 7))) & ((1 << depth) - 1),
    };

    // To eight bits, rounded: 16-bit samples to the nearest of 256 steps, small ones spread over 0 to 255.
    private static byte Scale(int sample, int depth) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)((sample * 255 + 32767) / 65535),
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };

    private static string Name(ReadOnlySpan<byte> type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++) name[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(name);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private sealed class Refused(string message) : Exception(message);
}
