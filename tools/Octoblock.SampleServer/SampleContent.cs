using System.Text.Json;
using Octoblock.AssetForge.Raster;

namespace Octoblock.SampleServer;

/// <summary>The documents and icons the server hands out, made once at start: a sample set and a hostile one.</summary>
internal sealed class SampleContent
{
    /// <summary>The game's own application id: the configuration lists it, and the game must drop it.</summary>
    public const string OwnApplicationId = "com.octoblock.puzzle";

    private const int IconSide = 128;

    private static readonly (string Slug, string Name, string Colour, Func<double, Sdf> Glyph)[] Games =
    [
        ("stars", "Sample Stars", "#E8604C", c => Shapes.Star(c, c, c * 0.62, c * 0.27, 5)),
        ("rings", "Sample Rings", "#3D8FD6", c => Shapes.Ring(c, c, c * 0.45, c * 0.11)),
        ("waves", "Sample Waves", "#2BAE8E", c => Shapes.Union(Shapes.Arc(c, c * 1.25, c * 0.5, c * 0.1, -Math.PI / 2, 0.9), Shapes.Arc(c, c * 1.6, c * 0.5, c * 0.1, -Math.PI / 2, 0.9))),
        ("gems", "Sample Gems", "#8E5BD8", c => Shapes.Polygon([(c, c * 0.35), (c * 1.55, c), (c, c * 1.65), (c * 0.45, c)])),
        ("bolts", "Sample Bolts", "#F0A830", c => Shapes.Grow(Shapes.Polygon([(c * 1.1, c * 0.3), (c * 0.6, c * 1.1), (c * 0.95, c * 1.1), (c * 0.85, c * 1.7), (c * 1.4, c * 0.85), (c * 1.05, c * 0.85)]), 2)),
        ("blocks", "Sample Blocks", "#D6477A", c => Shapes.Union(Shapes.RoundRect(c * 0.7, c * 0.7, c * 0.26, c * 0.26, 4), Shapes.RoundRect(c * 1.3, c * 0.7, c * 0.26, c * 0.26, 4), Shapes.RoundRect(c * 0.7, c * 1.3, c * 0.26, c * 0.26, 4))),
    ];

    private readonly string origin;

    public SampleContent(string origin)
    {
        this.origin = origin;
        foreach (var game in Games) Icons[game.Slug + ".png"] = DrawIcon(game.Colour, game.Glyph);
        // A picture whose header claims 5000 x 5000 pixels; the game must refuse it before decoding.
        Icons["oversized.png"] = PngHeaderOnly(5000, 5000);
        foreach (var (name, bytes) in BombSizes) Bombs[name] = PngBomb.Make(1024, 1024, bytes);
    }

    /// <summary>The sizes the bombs inflate to, by the name they are served under.</summary>
    public static readonly (string Name, long Bytes)[] BombSizes = [("256m", 256L << 20), ("1g", 1L << 30), ("2g", 2L << 30)];

    /// <summary>
    /// Icons under the 2 MB limit whose header says 1024 × 1024 and whose image data inflates to 256 MB,
    /// 1 GB or 2 GB, by size name.
    /// </summary>
    public Dictionary<string, byte[]> Bombs { get; } = new(StringComparer.Ordinal);

    /// <summary>The bomb served at /bombs/NAME.png: the one whose size name NAME starts with, else the smallest.</summary>
    public byte[] Bomb(string name) =>
        Bombs.FirstOrDefault(b => name.StartsWith(b.Key + "-", StringComparison.Ordinal)).Value ?? Bombs[BombSizes[0].Name];

    /// <summary>Icon PNGs by file name.</summary>
    public Dictionary<string, byte[]> Icons { get; } = new(StringComparer.Ordinal);

    /// <summary>The sample icon served for any other name under /icons/ (the hostile names included).</summary>
    public byte[] AnyIcon => Icons["stars.png"];

    /// <summary>A cross-promotion configuration: the sample games and the game itself (which the game leaves out).</summary>
    public string Config() => Json(new
    {
        games = Games.Select(g => new { name = g.Name, icon = $"{origin}/icons/{g.Slug}.png", bundleId = "com.example.sample." + g.Slug, storeId = "com.example.sample." + g.Slug })
            .Append(new { name = "Octoblock", icon = $"{origin}/icons/stars.png", bundleId = OwnApplicationId, storeId = OwnApplicationId }),
    });

    /// <summary>A more-games list of <paramref name="entries"/> apps, numbered after <paramref name="id"/>.</summary>
    public string List(string id, int entries) => Json(new
    {
        data = Enumerable.Range(0, entries).Select(i =>
        {
            var g = Games[i % Games.Length];
            return Entry($"{id}-{i + 1}", $"{g.Name} {i + 1}", "https://example.com/apps/sample-" + g.Slug, $"{origin}/icons/{g.Slug}.png");
        }),
    });

