/*
 * Checks JpegDecoder.Decode on whole, refused and damaged files. Files come from ImageMagick
 * through Make, which keeps each result in a cache shared by the tests, or from fixtures on disk;
 * Patched and slicing turn a good file into a bad one without touching the cached bytes. The
 * decoding tests send the same bytes through ImageMagick's decoder and compare the two results in
 * AssertLike. The refusal tests expect null and an exact reason, while the cut and damage tests
 * run under the time limit of Within.
 */
using CsCheck;
using Octoblock.Platform.Imaging;

namespace Octoblock.Tests.Platform;

/// <summary>
/// Our JPEG decoder against ImageMagick's: the kinds of file encoders write decode to the same pixels within
/// a small tolerance, the kinds it does not take are refused with a reason, and no damaged or cut file makes
/// it throw, hang or read past its buffer.
/// </summary>
public sealed class JpegDecoderTests
{
    // Rounding in the inverse transform and the colour conversion differs a little between decoders.
    private const int Tolerance = 3;

    /// <summary>
    /// The largest width and height passed to Decode. It applies to each side, and both test
    /// pictures lie well under it, so a refusal for size can only come from a changed header or a
    /// smaller bound.
    /// </summary>
    private const int Bound = 1024;

    // A photograph at a size that is no multiple of any block or coding unit.
    private static readonly string[] Photo = ["rose:", "-resize", "103x77!"];

    // Hard edges and flat areas, where subsampled colour shows its interpolation most.
    private static readonly string[] Drawing = ["logo:", "-resize", "161x121!"];

    /// <summary>
    /// Keyed by source and options. The arrays are handed out as they are, not copied, so a test
    /// that wants to change bytes must work on its own copy, as Patched does.
    /// </summary>
    private static readonly Lazy<Dictionary<string, byte[]>> Made = new(() => new());

    /// <summary>An ImageMagick-made JPEG of <paramref name="source"/> with the given options, made once per run.</summary>
    internal static byte[] Make(string[] source, params string[] options)
    {
        // The bar keeps source and options apart, as in "rose: -resize 103x77!|-sampling-factor
        // 2x2 -quality 80".
        string key = string.Join(' ', source) + "|" + string.Join(' ', options);
        // Held during the conversion too, so two tests asking for the same file at once don't both
        // run ImageMagick; the second waits and finds the entry.
        lock (Made.Value)
        {
            if (!Made.Value.TryGetValue(key, out var bytes))
                Made.Value[key] = bytes = Magick.Convert(null, [.. source, .. options, "jpeg:-"]);
            return bytes;
        }
    }

