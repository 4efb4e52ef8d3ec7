namespace Octoblock.Game.Board;

/// <summary>The one global game state, read by the tray, the saver and the back key.</summary>
public static class MainState
{
    /// <summary>Game states.</summary>
    public enum State
    {
        /// <summary>Not in a game.</summary>
        Home = 0,
        /// <summary>A game is being played.</summary>
        Ingame = 1,
        /// <summary>The game has ended; the board is graying or the end popup is up.</summary>
        GameOver = 2,
        /// <summary>The game is paused.</summary>
        Pause = 3,
        /// <summary>Waiting for something outside play, such as a popup.</summary>
        Waiting = 4,
        /// <summary>The game is quitting.</summary>
        Exit = 5,
    }

    /// <summary>Play modes; only one exists.</summary>
    public enum TypePlay
    {
        /// <summary>The one play mode.</summary>
        Normal = 0,
    }

    /// <summary>The current game state; static, so it outlives scene loads.</summary>
    public static State state = State.Home;

    /// <summary>The play mode.</summary>
    public static TypePlay typePlay = TypePlay.Normal;

    /// <summary>The current state.</summary>
    public static State GetState => state;

    /// <summary>Sets the current state.</summary>
    public static void SetState(State newState) => state = newState;
}
