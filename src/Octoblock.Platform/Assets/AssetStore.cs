using System.Buffers.Binary;
using System.Numerics;
using Octoblock.Platform.Audio;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;
using Octoblock.Platform.Web;

namespace Octoblock.Platform.Assets;

/// <summary>Loads and caches the game's art, sound and font files below one root folder.</summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);
    private readonly Log log;

    /// <summary>Creates a store over a folder.</summary>
    public AssetStore(string root, Log log)
    {
        Root = System.IO.Path.GetFullPath(root);
        this.log = log;
    }

    /// <summary>The asset folder.</summary>
    public string Root { get; }

    /// <summary>Default pixels per world unit of the game's art: one board cell is 64 pixels.</summary>
    public const float DefaultPixelsPerUnit = 64f;

    /// <summary>Where a sprite's file is read from instead of its own path (a look's own copy of it); null reads
    /// every file from its own path. Sprites made before a change keep their file.</summary>
    public Func<string, string>? ArtPath { get; set; }

    /// <summary>A sprite over a whole image file, centred pivot.</summary>
    public Sprite Sprite(string relativePath, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        if (ArtPath is { } map) relativePath = map(relativePath);
        string key = relativePath + "@" + pixelsPerUnit;
        if (sprites.TryGetValue(key, out var s)) return s;
        var tex = Texture(relativePath);
        s = new Sprite(tex, new RectF(0, 0, tex.Width, tex.Height), pixelsPerUnit, new Vector2(0.5f, 0.5f),
            System.IO.Path.GetFileNameWithoutExtension(relativePath));
        sprites[key] = s;
        return s;
    }

    /// <summary>Every PNG sprite of a folder, in ordinal file-name order (the resource order).</summary>
    public IReadOnlyList<Sprite> AllSprites(string folder, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        string dir = FullPath(folder);
        if (!Directory.Exists(dir))
        {
            log.Warning($"Asset folder '{folder}' not found under {Root}");
            return Array.Empty<Sprite>();
        }
        var names = Directory.GetFiles(dir, "*.png").Select(System.IO.Path.GetFileName).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names.Select(n => Sprite(folder.TrimEnd('/') + "/" + n, pixelsPerUnit)).ToArray();
    }

    /// <summary>The texture of an image file (size read from the PNG header; pixels are decoded by the renderer).</summary>
    public Texture Texture(string relativePath)
    {
        if (textures.TryGetValue(relativePath, out var t)) return t;
        string path = FullPath(relativePath);
        var (w, h) = ReadPngSize(path);
        t = new Texture(path, w, h);
        textures[relativePath] = t;
        return t;
    }

    /// <summary>
    /// The texture of a PNG file outside the asset folder, such as a download in the data directory. It is
    /// not kept by the store: a file written anew gives a new texture. A link, a folder or a file that is not
    /// a PNG throws <see cref="IOException"/> or <see cref="InvalidDataException"/>. Its pixels are decoded as
    /// a download's: off the main thread, bounded by what its header allows.
    /// </summary>
    public Texture TextureFromFile(string fullPath)
    {
        if (!System.IO.Path.IsPathFullyQualified(fullPath)) throw new ArgumentException($"'{fullPath}' is not a full path.", nameof(fullPath));
        var head = DataFile.Read(fullPath, 8 * 1024 * 1024, out var problem)
            ?? throw new IOException($"{fullPath} cannot be read ({problem ?? "missing"})");
        if (!TryReadPngSize(head, out var w, out var h)) throw new InvalidDataException($"{fullPath} is not a PNG file.");
        return new Texture(fullPath, w, h) { IsDownload = true };
    }

    /// <summary>
    /// Reads the width and height from the start of PNG data (signature, then the IHDR chunk); false when
    /// the data is not PNG or the size is not positive.
    /// </summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        (width, height) = ImageHeader.IsPng(data) && ImageHeader.Size(data) is { } size ? size : (0, 0);
        return width > 0 && height > 0;
    }

    /// <summary>A sound clip; long clips (music) are streamed by the backend.</summary>
    public AudioClip Clip(string relativePath)
    {
        if (clips.TryGetValue(relativePath, out var c)) return c;
        string path = FullPath(relativePath);
        float length = ReadWavLength(path);
        c = new AudioClip(path, System.IO.Path.GetFileNameWithoutExtension(path), length);
        clips[relativePath] = c;
        return c;
    }

    /// <summary>A font file.</summary>
    public Font Font(string relativePath)
    {
        if (fonts.TryGetValue(relativePath, out var f)) return f;
        string path = FullPath(relativePath);
        if (!File.Exists(path)) throw new FileNotFoundException($"Font '{relativePath}' not found", path);
        f = new Font(path);
        fonts[relativePath] = f;
        return f;
    }

    /// <summary>Full path of an asset; refuses paths that leave the asset folder.</summary>
    public string FullPath(string relativePath)
    {
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, relativePath));
        if (!full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != Root)
            throw new ArgumentException($"Asset path '{relativePath}' leaves the asset folder.");
        return full;
    }

    private static (int Width, int Height) ReadPngSize(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            if (f.Read(header) != 24) throw new InvalidDataException($"{path} is not a PNG file.");
        }
        // Signature (8), IHDR length and type (8), then width and height, big-endian.
        if (header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            throw new InvalidDataException($"{path} is not a PNG file.");
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    private static float ReadWavLength(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F')
            return 0; // not a WAV: the backend knows its length
        int channels = 1, rate = 22050, bits = 16;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                int frameBytes = Math.Max(1, channels * bits / 8);
                return size / (float)frameBytes / Math.Max(1, rate);
            }
            pos += 8 + size + (size & 1);
        }
        return 0;
    }
}
