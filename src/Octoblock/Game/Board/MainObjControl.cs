using Octoblock.Platform;

namespace Octoblock.Game;

/// <summary>The registry through which the main scene's game components find each other.</summary>
public sealed class MainObjControl : Component
{
    /// <summary>The instance of the running main scene.</summary>
    public static MainObjControl? main;

    /// <summary>Block colours and the board background.</summary>
    public ColorControl colorControl = null!;

    /// <summary>The clear-particle pool.</summary>
    public EffectCtr effectCtr = null!;

    /// <summary>The piece builder and the block pool.</summary>
    public PattemCreater pattemCreater = null!;

    /// <summary>The tray.</summary>
    public NextViewerControl nextViewerCtr = null!;

    /// <summary>The board.</summary>
    public Grid grid = null!;

    /// <summary>The drag controller.</summary>
    public PlaneView planeViewCrt = null!;

    /// <summary>The placement shadow.</summary>
    public GroundView groundView = null!;

    /// <summary>The intro animation.</summary>
    public ScreenCtr screenCtr = null!;

    /// <summary>The registry of the running main scene.</summary>
    public static MainObjControl Instant => main ?? throw new InvalidOperationException("The main scene is not running.");

    /// <inheritdoc/>
    protected override void Awake()
    {
        Engine.Time.TimeScale = 1f;
        main = this;
    }

    /// <summary>Prepares the board, the tray and the particle pool, in that order.</summary>
    public void Preload()
    {
        grid.Preload();
        nextViewerCtr.Preload();
        effectCtr.Preload();
    }
}
