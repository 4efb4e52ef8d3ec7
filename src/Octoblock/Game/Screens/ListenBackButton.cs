using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Platform.Core;

namespace Octoblock.Game.Screens;

/// <summary>
/// The back key (Escape, the mouse's back button), handled at most once per <see cref="Guard"/> seconds of
/// game time and by game state: in play it shows the exit panel, at home it quits, otherwise nothing. An
/// open panel, popup or advert takes the key first: it closes the topmost one where that one can be closed
/// (the exit panel as its No does, the more-games screen, the advert) and does nothing on one that must be
/// answered. While a piece is held the key is the piece's (it goes back to the tray) and is not counted here.
/// The splash and the loading screen carry one too: the state there is Home, so it quits.
/// </summary>
public sealed class ListenBackButton : Component
{
    /// <summary>Seconds of game time that must pass after a handled press before the next one acts.</summary>
    public const float Guard = 0.2f;

    /// <summary>Game time of the last handled press; -1 at first, so the first press is always handled.</summary>
    public float time = -1;

    /// <summary>The exit panel, shown by the back key during play.</summary>
    public SceneObject? exitPop;

    /// <summary>The more-games screen; an open one is closed by the key. Without one the key acts by state only.</summary>
    public SceneObject? splaceExit;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!Engine.Keyboard.BackPressed || Time.Time - time <= Guard) return;
        if (MainObjControl.Instant is { } registry && registry.planeViewCrt.state != PlaneView.State.Free) return;

        // The topmost panel's key, whether or not it could close; counted as handled.
        if (Engine.Focus.Back())
        {
            time = (float)Time.Time;
            return;
        }

        if (splaceExit != null && splaceExit.ActiveSelf)
        {
            splaceExit.SetActive(false);
        }
        else
        {
            switch (MainState.state)
            {
                case MainState.State.Ingame: IngameBack(); break;
                case MainState.State.Home: HomeBack(); break;
                case MainState.State.Pause: PauseBack(); break;
                case MainState.State.GameOver: GameOverBack(); break;
            }
        }
        time = (float)Time.Time;
    }

    /// <summary>Quits the app.</summary>
    public void HomeBack() => QuitApp(Engine);

    /// <summary>Shows the exit panel.</summary>
    public void IngameBack() => exitPop?.SetActive(true);

    /// <summary>Nothing: a paused game ignores the back key.</summary>
    public void PauseBack() { }

    /// <summary>Nothing: the end of a game ignores the back key.</summary>
    public void GameOverBack() { }

    /// <summary>Quits through the pause, which saves the game in progress, as closing the window does.</summary>
    public static void QuitApp(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Log.Info("quitting: the player asked to");
        engine.SendPause(true);
        engine.Quit();
    }
}
