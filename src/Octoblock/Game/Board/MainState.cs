namespace Octoblock.Game;

/// <summary>The one global game state, read by the tray, the saver and the back key.</summary>
public static class MainState
{
    /// <summary>Game states.</summary>
    public enum State
    {
        Home = 0,
        Ingame = 1,
        GameOver = 2,
        Pause = 3,
        Waiting = 4,
        Exit = 5,
    }

    /// <summary>Play modes; only one exists.</summary>
    public enum TypePlay
    {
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
