/*
 * Checks the forge's output on disk: repeatable bytes, agreement with the committed assets, and
 * the names, sizes and formats of pictures and sounds. The nested fixture runs the forge twice
 * before the tests, and xUnit hands that one instance to each of them, so they share the folders
 * and must only read them. Most tests look at the first run; the second is there for the
 * comparison of bytes. Picture sizes and sound lengths are read straight from the file headers,
 * without an image or audio library.
 */
using System.Buffers.Binary;
using Octoblock.AssetForge;

namespace Octoblock.Tests.Assets;

/// <summary>The asset forge is deterministic, its committed output is current, and the files have the shapes the game loads.</summary>
public sealed class AssetForgeTests : IClassFixture<AssetForgeTests.TwoForgeRuns>
{
    private readonly TwoForgeRuns runs;

    /// <summary>Receives the shared pair of forge runs.</summary>
    public AssetForgeTests(TwoForgeRuns runs) => this.runs = runs;

    [Fact]
    public void TwoRunsWriteTheSameBytes()
    {
        var first = Files(runs.First);
        // Names are compared before bytes, so a file that one run lacks shows up as a list
        // difference rather than as a failed read in the loop below.
        Assert.Equal(first, Files(runs.Second));
        Assert.All(first, f => Assert.True(
            File.ReadAllBytes(Path.Combine(runs.First, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(runs.Second, f))),
            $"{f} differs between two runs"));
    }

