/*
 * Follows a downloaded body on its way to a texture: a path is made from the caller's name, the
 * body is checked and written there, and the outcome becomes a texture or an error text. Keep runs
 * these steps in order, and the tests vary the body, the name and what already lies on disk. JPEG
 * bodies are converted to PNG before that path, since the check refuses them as they come. Refused
 * input must leave nothing behind.
 */
using Octoblock.Platform.Imaging;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Web;

namespace Octoblock.Tests.Platform;

/// <summary>A downloaded image becomes a texture file of the caller's naming, inside the data directory only.</summary>
public sealed class DownloadedImageTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("octoblock-image-").FullName;
    /// <summary>
    /// The data folder lies one level below the scratch root, so a listing of the root also reveals
    /// files written outside it.
    /// </summary>
    private string Data => Path.Combine(root, "data");

    public DownloadedImageTests() => Directory.CreateDirectory(Data);

    public void Dispose() => Directory.Delete(root, recursive: true);

    // A JPEG's start, an application segment, then a baseline frame header of 300 × 200, and no picture.
    private static readonly byte[] JpegHead =
        [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0xC8, 0x01, 0x2C, 0x03];

    private const string Url = "https://promo.test/icon";

    // What a downloader does with an icon to keep: checks it, writes it to the path, hands the result over.
    private Texture? Keep(string baseName, byte[] body, out string? error, string? stale = null)
    {
        // A null path means the name was refused, and nothing is checked or written after that.
        var path = DownloadedImage.PathFor(Data, baseName, out error);
        if (path == null) return null;
        // WhyNot is the check on the body; when it objects, no file is written and Kept turns the
        // result into null and an error.
        var result = KeptDownload.Keep(WebResult.Success(Url, body), path, DownloadedImage.WhyNot);
        return DownloadedImage.Kept(result, out error, stale);
    }

    /// <summary>
    /// The size limit is tested from both sides: 1024 by 1024 is kept, while 1025 in width or 4096
    /// in height is not. Zero and negative sizes are refused, and so are headers cut short, an
    /// empty body and other formats.
    /// </summary>
    public static TheoryData<byte[], bool, int, int> Bodies => new()
    {
        // body, kept, width, height
        { FakeWeb.Png(96, 64), true, 96, 64 },
        { FakeWeb.Png(1024, 1024), true, 1024, 1024 },
        { JpegHead, false, 0, 0 }, // a JPEG comes as PNG from the downloader, or not at all
        { FakeWeb.Png(1025, 8), false, 0, 0 },
        { FakeWeb.Png(8, 4096), false, 0, 0 },
        { FakeWeb.Png(0, 8), false, 0, 0 },
        { FakeWeb.Png(-1, 8), false, 0, 0 },
        { FakeWeb.Png(96, 64)[..20], false, 0, 0 },
        { JpegHead[..12], false, 0, 0 },
        { "<html>not an image</html>"u8.ToArray(), false, 0, 0 },
        { [], false, 0, 0 },
        { [0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 1, 0, 1, 0], false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Only_PNG_within_1024_pixels_is_written_and_becomes_a_texture(byte[] body, bool kept, int width, int height)
    {
        var texture = Keep("icon_1", body, out var error);
        if (!kept)
        {
            Assert.Null(texture);
            Assert.NotNull(error);
            Assert.Empty(Directory.GetFiles(Data));
            return;
        }
        Assert.NotNull(texture);
        Assert.Null(error);
        Assert.Equal(Path.Combine(Data, "icon_1.png"), texture.Path);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.True(texture.IsDownload);
        Assert.Equal(body, File.ReadAllBytes(texture.Path));
    }

    [Theory]
    [InlineData("-sampling-factor", "2x2")]
    [InlineData("-interlace", "Plane")]
    public void A_JPEG_is_kept_as_a_PNG_of_the_same_picture(params string[] options)
    {
        // rose: is a picture built into ImageMagick, 70 by 46 pixels, which is where the size
        // expected below comes from.
        var jpeg = JpegDecoderTests.Make(["rose:"], options);
        var older = Path.Combine(Data, "icon_1.jpg");
        File.WriteAllBytes(older, [1, 2, 3]); // what an older build left

        var png = DownloadedImage.KeepAsPng(jpeg, out var error);
        Assert.True(png != null, error);
        var texture = Keep("icon_1", png, out error, stale: older);

        Assert.True(texture != null, error);
        Assert.Equal(Path.Combine(Data, "icon_1.png"), texture.Path);
        Assert.Equal((70, 46), (texture.Width, texture.Height));
        // The old .jpg must be gone too: it was passed as stale, and keeping the new file removes
        // it.
        Assert.Equal([texture.Path], Directory.GetFiles(Data));
        var kept = File.ReadAllBytes(texture.Path);
        JpegDecoderTests.AssertLike(Magick.Rgba(jpeg, "jpeg"), new DecodedImage(70, 46, Magick.Rgba(kept, "png")), "the kept PNG");
    }

    [Fact]
    public void A_JPEG_that_does_not_decode_has_no_PNG()
    {
        var jpeg = JpegDecoderTests.Make(["rose:"]);

        // Cutting off the last 40 bytes leaves the header intact but the picture data incomplete,
        // so the failure comes from decoding.
        Assert.Null(DownloadedImage.KeepAsPng(jpeg[..^40], out var error));
        Assert.Equal("a JPEG that does not decode (the image is truncated)", error);
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../icon")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("icon.png")]
    [InlineData("icon\0")]
    [InlineData("ic on")]
    [InlineData("icône")]
    public void A_name_that_is_not_plain_is_refused(string name)
    {
        Assert.Null(DownloadedImage.PathFor(Data, name, out var error));
        Assert.Equal("not a plain file name", error);
        Assert.Null(Keep(name, FakeWeb.Png(8, 8), out error));
        Assert.Equal("not a plain file name", error);
        // The listing is recursive from the root, so the data folder as its only entry proves that
        // no file was written, inside or outside.
        Assert.Equal([Data], Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_link_planted_at_the_name_is_replaced_and_its_target_left_alone()
    {
        var outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "keep");
        File.CreateSymbolicLink(Path.Combine(Data, "icon_1.png"), outside);

        var texture = Keep("icon_1", FakeWeb.Png(8, 8), out _);

        Assert.NotNull(texture);
        Assert.Equal("keep", File.ReadAllText(outside));
        // A null LinkTarget means the name is now a regular file: the link itself was replaced,
        // not written through.
        Assert.Null(new FileInfo(texture.Path).LinkTarget);
        Assert.Equal(FakeWeb.Png(8, 8), File.ReadAllBytes(texture.Path));
    }

    [Fact]
    public void A_body_that_arrived_but_cannot_be_written_is_no_texture_and_says_why()
    {
        var path = Path.Combine(Data, "gone", "icon_1.png"); // a folder that is not there

        // No check is passed here, so the missing folder is the only thing that can go wrong.
        var result = KeptDownload.Keep(WebResult.Success(Url, FakeWeb.Png(8, 8)), path, null);

        Assert.True(result.Ok); // the body is still there for a caller that can use it in memory
        Assert.Null(result.Path);
        Assert.NotNull(result.NotKept);
        Assert.Null(DownloadedImage.Kept(result, out var error));
        Assert.StartsWith("it cannot be written: ", error);
        Assert.Equal([Data], Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories));
    }
}
