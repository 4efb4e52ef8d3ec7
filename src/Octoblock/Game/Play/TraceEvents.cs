using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Interface;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Play;

/// <summary>
/// Writes the game's own trace events from where they happen (deals, placements, sounds, game over; a
/// popup's are <see cref="PopupTrace"/>'s); nothing is built when tracing is off. What is watched each frame is <see cref="TraceWatcher"/>'s.
/// </summary>
public static class TraceEvents
{
    private static TraceWriter? Writer => Engine.Current?.Trace is { Enabled: true } t ? t : null;

    /// <summary>A sound was played.</summary>
    public static void Sound(TypeAudio type)
    {
        if (Writer is not { } w) return;
        string name = type.ToString();
        w.Write("sound", j => j.WriteString("name", name));
    }

    /// <summary>Three pieces were dealt.</summary>
    public static void Deal(IReadOnlyList<(Types Type, int Turns)> pieces)
    {
        if (Writer is not { } w) return;
        w.Write("deal", j =>
        {
            j.WriteStartArray("pieces");
            foreach (var (type, turns) in pieces)
            {
                j.WriteStartObject();
                j.WriteString("type", type.ToString());
                j.WriteNumber("turns", turns);
                j.WriteEndObject();
            }
            j.WriteEndArray();
        });
    }

    /// <summary>A piece was placed: its cells, the lines it cleared and the points it scored.</summary>
    public static void Placement(int slot, IReadOnlyList<CubeUnit> cells, int lines, int points)
    {
        if (Writer is not { } w) return;
        var copy = new (int R, int C)[cells.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = (cells[i].row, cells[i].col);
        w.Write("placement", j =>
        {
            j.WriteNumber("slot", slot);
            j.WriteStartArray("cells");
            foreach (var (r, c) in copy)
            {
                j.WriteStartArray();
                j.WriteNumberValue(r);
                j.WriteNumberValue(c);
                j.WriteEndArray();
            }
            j.WriteEndArray();
            j.WriteNumber("lines", lines);
            j.WriteNumber("points", points);
        });
    }

    /// <summary>
    /// A replay changed: <c>playing</c> or <c>paused</c> (Space), <c>speed</c> (+ or -), <c>ended</c> (every move
    /// played) or <c>failed</c>; with the moves done, the speed, and the score, placements and lines so far.
    /// </summary>
    public static void Replay(string state, ReplayPlayer player)
    {
        if (Writer is not { } w) return;
        int moves = player.MovesDone, speed = player.Speed, score = MainCanvas.CurrentScore();
        var recorder = GameRecorder.For(player.Engine);
        int placements = recorder.Placements, lines = recorder.Lines;
        string? failure = player.Failure;
        w.Write("replay", j =>
        {
            j.WriteString("state", state);
            j.WriteNumber("moves", moves);
            j.WriteNumber("speed", speed);
            j.WriteNumber("score", score);
            j.WriteNumber("placements", placements);
            j.WriteNumber("lines", lines);
            if (failure != null) j.WriteString("failure", failure);
        });
    }

    /// <summary>No piece left in the tray fits: the game is over.</summary>
    public static void GameOver(int score)
    {
        if (Writer is not { } w) return;
        w.Write("gameover", j => j.WriteNumber("score", score));
    }

    /// <summary>
    /// The statistics screen: <c>shown</c> (the history's answer is on screen, with the games and the best), <c>replay</c>
    /// (a stored game's replay was started from it, with its id and score) or <c>replay_ended</c> (that replay is over).
    /// </summary>
    public static void Stats(string state, Services.HistorySummary? summary, int score, long id = 0)
    {
        if (Writer is not { } w) return;
        int games = summary?.Games ?? 0, best = summary?.Best ?? 0;
        w.Write("stats", j =>
        {
            j.WriteString("state", state);
            j.WriteNumber("games", games);
            j.WriteNumber("best", best);
            if (id != 0) j.WriteNumber("id", id);
            if (state != "shown") j.WriteNumber("score", score);
        });
    }

    /// <summary>The last drop was taken back; the score is the one restored.</summary>
    public static void Undo(int score)
    {
        if (Writer is not { } w) return;
        w.Write("undo", j => j.WriteNumber("score", score));
    }

    /// <summary>A day's game starts: its date (yyyy-MM-dd) and the seed of its deals.</summary>
    public static void Daily(string date, int seed)
    {
        if (Writer is not { } w) return;
        w.Write("daily", j =>
        {
            j.WriteString("date", date);
            j.WriteNumber("seed", seed);
        });
    }

    /// <summary>A step of the first game's lessons opened (1 to 3), with its card's button in window pixels.</summary>
    public static void Tutorial(int step, RectTransform? button)
    {
        if (Writer is not { } w) return;
        var screen = Engine.Current!.Screen;
        var r = button?.GetScreenRect();
        w.Write("tutorial", j =>
        {
            j.WriteNumber("step", step);
            if (r is not { } rect) return;
            var a = screen.ToWindow(new Vector2(rect.X, rect.Y));
            var b = screen.ToWindow(new Vector2(rect.Right, rect.Bottom));
            j.WriteStartObject("button");
            j.WriteNumber("x", MathF.Round(a.X, 1));
            j.WriteNumber("y", MathF.Round(a.Y, 1));
            j.WriteNumber("w", MathF.Round(b.X - a.X, 1));
            j.WriteNumber("h", MathF.Round(b.Y - a.Y, 1));
            j.WriteEndObject();
        });
    }

    /// <summary>The player changed a setting: its stored name and its new value as a word (<c>on</c>, <c>full</c>, <c>dark</c> …).</summary>
    public static void Setting(string name, string value)
    {
        if (Writer is not { } w) return;
        w.Write("setting", j =>
        {
            j.WriteString("name", name);
            j.WriteString("value", value);
        });
    }
}
