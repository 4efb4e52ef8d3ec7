namespace Octoblock.Platform.Adverts;

/// <summary>What an advert load is asked with; the test network needs nothing in it.</summary>
public sealed class AdvertRequest
{
    /// <summary>The default, empty request.</summary>
    public static AdvertRequest Default { get; } = new();
}

/// <summary>Why a load failed.</summary>
/// <param name="Code">A number for the cause (3: no fill).</param>
/// <param name="Message">What went wrong, for people.</param>
public sealed record AdvertError(int Code, string Message)
{
    /// <summary>The error's text form, as logged.</summary>
    public override string ToString() => $"Code {Code}: {Message}";
}

/// <summary>Whether a mediation adapter is ready to serve.</summary>
public enum AdapterState
{
    /// <summary>Not (yet) ready.</summary>
    NotReady,
    /// <summary>Ready.</summary>
    Ready,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdvertPosition
{
    /// <summary>Along the top edge.</summary>
    Top,
    /// <summary>Along the bottom edge.</summary>
    Bottom,
}

/// <summary>A banner's size in density-independent points (360 across a phone's width).</summary>
/// <param name="Width">Width in points.</param>
/// <param name="Height">Height in points.</param>
public readonly record struct AdvertSize(int Width, int Height)
{
    /// <summary>The standard banner: 320 × 50 points.</summary>
    public static AdvertSize Banner { get; } = new(320, 50);
}
