using System.Buffers.Binary;
using System.Runtime.Versioning;
using System.Xml.Linq;
using Octoblock.Configuration;

namespace Octoblock.WindowTests;

/// <summary>
/// The Windows and macOS builds scripts/publish makes, checked for what their systems read (they are
/// not run here): the Windows program's subsystem and the macOS bundle's layout, property list and icon.
/// </summary>
[Collection(PublishedBuildsGroup.Name)]
[SupportedOSPlatform("linux")]
public sealed class DesktopBuildsTests(PublishedBuilds builds)
{
    private const ushort WindowsGui = 2;

    [Fact]
    public void The_windows_program_is_windowed_so_no_console_opens_beside_the_game()
    {
        var exe = File.ReadAllBytes(builds.WindowsExecutable);
        Assert.Equal("MZ"u8.ToArray(), exe[..2]);
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal("PE\0\0"u8.ToArray(), exe[pe..(pe + 4)]);
        Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4)));
        // The optional header follows the 20-byte file header; its subsystem field is at 68.
        Assert.Equal(WindowsGui, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68)));
    }

    [Fact]
    public void The_mac_bundle_has_its_property_list_program_assets_and_icon()
    {
        var contents = Path.Combine(builds.MacApp, "Contents");
        var plist = ReadPropertyList(Path.Combine(contents, "Info.plist"));
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal(AppValues.ApplicationId, plist["CFBundleIdentifier"]);
        Assert.Equal(builds.Version, plist["CFBundleShortVersionString"]);
        Assert.Equal(builds.Version, plist["CFBundleVersion"]);
        Assert.Equal("Octoblock", plist["CFBundleName"]);
        Assert.Equal(true, plist["NSHighResolutionCapable"]);

        // The program it names is an arm64 Mach-O with the runtime beside it.
        var program = Path.Combine(contents, "MacOS", (string)plist["CFBundleExecutable"]);
        Assert.Equal(MachO.Arm64, MachO.Cpu(program));
        Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute));
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "libcoreclr.dylib")));
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "libraylib.dylib")));
        // The art lives in Resources, where the game looks inside a bundle.
        Assert.True(File.Exists(Path.Combine(contents, "Resources", "Assets", "app_icon.png")));
        Assert.False(Directory.Exists(Path.Combine(contents, "MacOS", "Assets")));

        // A Mac older than the newest library's minimum is told so by the system, not by a crash at start.
        var minimum = Version.Parse((string)plist["LSMinimumSystemVersion"]);
        foreach (var library in Directory.EnumerateFiles(Path.Combine(contents, "MacOS")).Where(MachO.Is))
            Assert.True(MachO.MinimumSystem(library) <= minimum, $"{Path.GetFileName(library)} needs macOS {MachO.MinimumSystem(library)}");

        var iconFile = (string)plist["CFBundleIconFile"];
        var icons = ReadIcns(Path.Combine(contents, "Resources", iconFile.EndsWith(".icns", StringComparison.Ordinal) ? iconFile : iconFile + ".icns"));
        // Each entry is a PNG of the side its type stands for, from the Finder's 16 to the Dock's 256.
        var sides = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256,
        };
        Assert.Superset(new HashSet<string> { "icp4", "icp5", "ic07", "ic08" }, icons.Keys.ToHashSet());
        foreach (var (type, png) in icons)
        {
            var picture = PngImage.Decode(png);
            Assert.Equal((sides[type], sides[type]), (picture.Width, picture.Height));
        }
    }

    /// <summary>The top dictionary of an XML property list: strings, true and false.</summary>
    private static Dictionary<string, object> ReadPropertyList(string path)
    {
        var document = XDocument.Load(path);
        Assert.Equal("plist", document.Root!.Name.LocalName);
        var items = document.Root.Element("dict")!.Elements().ToList();
        var result = new Dictionary<string, object>();
        for (int i = 0; i < items.Count; i += 2)
        {
            Assert.Equal("key", items[i].Name.LocalName);
            result.Add(items[i].Value, items[i + 1].Name.LocalName switch
            {
                "true" => true,
                "false" => false,
                _ => items[i + 1].Value,
            });
        }
        return result;
    }

    /// <summary>The entries of an icns file by type; the lengths must add up to the file's.</summary>
    private static Dictionary<string, byte[]> ReadIcns(string path)
    {
        var file = File.ReadAllBytes(path);
        Assert.Equal("icns"u8.ToArray(), file[..4]);
        Assert.Equal(file.Length, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)));
        var entries = new Dictionary<string, byte[]>();
        for (int at = 8; at < file.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(file, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            Assert.InRange(length, 9, file.Length - at);
            entries.Add(type, file[(at + 8)..(at + length)]);
            at += length;
        }
        return entries;
    }

    /// <summary>Reads the few Mach-O fields the checks need (64-bit, little-endian files).</summary>
    private static class MachO
    {
        public const int Arm64 = 0x0100000C;
        private const uint Magic = 0xFEEDFACF, BuildVersion = 0x32, MinVersion = 0x24;

        public static bool Is(string path)
        {
            using var stream = File.OpenRead(path);
            Span<byte> head = stackalloc byte[4];
            return stream.Read(head) == 4 && BinaryPrimitives.ReadUInt32LittleEndian(head) == Magic;
        }

        public static int Cpu(string path)
        {
            var file = File.ReadAllBytes(path);
            Assert.Equal(Magic, BinaryPrimitives.ReadUInt32LittleEndian(file));
            return BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        }

        /// <summary>The macOS version the file was built for, from its build-version load command.</summary>
        public static Version MinimumSystem(string path)
        {
            var file = File.ReadAllBytes(path);
            int commands = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16));
            for (int i = 0, at = 32; i < commands; i++)
            {
                uint command = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
                // LC_BUILD_VERSION holds the platform then minos; LC_VERSION_MIN_MACOSX holds it first.
                uint packed = command switch
                {
                    BuildVersion => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12)),
                    MinVersion => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 8)),
                    _ => 0,
                };
                if (packed != 0) return new Version((int)(packed >> 16), (int)((packed >> 8) & 0xFF));
                at += BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            }
            throw new InvalidDataException($"{path} names no macOS version");
        }
    }
}
