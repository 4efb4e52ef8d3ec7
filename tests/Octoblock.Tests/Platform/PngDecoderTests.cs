using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Octoblock.AssetForge.Raster;
using Octoblock.Platform.Imaging;
using Octoblock.Platform.Web;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The managed PNG decoder against ImageMagick's own: every colour type, bit depth, palettes with tRNS and
/// Adam7, files made by `convert` and decoded by both; and images whose data inflates past their header.
/// </summary>
public sealed class PngDecoderTests : IDisposable
{
    private const int MaxSide = 1024;

    private readonly string root = Directory.CreateTempSubdirectory("octoblock-png-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    // source: how the picture handed to convert is made; options: what convert is asked to write;
    // then the colour type, bit depth and tRNS the file must turn out to have.
    public static TheoryData<string, string, string, int, int, bool> Formats()
    {
        var rows = new TheoryData<string, string, string, int, int, bool>();
        (string Name, string Source, string Options, int Type, int Depth, bool Trns)[] formats =
        [
            ("grey 1-bit", "grey:2", "-define png:color-type=0 -define png:bit-depth=1", 0, 1, false),
            ("grey 2-bit", "grey:4", "-define png:color-type=0 -define png:bit-depth=2", 0, 2, false),
            ("grey 4-bit", "grey:16", "-define png:color-type=0 -define png:bit-depth=4", 0, 4, false),
            ("grey 8-bit", "grey:256", "-define png:color-type=0 -define png:bit-depth=8", 0, 8, false),
            ("grey 16-bit", "grey16", "-define png:color-type=0 -define png:bit-depth=16", 0, 16, false),
            ("grey 8-bit with a clear grey", "greykey", "-define png:color-type=0 -define png:bit-depth=8", 0, 8, true),
            ("RGB 8-bit", "rgb", "-define png:color-type=2 -define png:bit-depth=8", 2, 8, false),
            ("RGB 16-bit", "rgb16", "-define png:color-type=2 -define png:bit-depth=16", 2, 16, false),
            ("RGB 8-bit with a clear colour", "rgbkey", "-define png:color-type=2 -define png:bit-depth=8", 2, 8, true),
            ("RGB 16-bit with a clear colour", "rgbkey", "-define png:color-type=2 -define png:bit-depth=16", 2, 16, true),
            ("palette 1-bit with tRNS", "palette:2", "-type PaletteAlpha -define png:exclude-chunk=bKGD", 3, 1, true),
            ("palette 2-bit with tRNS", "palette:4", "-type PaletteAlpha -define png:exclude-chunk=bKGD", 3, 2, true),
            ("palette 4-bit with tRNS", "palette:12", "-type PaletteAlpha -define png:exclude-chunk=bKGD", 3, 4, true),
            ("palette 8-bit with tRNS", "palette:40", "-type PaletteAlpha -define png:exclude-chunk=bKGD", 3, 8, true),
            ("palette 8-bit", "palette-opaque:40", "-type Palette -define png:exclude-chunk=bKGD", 3, 8, false),
            ("grey and alpha 8-bit", "greyalpha", "-define png:color-type=4 -define png:bit-depth=8", 4, 8, false),
            ("grey and alpha 16-bit", "greyalpha16", "-define png:color-type=4 -define png:bit-depth=16", 4, 16, false),
            ("RGBA 8-bit", "rgba", "-define png:color-type=6 -define png:bit-depth=8", 6, 8, false),
            ("RGBA 16-bit", "rgba16", "-define png:color-type=6 -define png:bit-depth=16", 6, 16, false),
        ];
        foreach (var f in formats)
        {
            rows.Add(f.Name, f.Source, f.Options, f.Type, f.Depth, f.Trns);
            rows.Add(f.Name + ", Adam7", f.Source, f.Options + " -interlace PNG", f.Type, f.Depth, f.Trns);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Decodes_every_format_as_ImageMagick_does(string name, string source, string options, int type, int depth, bool trns)
    {
        // Sizes that leave some Adam7 passes partly or wholly empty; a palette needs room for all its colours.
        (int, int)[] sizes = source.StartsWith("palette", StringComparison.Ordinal) ? [(13, 9), (7, 6), (3, 17)] : [(13, 9), (1, 1), (3, 17)];
        foreach (var (width, height) in sizes)
        {
            var png = MakeWithConvert(source, options, width, height);
            var (fileType, fileDepth, interlaced, hasTrns) = Describe(png);
            Assert.True((fileType, fileDepth, hasTrns) == (type, depth, trns),
                $"{name}: convert wrote colour type {fileType} at {fileDepth} bits, tRNS {hasTrns}; the case needs {type}, {depth}, {trns}");
            Assert.Equal(options.Contains("-interlace", StringComparison.Ordinal), interlaced);

            var image = PngDecoder.Decode(png, MaxSide, out var error);
            Assert.True(image != null, $"{name} {width}x{height}: {error}");
            Assert.Equal((width, height), (image.Width, image.Height));
            var expected = DecodeWithConvert(png);
            // ImageMagick takes 16-bit samples to 8 bits rounding down, this decoder to the nearest step.
            int first = FirstDifference(expected, image.Rgba, tolerance: depth == 16 ? 1 : 0);
            Assert.True(first < 0, $"{name} {width}x{height}: pixel {first / 4} is {Pixel(image.Rgba, first)}, ImageMagick reads {Pixel(expected, first)}");
        }
    }

    [Theory]
    [InlineData(256L << 20)]
    [InlineData(1L << 30)]
    [InlineData(2L << 30)]
    public void A_small_file_that_inflates_far_past_its_header_is_refused_without_inflating_it(long inflated)
    {
        var bomb = PngBomb.Make(1024, 1024, inflated);
        Assert.True(bomb.Length < WebLimits.Icon.MaxBytes, $"the bomb is {bomb.Length} bytes, over the icon limit");

        long before = GC.GetAllocatedBytesForCurrentThread();
        var image = PngDecoder.Decode(bomb, MaxSide, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(image);
        Assert.Equal($"the image data inflates past the {1024 * (1 + 1024 * 4)} bytes its header allows", error);
        // Its header allows 4 MB of rows (held in a pooled buffer): inflating the data would take hundreds of megabytes.
        Assert.True(allocated < 32 << 20, $"{allocated} bytes allocated for a refused image");
    }

    // Rows exactly as long as the header allows decode; one byte more, or less, is refused.
    [Theory]
    [InlineData(false, 0, null)]
    [InlineData(false, 1, "the image data inflates past the 477 bytes its header allows")]
    [InlineData(false, -1, "the image data ends after 476 of its 477 bytes")]
    [InlineData(true, 0, null)]
    [InlineData(true, 1, "the image data inflates past the 487 bytes its header allows")]
    [InlineData(true, -1, "the image data ends after 486 of its 487 bytes")]
    public void Image_data_must_inflate_to_exactly_what_the_header_allows(bool adam7, int extra, string? refusal)
    {
        // 13 x 9 RGBA: 9 rows of 1 + 52 bytes; Adam7's seven passes have 2, 2, 1, 3, 2, 5 and 4 rows, each
        // with its filter byte, over the same 468 bytes of pixels.
        long rows = PngDecoder.InflatedBound(13, 9, 32, adam7);
        Assert.Equal(adam7 ? 19 + 468 : 477, rows);
        var png = Png(13, 9, colourType: 6, depth: 8, adam7, new byte[rows + extra]);

        var image = PngDecoder.Decode(png, MaxSide, out var error);

        Assert.Equal(refusal, error);
        Assert.Equal(refusal == null, image != null);
    }

    [Fact]
    public void Image_data_split_over_several_chunks_is_read_as_one()
    {
        // 2 x 2 RGBA rows of filter 0: red, green; blue, clear white.
        byte[] rows = [0, 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255, 0];
        var image = PngDecoder.Decode(Png(2, 2, 6, 8, false, rows, splitIdat: true), MaxSide, out var error);
        Assert.True(image != null, error);
        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 0], image.Rgba);
    }

    [Theory]
    [InlineData(8, 8, 32, false, 8 * (1 + 32))]
    // Passes of 1x1, 1x1, 2x1, 2x2, 4x2, 4x4 and 8x4 pixels: 15 rows.
    [InlineData(8, 8, 32, true, 15 + 8 * 8 * 4)]
    // One pixel is all in the first pass; at one bit a row is one byte.
    [InlineData(1, 1, 1, true, 2)]
    // 5 x 5 at 2 bits: passes of 1x1, 1x1, 2x1, 1x2, 3x1, 2x3 and 5x2 pixels, 11 rows; a row of pass 7 takes
    // two bytes (10 bits), every other row one.
    [InlineData(5, 5, 2, true, 11 + 9 + 2 * 2)]
    // 1024 x 1024 RGBA at 16 bits, the largest an icon may be.
    [InlineData(1024, 1024, 64, false, 1024 * (1 + 1024 * 8))]
    public void The_bound_counts_every_pass_row_at_its_bit_depth(int width, int height, int bits, bool adam7, long expected) =>
        Assert.Equal(expected, PngDecoder.InflatedBound(width, height, bits, adam7));

    // ImageMagick leaves rows of fewer than eight bits a pixel unfiltered; these rows carry each filter, on
    // whole bytes of four 2-bit pixels, with the grey of sample 1 made clear by tRNS.
    [Fact]
    public void Rows_under_a_byte_a_pixel_take_every_filter_and_a_clear_grey()
    {
        int[][] samples = [[0, 1, 2, 3, 3, 2, 1, 0], [1, 1, 1, 1, 2, 2, 2, 2], [3, 0, 3, 0, 1, 2, 1, 2], [2, 3, 0, 1, 1, 0, 3, 2]];
        var rows = new List<byte>();
        byte[] previous = [0, 0];
        for (int y = 0; y < samples.Length; y++)
        {
            byte[] packed = [Pack(samples[y][..4]), Pack(samples[y][4..])];
            byte filter = (byte)(y + 1); // Sub, Up, Average, Paeth
            rows.Add(filter);
            rows.AddRange(Filtered(packed, y == 0 ? [0, 0] : previous, filter));
            previous = packed;
        }
        var png = Insert(Png(8, 4, colourType: 0, depth: 2, adam7: false, [.. rows]), "tRNS", [0, 1]);

        var image = PngDecoder.Decode(png, MaxSide, out var error);

        Assert.True(image != null, error);
        var expected = samples.SelectMany(row => row).SelectMany(v => new[] { (byte)(v * 85), (byte)(v * 85), (byte)(v * 85), (byte)(v == 1 ? 0 : 255) });
        Assert.Equal(expected, image.Rgba);
    }

    private static byte Pack(int[] four) => (byte)(four[0] << 6 | four[1] << 4 | four[2] << 2 | four[3]);

    // The encoder's side of the filters, one byte a step, as the format defines them.
    private static byte[] Filtered(byte[] row, byte[] up, byte filter)
    {
        var result = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            int a = i > 0 ? row[i - 1] : 0, b = up[i], c = i > 0 ? up[i - 1] : 0;
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            int predicted = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
            };
            result[i] = (byte)(row[i] - predicted);
        }
        return result;
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var good = Png(4, 4, 6, 8, false, new byte[4 * 17]);
        var badCrc = (byte[])good.Clone();
        badCrc[20] ^= 1; // a byte of the width
        var palette = Png(2, 1, 3, 8, false, [0, 0, 3], plte: [1, 2, 3, 4, 5, 6]);
        var noPalette = Png(2, 1, 3, 8, false, [0, 0, 1]);
        var badFilter = Png(1, 1, 6, 8, false, [5, 0, 0, 0, 0]);
        var badDepth = Png(1, 1, 2, 4, false, [0, 0]);
        var unknownCritical = Insert(good, "ZZZZ", [1, 2, 3]);
        var split = Insert(Png(4, 4, 6, 8, false, new byte[4 * 17], splitIdat: true), "tEXt", "a\0b"u8.ToArray(), afterFirstIdat: true);
        return new()
        {
            { "not a PNG", "GIF89a......"u8.ToArray(), "not a PNG file" },
            { "a changed byte", badCrc, "the IHDR chunk is damaged (its CRC does not match)" },
            { "cut in a chunk", good[..^14], "a chunk runs past the end of the file" },
            { "wider than allowed", Png(1025, 1, 6, 8, false, []), "1025 x 1 pixels is over 1024 x 1024" },
            { "higher than allowed", Png(1, 1025, 6, 8, false, []), "1 x 1025 pixels is over 1024 x 1024" },
            { "no pixels", Png(0, 5, 6, 8, false, []), "an image without pixels" },
            { "a pixel past the palette", palette, "a pixel names palette entry 3 of 2" },
            { "a palette image without its palette", noPalette, "a palette image without its palette" },
            { "an unknown row filter", badFilter, "an unknown row filter 5" },
            { "4-bit RGB", badDepth, "colour type 2 at 4 bits is not a PNG format" },
            { "an unknown critical chunk", unknownCritical, "an unknown critical chunk ZZZZ" },
            { "image data split by another chunk", split, "the image data is split by other chunks" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_reason(string name, byte[] png, string reason)
    {
        var image = PngDecoder.Decode(png, MaxSide, out var error);
        Assert.Null(image);
        Assert.True(error == reason, $"{name}: {error}");
    }

    // A picture for convert: raw RGBA at 8 or 16 bits, and the -depth it is read at.
    private static (byte[] Raw, int Depth) Source(string kind, int width, int height)
    {
        var random = new Random(width * 131 + height);
        int n = width * height;
        string[] parts = kind.Split(':');
        int count = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        var raw = new byte[n * 4];
        switch (parts[0])
        {
            case "grey":
                for (int i = 0; i < n; i++)
                {
                    byte g = (byte)(random.Next(count) * 255 / (count - 1));
                    raw[i * 4] = raw[i * 4 + 1] = raw[i * 4 + 2] = g;
                    raw[i * 4 + 3] = 255;
                }
                return (raw, 8);
            case "greykey":
                for (int i = 0; i < n; i++)
                {
                    // The first pixel is the clear one, so even a one-pixel picture has it.
                    byte g = (byte)(i == 0 ? 85 : random.Next(4) * 85);
                    raw[i * 4] = raw[i * 4 + 1] = raw[i * 4 + 2] = g;
                    raw[i * 4 + 3] = (byte)(g == 85 ? 0 : 255);
                }
                return (raw, 8);
            case "rgbkey":
                {
                    // The clear colour, and one that shares its red but stays opaque.
                    byte[][] colours = [[255, 0, 0, 255], [0, 128, 255, 255], [10, 200, 30, 0], [250, 250, 10, 255], [10, 50, 60, 255]];
                    for (int i = 0; i < n; i++) colours[i == 0 ? 2 : random.Next(colours.Length)].CopyTo(raw, i * 4);
                    return (raw, 8);
                }
            case "palette" or "palette-opaque":
                {
                    var colours = new byte[count][];
                    for (int c = 0; c < count; c++)
                    {
                        colours[c] = [(byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255];
                        if (parts[0] == "palette" && c % 3 == 1) colours[c][3] = (byte)(c % 2 == 0 ? 0 : 128);
                    }
                    // Every colour at least once, so convert keeps them all and picks the bit depth by their number.
                    for (int i = 0; i < n; i++) colours[i < count ? i : random.Next(count)].CopyTo(raw, i * 4);
                    return (raw, 8);
                }
            case "rgb" or "rgba" or "greyalpha":
                random.NextBytes(raw);
                for (int i = 0; i < n; i++)
                {
                    if (parts[0] == "greyalpha") raw[i * 4 + 1] = raw[i * 4 + 2] = raw[i * 4];
                    if (parts[0] == "rgb") raw[i * 4 + 3] = 255;
                }
                return (raw, 8);
            default:
                {
                    // 16-bit sources: grey16, rgb16, greyalpha16, rgba16.
                    var wide = new byte[n * 8];
                    random.NextBytes(wide);
                    for (int i = 0; i < n; i++)
                    {
                        var p = wide.AsSpan(i * 8, 8);
                        if (kind is "grey16" or "greyalpha16") { p[..2].CopyTo(p[2..]); p[..2].CopyTo(p[4..]); }
                        if (kind is "grey16" or "rgb16") p[6] = p[7] = 255;
                    }
                    return (wide, 16);
                }
        }
    }

    private byte[] MakeWithConvert(string source, string options, int width, int height)
    {
        var (raw, depth) = Source(source, width, height);
        string input = Path.Combine(root, "source.rgba"), output = Path.Combine(root, "made.png");
        File.WriteAllBytes(input, raw);
        Convert(["-size", $"{width}x{height}", "-depth", depth.ToString(System.Globalization.CultureInfo.InvariantCulture), "rgba:" + input,
            .. options.Split(' '), output]);
        return File.ReadAllBytes(output);
    }

    private byte[] DecodeWithConvert(byte[] png)
    {
        string input = Path.Combine(root, "read.png"), output = Path.Combine(root, "read.rgba");
        File.WriteAllBytes(input, png);
        Convert([input, "-depth", "8", "rgba:" + output]);
        return File.ReadAllBytes(output);
    }

    private static void Convert(string[] args)
    {
        var start = new ProcessStartInfo("convert") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("these tests need ImageMagick's convert (./test installs it on Debian)", ex);
        }
        using (process)
        {
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"convert {string.Join(' ', args)}: {errors}");
        }
    }

    // Colour type, bit depth, interlacing and whether a tRNS chunk is there.
    private static (int Type, int Depth, bool Interlaced, bool Trns) Describe(byte[] png)
    {
        bool trns = false;
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (png.AsSpan(at + 4, 4).SequenceEqual("tRNS"u8)) trns = true;
            at += 12 + length;
        }
        return (png[25], png[24], png[28] == 1, trns);
    }

    private static int FirstDifference(byte[] a, byte[] b, int tolerance)
    {
        if (a.Length != b.Length) return 0;
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i] - b[i]) > tolerance) return i & ~3;
        return -1;
    }

    private static string Pixel(byte[] rgba, int at) =>
        at >= 0 && at + 4 <= rgba.Length ? $"({rgba[at]}, {rgba[at + 1]}, {rgba[at + 2]}, {rgba[at + 3]})" : "missing";

    // A PNG around the given inflated rows, with a palette when one is given.
    private static byte[] Png(int width, int height, int colourType, int depth, bool adam7, byte[] rows, byte[]? plte = null, bool splitIdat = false)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colourType;
        header[12] = (byte)(adam7 ? 1 : 0);
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(rows);
        var data = compressed.ToArray();
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        if (plte != null) Chunk(file, "PLTE", plte);
        if (splitIdat)
        {
            Chunk(file, "IDAT", data[..(data.Length / 2)]);
            Chunk(file, "IDAT", data[(data.Length / 2)..]);
        }
        else Chunk(file, "IDAT", data);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    // The file with a chunk put before its first IDAT, or after it.
    private static byte[] Insert(byte[] png, string type, byte[] data, bool afterFirstIdat = false)
    {
        int at = 8;
        while (!png.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) at += 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
        if (afterFirstIdat) at += 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
        using var chunk = new MemoryStream();
        Chunk(chunk, type, data);
        return [.. png[..at], .. chunk.ToArray(), .. png[at..]];
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typed));
        file.Write(word);
    }
}
