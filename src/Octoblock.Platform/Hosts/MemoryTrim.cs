using System.Runtime.InteropServices;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Hands memory back after a scene load: a full compacting collection while the old scene is garbage,
/// which also brings the collector's budget back down, then the free pages of the C heap. A scene load
/// is a long frame already, so the player does not see the pause; without it the resident set of a long
/// session climbs game after game with memory nothing uses.
/// </summary>
internal static partial class MemoryTrim
{
    // Cleared once the C library turns out to have no malloc_trim (musl), so it is not asked again.
    private static bool cHeapTrims = OperatingSystem.IsLinux();

    /// <summary>Collects and trims now.</summary>
    public static void AfterSceneLoad()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!cHeapTrims) return;
        try
        {
            // It says only whether anything was handed back.
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            cHeapTrims = false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