    /// <summary>
    /// The first value only names the case in failure messages; the second goes to Make unchanged.
    /// </summary>
    public static TheoryData<string, string[]> Kinds => new()
    {
        // what, ImageMagick's options
        { "baseline 4:4:4", ["-sampling-factor", "1x1", "-quality", "90"] },
        { "baseline 4:2:2", ["-sampling-factor", "2x1", "-quality", "85"] },
        { "baseline 4:2:0", ["-sampling-factor", "2x2", "-quality", "75"] },
        { "baseline 4:1:1", ["-sampling-factor", "4x1", "-quality", "80"] },
        { "baseline 4:4:0", ["-sampling-factor", "1x2", "-quality", "80"] },
        { "baseline, low quality", ["-sampling-factor", "2x2", "-quality", "20"] },
        { "optimised tables", ["-sampling-factor", "2x2", "-define", "jpeg:optimize-coding=true"] },
        { "progressive 4:2:0", ["-interlace", "Plane", "-sampling-factor", "2x2", "-quality", "80"] },
        { "progressive 4:4:4", ["-interlace", "Plane", "-sampling-factor", "1x1", "-quality", "95"] },
        { "progressive 4:1:1", ["-interlace", "Plane", "-sampling-factor", "4x1"] },
        { "greyscale", ["-colorspace", "Gray", "-quality", "85"] },
        { "greyscale progressive", ["-colorspace", "Gray", "-interlace", "Plane"] },
        { "RGB components (Adobe transform 0)", ["-define", "jpeg:colorspace=2", "-quality", "90"] },
        { "CMYK (Adobe, inverted)", ["-colorspace", "CMYK", "-quality", "90"] },
        { "YCCK (Adobe transform 2)", ["-colorspace", "CMYK", "-define", "jpeg:colorspace=5", "-quality", "90"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Decodes_what_encoders_write_as_the_reference_decoder_does(string what, string[] options)
    {
        // With 16-pixel coding units, 103 x 77 leaves 7 columns and 13 rows in the last units, and
        // 161 x 121 leaves 1 column and 9 rows, so padding at the right and bottom edges is
        // exercised in both pictures.
        foreach (var source in new[] { Photo, Drawing })
        {
            var file = Make(source, options);
            var image = JpegDecoder.Decode(file, Bound, out var error);
            Assert.True(image != null, $"{what}: {error}");
            // The reference decodes the very file under test, not the source picture, so what the
            // encoder lost does not count as a difference.
            AssertLike(Magick.Rgba(file, "jpeg"), image, what);
        }
    }

    [Theory]
    [InlineData("restart-every-unit.jpg")]
    [InlineData("restart-progressive.jpg")]
    [InlineData("scan-per-component.jpg")]
    public void Decodes_restart_intervals_and_separate_scans(string name)
    {
        var file = Fixture(name);
        var image = JpegDecoder.Decode(file, Bound, out var error);
        Assert.True(image != null, $"{name}: {error}");
        AssertLike(Magick.Rgba(file, "jpeg"), image, name);
    }

    /// <summary>
    /// Read from the test's output directory, so a new fixture must be copied there by the build.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Platform", "Jpeg", name));

    private static byte[] Baseline => Make(Photo, "-sampling-factor", "2x2", "-quality", "80");

    // The frame header's marker: FF C0 or FF C2, the first one in the file.
    private static int FrameAt(byte[] file)
    {
        // Starts behind the two-byte start marker and returns the index of the FF byte, which the
        // offsets in Refused count from.
        for (int i = 2; i + 1 < file.Length; i++)
            if (file[i] == 0xFF && file[i + 1] is 0xC0 or 0xC2) return i;
        throw new InvalidOperationException("no frame header");
    }

    private static byte[] Patched(byte[] file, int at, byte value)
    {
        var copy = file.ToArray();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Each name is looked up by Refused, which treats a name it has no case for as a fixture file.
    /// The reason is compared as a whole, so rewording a message in the decoder means changing it
    /// here.
    /// </summary>
    public static TheoryData<string, string> Refusals()
    {
        var baseline = Baseline;
        int frame = FrameAt(baseline);
        return new()
        {
            // file, why
            { "arithmetic.jpg", "arithmetic-coded JPEG is not supported" },
            { "arithmetic-progressive.jpg", "arithmetic-coded JPEG is not supported" },
            { "12-bit", "12-bit JPEG is not supported" },
            { "lossless", "lossless or hierarchical JPEG is not supported" },
            { "height after the data", "a JPEG whose height comes after its data is not supported" },
            { "two components", "a JPEG of 2 colour components is not supported" },
            { "no end", "the image is truncated" },
            { "PNG", "not a JPEG image" },
            { "empty", "not a JPEG image" },
        };
    }

    private static byte[] Refused(string what)
    {
        var baseline = Baseline;
        int frame = FrameAt(baseline);
        // Offsets from the frame marker's FF: +1 marker code, +2 and +3 segment length, +4 sample
        // precision, +5 and +6 height, +7 and +8 width, +9 number of components. "no end" drops
        // just the two bytes of the end marker, so the picture data is complete and the file is
        // still refused.
        return what switch
        {
            "12-bit" => Patched(baseline, frame + 4, 12),
            "lossless" => Patched(baseline, frame + 1, 0xC3),
            "height after the data" => Patched(Patched(baseline, frame + 5, 0), frame + 6, 0),
            "two components" => Patched(baseline, frame + 9, 2),
            "no end" => baseline[..^2],
            "PNG" => PngEncoder.Encode(new DecodedImage(1, 1, [1, 2, 3, 4])),
            "empty" => [],
            _ => Fixture(what),
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refuses_what_it_does_not_take_with_a_reason(string what, string why)
    {
        Assert.Null(JpegDecoder.Decode(Refused(what), Bound, out var error));
        Assert.Equal(why, error);
    }

    [Fact]
    public void A_frame_over_the_bound_is_refused_before_its_pixels_are_decoded()
    {
        // The picture is 103 wide, so 102 is one too small and 103 just fits: the bound is
        // inclusive.
        Assert.Null(JpegDecoder.Decode(Baseline, 102, out var error));
        Assert.Equal("103 x 77 pixels is over 102 x 102", error);
        Assert.NotNull(JpegDecoder.Decode(Baseline, 103, out _));

        // A header that claims the largest size and carries no data costs nothing.
        byte[] claim = [0xFF, 0xD8, 0xFF, 0xC0, 0, 11, 8, 0xFF, 0xFF, 0xFF, 0xFF, 1, 1, 0x11, 0, 0xFF, 0xD9];
        // The count is per thread and Decode runs on this one, so tests running alongside don't
        // add to it. Pixels for the claimed size would take about 17 GB at four bytes each,
        // against the 64 KB allowed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(JpegDecoder.Decode(claim, Bound, out error));
        Assert.Equal("65535 x 65535 pixels is over 1024 x 1024", error);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void A_file_of_endless_scans_is_refused()
    {
        // The first scan (DC values, whose table no later segment replaces) again and again: each is valid,
        // together they would walk every block for ever.
        var file = Make(Photo, "-interlace", "Plane");
        // FF DA starts a scan. Within entropy-coded data an FF is followed by 00 or by a restart
        // marker, so picture data can't produce a false match.
        var starts = Enumerable.Range(0, file.Length - 1).Where(i => file[i] == 0xFF && file[i + 1] == 0xDA).ToList();
        int first = starts[0];
        // The two length bytes after the marker are big-endian and count themselves: 00 0C puts
        // the data at first + 14. The loop then runs to the next real marker, passing over stuffed
        // FF 00 pairs and the restart markers D0 to D7.
        int end = first + 2 + (file[first + 2] << 8 | file[first + 3]);
        while (!(file[end] == 0xFF && file[end + 1] != 0 && file[end + 1] is not (>= 0xD0 and <= 0xD7))) end++;
        var scan = file[first..end]; // its header and data, not the tables of the scan after it
        int eoi = file.Length - 2;
        // The copies go in front of the end marker. They alone number MaxScans, so with the file's
        // own scans the limit is sure to be passed.
        var many = file[..eoi].Concat(Enumerable.Repeat(scan, JpegDecoder.MaxScans).SelectMany(s => s)).Concat(new byte[] { 0xFF, 0xD9 }).ToArray();
        Assert.Null(JpegDecoder.Decode(many, Bound, out var error));
        Assert.Equal($"more than {JpegDecoder.MaxScans} scans", error);
    }

    public static TheoryData<string> Damageable => new() { "restart-progressive.jpg", "restart-every-unit.jpg", "baseline", "greyscale progressive" };

    private static byte[] Damageable_(string what) => what switch
    {
        "baseline" => Baseline,
        "greyscale progressive" => Make(Photo, "-colorspace", "Gray", "-interlace", "Plane"),
        _ => Fixture(what),
    };

    [Theory]
    [MemberData(nameof(Damageable))]
    public void Every_cut_of_a_file_is_refused_without_reading_past_it(string what)
    {
        var file = Damageable_(what);
        // The whole file must decode first, or the refusals below would prove nothing about the
        // cuts.
        Assert.NotNull(JpegDecoder.Decode(file, Bound, out _));
        Within(TimeSpan.FromSeconds(60), () =>
        {
            // The rest of the file stays behind the cut: a decoder that read on would find it and succeed.
            for (int length = 0; length < file.Length; length++)
            {
                // Runs from an empty span to a file lacking only its last byte, half of the end
                // marker.
                var image = JpegDecoder.Decode(file.AsSpan(0, length), Bound, out var error);
                Assert.True(image == null, $"a cut at {length} of {file.Length} bytes decoded");
                Assert.False(string.IsNullOrWhiteSpace(error));
            }
        });
    }

    [Theory]
    [MemberData(nameof(Damageable))]
    public void Damaged_bytes_never_make_it_throw_or_hang(string what)
    {
        var file = Damageable_(what);
        // One to six changes of position and new value. A position may come up twice, in which
        // case the later value stands.
        var flips = Gen.Select(Gen.Int[0, file.Length - 1], Gen.Byte).Array[1, 6];
        Within(TimeSpan.FromSeconds(120), () => flips.Sample(changes =>
        {
            // A fresh copy for each sample, because the file may be the cached array that other
            // tests read.
            var damaged = file.ToArray();
            foreach (var (at, value) in changes) damaged[at] = value;
            var image = JpegDecoder.Decode(damaged, Bound, out var error);
            // Both outcomes are allowed: a refusal with a reason, or a picture whose size keeps to
            // the bound and matches its buffer. Damage may hit the header, so the size need not be
            // the file's own.
            if (image == null) Assert.False(string.IsNullOrWhiteSpace(error));
            else Assert.True(image.Width <= Bound && image.Height <= Bound && image.Rgba.Length == image.Width * image.Height * 4);
        }, iter: 3000));
    }

    /// <summary>
    /// Runs the action on another thread so that a hang becomes a failed test. On a timeout the
    /// action is not stopped, only no longer waited for; an exception or failed assertion inside it
    /// comes out of Wait and fails the test as well.
    /// </summary>
    private static void Within(TimeSpan limit, Action action)
    {
        var run = Task.Run(action);
        Assert.True(run.Wait(limit), $"not done within {limit.TotalSeconds} s");
    }

    internal static void AssertLike(byte[] expected, DecodedImage actual, string what)
    {
        Assert.Equal(expected.Length, actual.Rgba.Length);
        int worst = 0, at = 0;
        long total = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            int d = Math.Abs(expected[i] - actual.Rgba[i]);
            total += d;
            if (d > worst) (worst, at) = (d, i);
        }
        // With at = 1030 in a picture 103 wide, the pixel is 257 and the channel 2, which is
        // column 51 of row 2.
        int pixel = at / 4;
        Assert.True(worst <= Tolerance,
            $"{what}: channel {at % 4} of pixel ({pixel % actual.Width}, {pixel / actual.Width}) is {actual.Rgba[at]}, the reference {expected[at]}; mean difference {(double)total / expected.Length:0.###}");
        // Alpha gets no tolerance: every fourth byte, from index 3, must be exactly 255.
        for (int i = 3; i < expected.Length; i += 4) Assert.Equal(255, actual.Rgba[i]);
    }
}
