namespace Octoblock.Platform.Core;

/// <summary>Something with an opacity that tweens can fade.</summary>
public interface IHasAlpha
{
    /// <summary>Opacity from 0 to 1.</summary>
    float Alpha { get; set; }
}
