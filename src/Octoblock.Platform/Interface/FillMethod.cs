namespace Octoblock.Platform.Interface;

/// <summary>The direction an image's fill amount crops it along.</summary>
public enum FillMethod
{
    /// <summary>Crops the width.</summary>
    Horizontal,
    /// <summary>Crops the height.</summary>
    Vertical,
}
