namespace Octoblock.Platform.Rendering;

/// <summary>Something drawn in the world, in order of <see cref="SortingOrder"/> (higher on top).</summary>
public interface IWorldDrawable
{
    /// <summary>Drawing order; ties are drawn in creation order.</summary>
    int SortingOrder { get; }

    /// <summary>Creation order, for ties.</summary>
    long DrawSequence { get; }

    /// <summary>False while the drawable must be skipped (inactive, disabled, nothing to show).</summary>
    bool IsVisible { get; }

    /// <summary>Appends this drawable's commands.</summary>
    void Draw(Camera camera, DrawList list);
}
