using Octoblock.Game.Pieces;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Toolkit;

namespace Octoblock.Game.Board;

/// <summary>The registry through which the main scene's game components find each other.</summary>
public sealed class MainObjControl : MonoSingleton<MainObjControl>
{
    /// <summary>The instance of the running main scene, or null outside it; the same as <see cref="Instant"/>.</summary>
    public static MainObjControl? main => Current;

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

    /// <summary>The layout for the screen's shape; null in scenes built without one.</summary>
    public ScreenLayout? screenLayout;

    /// <summary>The registry of the running main scene, or null outside it: the way every caller reaches it.</summary>
    public static MainObjControl? Instant => main;

    /// <inheritdoc/>
    protected override void OnAwake() => Engine.Time.TimeScale = 1f;

    /// <summary>Prepares the board, the tray and the particle pool, in that order.</summary>
    public void Preload()
    {
        grid.Preload();
        nextViewerCtr.Preload();
        effectCtr.Preload();
    }
}
