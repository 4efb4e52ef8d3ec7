namespace Octoblock.Services;

/// <summary>The root object of the cache file.</summary>
public sealed class CacheHolder
{
    /// <summary>Every entry, in the order they were saved.</summary>
    public List<CacheObject?>? list;
}