    /// <summary>
    /// A configuration meant to hurt: icon addresses whose last part would climb out of the data directory
    /// or is no file name at all, icons that are slow, huge, broken or not images, links of other schemes and
    /// store ids with shell and query syntax.
    /// </summary>
    public string HostileConfig()
    {
        string[] icons =
        [
            $"{origin}/icons/..",
            $"{origin}/icons/",
            $"{origin}/icons/.",
            $"{origin}/icons/..%2F..%2F..%2Fescaped.png",
            $"{origin}/icons/..\\..\\escaped.png",
            $"{origin}/icons/nul\u0000byte.png",
            $"{origin}/icons/colon:stream.png",
            $"{origin}/icons/oversized.png",
            $"{origin}/slow/icon.png",
            $"{origin}/error/icon.png",
            $"{origin}/garbage/icon.png",
            $"{origin}/huge/icon.png",
            "file:///etc/passwd",
            "javascript:alert(1)",
            "../../escaped.png",
            "",
        ];
        string[] storeIds = ["x\" & touch /tmp/octoblock-pwned #", "../../etc/passwd", "a b?c=d&e=f#g", "javascript:alert(1)", "$(reboot)"];
        return Json(new
        {
            games = icons.Select((icon, i) => new
            {
                name = "Hostile " + i + new string('!', i == 0 ? 5000 : 0),
                icon,
                bundleId = "com.example.hostile." + i,
                storeId = storeIds[i % storeIds.Length],
            }).Append(new { name = "missing members", icon = (string)null!, bundleId = (string)null!, storeId = (string)null! }),
        });
    }

    /// <summary>A more-games list with links of other schemes, hostile icons and a very long name.</summary>
    public string HostileList(string id)
    {
        (string Link, string Icon)[] entries =
        [
            ("javascript:alert(1)", $"{origin}/icons/stars.png"),
            ("file:///etc/passwd", $"{origin}/icons/rings.png"),
            ("market://details?id=x;rm -rf ~", $"{origin}/icons/waves.png"),
            ("--help", $"{origin}/icons/gems.png"),
            ("https://example.com/apps/ok", $"{origin}/icons/oversized.png"),
            ("https://example.com/apps/slow", $"{origin}/slow/icon.png"),
            ("https://example.com/apps/huge", $"{origin}/huge/icon.png"),
            ("https://example.com/apps/garbage", $"{origin}/garbage/icon.png"),
            ("https://example.com/apps/error", $"{origin}/error/icon.png"),
            ("https://example.com/apps/file-icon", "file:///etc/passwd"),
        ];
        return Json(new
        {
            data = entries.Select((e, i) => Entry($"{id}-{i + 1}", i == 0 ? new string('W', 5000) : "Hostile\nname " + i, e.Link, e.Icon)),
        });
    }

    /// <summary>A more-games list of <paramref name="entries"/> apps whose icons are all bombs, the sizes in turn.</summary>
    public string BombList(string id, int entries) => Json(new
    {
        data = Enumerable.Range(0, entries).Select(i =>
            Entry($"{id}-{i + 1}", $"Bomb {i + 1}", "https://example.com/apps/bomb-" + (i + 1), BombAddress(i))),
    });

    /// <summary>A cross-promotion configuration of six games whose icons are bombs.</summary>
    public string BombConfig() => Json(new
    {
        games = Enumerable.Range(0, Games.Length).Select(i => new
        {
            name = "Bomb " + (i + 1), icon = BombAddress(i), bundleId = "com.example.bomb." + i, storeId = "com.example.bomb." + i,
        }),
    });

    // Each its own address, so every one is downloaded and stored apart.
    private string BombAddress(int i) => $"{origin}/bombs/{BombSizes[i % BombSizes.Length].Name}-{i + 1}.png";

    private static object Entry(string appId, string name, string link, string icon) => new
    {
        app_id = appId,
        application_name = name,
        application_link = link,
        banner = "",
        package_name = "com.example.sample." + appId,
        privacy_link = "https://example.com/privacy",
        is_approve = "1",
        account_id = "1",
        icon_link = icon,
        desc = "A sample entry of the more-games list.",
        interstitial = "",
        native = "",
        account_name = "Sample Studio",
        account_link = "https://example.com/studio",
        status = "1",
    };

    private static string Json(object value) => JsonSerializer.Serialize(value);

    private static byte[] DrawIcon(string colour, Func<double, Sdf> glyph)
    {
        double c = IconSide / 2.0;
        var canvas = new Canvas(IconSide, IconSide);
        var background = Rgba.Hex(colour);
        canvas.Fill(Shapes.RoundRect(c, c, c - 2, c - 2, 24), (_, y) => background.Scale(1.15 - 0.3 * y / IconSide));
        canvas.Fill(glyph(c), Rgba.White);
        return PngWriter.Encode(canvas);
    }

    // Signature and IHDR only: enough for a header check, nothing a decoder could use.
    private static byte[] PngHeaderOnly(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
