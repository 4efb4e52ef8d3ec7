namespace Octoblock.Services;

/// <summary>One entry of the local cache: a text under a key, with the second it was set and its lifetime.</summary>
public sealed class CacheObject
{
    /// <summary>The entry's key.</summary>
    public string? key;

    /// <summary>The cached text.</summary>
    public string? value;

    /// <summary>When the entry was set, in whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public long timestamp;

    /// <summary>Lifetime in seconds; 0 or less never expires.</summary>
    public int expiredSeconds;
}
