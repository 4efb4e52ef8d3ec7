using System.Globalization;
using System.Runtime.InteropServices;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

public class MemoryTrimTests
{
    private const int Mib = 1024 * 1024;

    [Fact]
    public void The_managed_heap_gives_back_what_a_dropped_scene_held()
    {
        var scene = new List<byte[]>();
        for (int i = 0; i < 48 * 256; i++) scene.Add(new byte[4096]);
        GC.Collect();
        scene = null;
        // A plain collection frees the objects but keeps their pages committed for later.
        GC.Collect();
        long kept = GC.GetGCMemoryInfo().TotalCommittedBytes;

        MemoryTrim.AfterSceneLoad();

        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Assert.True(after < kept - 24 * Mib, $"committed {kept / Mib} MiB before the trim, {after / Mib} MiB after");
    }

    [Fact]
    public void Freed_blocks_inside_the_c_heap_leave_the_resident_set()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Blocks under the allocator's mmap threshold come from its heap; the one kept last pins the top,
        // so only a trim can hand back the pages of the freed ones below it.
        var ones = new byte[64 * 1024];
        // The managed heap first, so what leaves below is the C heap's.
        MemoryTrim.AfterSceneLoad();
        Array.Fill(ones, (byte)1);
        var blocks = new IntPtr[32 * 16];
        for (int i = 0; i < blocks.Length; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(ones.Length);
            Marshal.Copy(ones, 0, blocks[i], ones.Length);
        }
        for (int i = 0; i < blocks.Length - 1; i++) Marshal.FreeHGlobal(blocks[i]);
        double held = ResidentMib();

        MemoryTrim.AfterSceneLoad();

        double after = ResidentMib();
        Marshal.FreeHGlobal(blocks[^1]);
        Assert.True(after < held - 24, $"resident {held:F1} MiB before the trim, {after:F1} MiB after");
    }

    private static double ResidentMib()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }
}
