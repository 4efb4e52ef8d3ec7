using Octoblock.Platform.Audio;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Links;
using Octoblock.Platform.Web;

namespace Octoblock.Platform.Core;

/// <summary>What an engine is made with.</summary>
public sealed record EngineOptions
{
    /// <summary>The writable data directory (prefs, log, cache, downloads).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Folder of the art, sound and font files.</summary>
    public required string AssetRoot { get; init; }

    /// <summary>The engine log.</summary>
    public required Log Log { get; init; }

    /// <summary>Seed of the one random source; null seeds from the system.</summary>
    public int? Seed { get; init; }

    /// <summary>Game screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;

    /// <summary>Game screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Sound device; null for silence.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>File for the event trace (JSON lines); null for none.</summary>
    public string? TraceFile { get; init; }

    /// <summary>Link opener; null for the system's.</summary>
    public LinkOpener? Links { get; init; }

    /// <summary>The downloader; none (every request fails) when null.</summary>
    public IWebRequests? Web { get; init; }

    /// <summary>The wall clock (UTC) for what is kept across runs, such as cache lifetimes; the system's when null.</summary>
    public TimeProvider? Clock { get; init; }
}