    [Fact]
    public void CommittedAssetsMatchAFreshRun()
    {
        // The search for the committed folder starts at the test binaries; a null result is turned
        // into an error here, before any path is built from it.
        string committed = Forge.DefaultOutDir(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("repository root not found");
        // Driven by the fresh run's files, so a newly added asset fails here until its output is
        // committed.
        Assert.All(Files(runs.First), f =>
        {
            string path = Path.Combine(committed, f);
            Assert.True(File.Exists(path), $"{f} is not committed: run `dotnet run --project tools/Octoblock.AssetForge`");
            Assert.True(
                File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(runs.First, f))),
                $"{f} is stale: run `dotnet run --project tools/Octoblock.AssetForge`");
        });
    }

    [Fact]
    public void BlockAliasIsColourMajorWithSevenGraySteps()
    {
        var expected = new List<string>();
        for (int c = 0; c < 8; c++)
        {
            for (int s = 0; s < 7; s++)
            {
                // The step has two digits, and the loops run colour first, so the expected list is
                // already in ordinal order. Colour 3, step 4 is block_3_04.png at index 3 * 7 + 4
                // = 25, and the 8 colours give 56 names.
                expected.Add($"block_{c}_{s:00}.png");
            }
        }

        // The game loads the folder in ordinal name order and indexes it as colour * 7 + step.
        var actual = Directory.GetFiles(Path.Combine(runs.First, "BlockAlias")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("BlockAlias/block_0_00.png", 64, 64)]
    [InlineData("BlockAlias/block_7_06.png", 64, 64)]
    [InlineData("Backgrounds/board_0.png", 544, 544)]
    [InlineData("Backgrounds/board_2.png", 544, 544)]
    [InlineData("Backgrounds/screen.png", 540, 960)]
    [InlineData("Frame/frame_top.png", 576, 24)]
    [InlineData("Frame/frame_down.png", 576, 24)]
    [InlineData("Frame/frame_left.png", 24, 576)]
    [InlineData("Frame/frame_right.png", 24, 576)]
    [InlineData("Decor/decor1_3.png", 48, 48)]
    [InlineData("Decor/decor2_3.png", 96, 96)]
    [InlineData("shadow_cell.png", 64, 64)]
    [InlineData("particle_shard.png", 16, 16)]
    [InlineData("app_icon.png", 256, 256)]
    [InlineData("Icons/sound_on.png", 96, 96)]
    [InlineData("Icons/sound_off.png", 96, 96)]
    [InlineData("Icons/music_on.png", 96, 96)]
    [InlineData("Icons/music_off.png", 96, 96)]
    [InlineData("Icons/cup.png", 96, 96)]
    [InlineData("Icons/rate.png", 96, 96)]
    [InlineData("Icons/like.png", 96, 96)]
    [InlineData("Icons/close.png", 96, 96)]
    [InlineData("Icons/undo.png", 96, 96)]
    [InlineData("UI/button.png", 256, 96)]
    [InlineData("UI/button_round.png", 96, 96)]
    [InlineData("UI/panel.png", 480, 560)]
    [InlineData("UI/banner.png", 480, 96)]
    public void PicturesHaveTheirLayoutSizes(string file, int width, int height)
    {
        var bytes = File.ReadAllBytes(Path.Combine(runs.First, file));
        // A PNG starts with an 8-byte signature, then the first chunk's 4-byte length and its type
        // at offset 12. That chunk must be IHDR, with the width at 16 and the height at 20, both
        // big-endian.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
    }

    [Fact]
    public void EverySoundIsAShortMonoWavUnderItsGameName()
    {
        // Spelled exactly as the game asks for them.
        string[] names =
        [
            "SoundScore", "SoundClick", "SoundLose", "SoundStop", "SoundCollect", "SoundPutFall", "SoundBoom",
            "SoundBop", "SoundPopup", "SoundFinishVideo", "SounCollect1", "SounCollect2", "SounCollect3",
            "SounCollect4", "SounCollect5", "SounReady", "SoundOverBest", "SoundGood", "SoundExelent", "SoundPerfect",
        ];
        Assert.All(names, name =>
        {
            // A missing file fails here on the read, before the folder listing is compared.
            double seconds = WavSeconds(Path.Combine(runs.First, "Sounds", name + ".wav"));
            Assert.InRange(seconds, 0.05, 2);
        });
        // Equality of the whole folder also catches an extra sound, so a new one has to be added
        // to the names above.
        Assert.Equal(names.Order(StringComparer.Ordinal), Directory.GetFiles(Path.Combine(runs.First, "Sounds")).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void MusicLoopOutlastsTheFurthestSeek()
    {
        // The loop must last at least 70 seconds; a shorter one would end before the furthest
        // position playback is started from.
        Assert.True(WavSeconds(Path.Combine(runs.First, "Music", "SoundBG.wav")) >= 70);
    }

    /// <summary>
    /// Relative paths with forward slashes in ordinal order, so lists from different roots can be
    /// compared item by item on each platform.
    /// </summary>
    private static List<string> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    // Walks the RIFF chunks, checks the format the game's mixer expects, and returns the length in seconds.
    private static double WavSeconds(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // The first chunk follows the 12 bytes of RIFF, total size and WAVE.
        int pos = 12;
        int rate = 0, channels = 0, bits = 0;
        // A chunk header takes 8 bytes, a 4-character id and a little-endian size; fewer bytes
        // left than that end the walk.
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                // Offsets count from the chunk's header: its body starts at 8 with the format tag,
                // then channels at 10, sample rate at 12 and bits per sample at 22.
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                // The fmt chunk has to come before data, as the zeros set at the start would fail
                // here. Mono at 16 bits makes 2 bytes a sample, so 44100 bytes are 44100 / 2 /
                // 22050 = 1 second.
                Assert.Equal((1, 22050, 16), (channels, rate, bits));
                return size / 2.0 / rate;
            }

            // RIFF pads a chunk of odd size with one byte that its size doesn't count: a body of 5
            // bytes moves the position by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"{path} has no data chunk");
    }

    /// <summary>Runs the forge twice into fresh temporary folders, removed afterwards.</summary>
    public sealed class TwoForgeRuns : IDisposable
    {
        /// <summary>Runs both forges.</summary>
        public TwoForgeRuns()
        {
            // The random name keeps test runs going on at the same time out of each other's
            // folders. Both outputs sit under this one root, which is why Dispose can remove them
            // together by deleting the parent of First.
            string root = Path.Combine(Path.GetTempPath(), "octoblock-forge-" + Guid.NewGuid().ToString("N"));
            First = Path.Combine(root, "a");
            Second = Path.Combine(root, "b");
            Forge.WriteAll(First);
            Forge.WriteAll(Second);
        }

        /// <summary>Output of the first run.</summary>
        public string First { get; }

        /// <summary>Output of the second run.</summary>
        public string Second { get; }

        /// <summary>Deletes both folders.</summary>
        public void Dispose() => Directory.Delete(Path.GetDirectoryName(First)!, recursive: true);
    }
}
