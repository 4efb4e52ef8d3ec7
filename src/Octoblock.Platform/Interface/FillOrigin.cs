namespace Octoblock.Platform.Interface;

/// <summary>The edge a partial fill grows from: Left or Right for horizontal fills, Bottom or Top for vertical ones.</summary>
public enum FillOrigin
{
    /// <summary>Grows from the left edge.</summary>
    Left,
    /// <summary>Grows from the right edge.</summary>
    Right,
    /// <summary>Grows from the bottom edge.</summary>
    Bottom,
    /// <summary>Grows from the top edge.</summary>
    Top,
}
