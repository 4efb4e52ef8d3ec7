using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Octoblock.Game.Play;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Services;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Screens;

/// <summary>
/// The statistics screen over the game: the counts and scores of every game in the history, a chart of the last
/// <see cref="ChartGames"/> scores with the best marked, and the <see cref="BestGames"/> best games, each of which
/// can be watched again. The history is read on its own thread each time the screen opens; the figures show once
/// the answer is back, and the game under the screen is left as it is.
/// </summary>
public sealed class StatsScreen : Component
{
    /// <summary>The name the trace gives the screen.</summary>
    public const string TraceName = "stats";

    /// <summary>Scores in the chart.</summary>
    public const int ChartGames = 50;

    /// <summary>Games in the list of the best.</summary>
    public const int BestGames = 10;

    /// <summary>Shown in a figure until the history has answered.</summary>
    public const string Waiting = "…";

    /// <summary>Shown in place of the chart and the list when no game has ended yet.</summary>
    public const string EmptyText = "No games yet: every game you finish shows up here.";

    /// <summary>The figures: games played, best, average, median, longest game, lines cleared.</summary>
    public Text[] figures = [];

    /// <summary>The chart's bars, <see cref="ChartGames"/> of them, oldest first; hidden beyond the games there are.</summary>
    public Image[] bars = [];

    /// <summary>The height the tallest bar reaches.</summary>
    public float chartHeight = 300f;

    /// <summary>The label over the best bar.</summary>
    public Text? bestMark;

    /// <summary>The rows of the best games: each has a text and a replay button.</summary>
    public Text[] rows = [];

    /// <summary>When each row's game ended.</summary>
    public Text[] dates = [];

    /// <summary>The replay button of each row.</summary>
    public Button[] replays = [];

    /// <summary>Says there are no games yet.</summary>
    public Text? empty;

    /// <summary>What the chart and the list sit in: hidden while the history is empty.</summary>
    public SceneObject? results;

    /// <summary>Hides the screen.</summary>
    public Button? closeButton;

    /// <summary>A bar's colour, and the best bar's.</summary>
    public Color4 barColor = Color4.White, bestColor = Color4.White;

    /// <summary>
    /// Starts a replay of a stored record and calls back when it is over (on the main thread); null watches it
    /// in the game's own window (<see cref="ReplayInPlace"/>).
    /// </summary>
    public static Func<Engine, string, Action, bool>? PlayReplay { get; set; }

    // Per engine, the row whose replay just ended: the next build of that engine's scene opens the statistics again.
    private static readonly ConditionalWeakTable<Engine, StrongBox<int>> Reopen = new();

    /// <summary>
    /// The row whose replay watched in place just ended, once, for the build of <paramref name="engine"/>'s scene that
    /// follows it (the statistics open again, the focus on that row's replay button); null on any other build.
    /// </summary>
    public static int? TakeReopenRow(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Reopen.TryGetValue(engine, out var row)) return null;
        Reopen.Remove(engine);
        return row.Value;
    }

    private int focusRow = -1;

    private IReadOnlyList<StoredGame> best = [];
    private int asked;
    private bool replaying;

    /// <summary>True once the history's answer to the last opening is shown.</summary>
    public bool Shown { get; private set; }

    /// <summary>The figures as shown, for the trace and the tests.</summary>
    public HistorySummary? Summary { get; private set; }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (closeButton != null) closeButton.OnClick += Hide;
        for (int i = 0; i < replays.Length; i++)
        {
            int row = i;
            replays[i].OnClick += () => Replay(row);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (closeButton != null) closeButton.OnClick -= Hide;
    }

    /// <summary>Opens the screen and asks the history for its figures.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
    }

    /// <summary>Opens the screen as a replay watched from it ends, with the focus on that row's replay button.</summary>
    public void ShowAgain(int row)
    {
        focusRow = row;
        Show();
    }

    /// <summary>Hides the screen.</summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Shown = false;
        foreach (var f in figures) f.Content = Waiting;
        foreach (var bar in bars) bar.SceneObject.SetActive(false);
        if (bestMark != null) bestMark.SceneObject.SetActive(false);
        if (empty != null) empty.SceneObject.SetActive(false);
        if (results != null) results.SetActive(false);
        int request = ++asked;
        var history = HistoryKeeper.Find(Engine);
        if (history == null)
        {
            Apply(request, new HistorySummary(0, 0, 0, 0, TimeSpan.Zero, 0), [], []);
            return;
        }
        var summary = history.Summary();
        var last = history.LastScores(ChartGames);
        var top = history.Best(BestGames);
        var engine = Engine;
        // The answers come on the history's thread; they are shown at the start of a later frame.
        Task.WhenAll(summary, last, top).ContinueWith(_ => engine.Post(() => Apply(request, summary.Result, last.Result, top.Result)),
            TaskScheduler.Default);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (!SceneObject.IsDestroyed) PopupTrace.PopupClosed(TraceName);
    }

    private void Apply(int request, HistorySummary summary, IReadOnlyList<int> scores, IReadOnlyList<StoredGame> top)
    {
        if (IsDestroyed || request != asked || !SceneObject.ActiveInHierarchy) return;
        Summary = summary;
        best = top;
        string[] values =
        [
            Number(summary.Games),
            Number(summary.Best),
            summary.Average.ToString("0", CultureInfo.InvariantCulture),
            summary.Median.ToString("0.#", CultureInfo.InvariantCulture),
            Length(summary.Longest),
            summary.Lines.ToString("#,0", CultureInfo.InvariantCulture),
        ];
        for (int i = 0; i < figures.Length && i < values.Length; i++) figures[i].Content = values[i];
        bool none = summary.Games == 0;
        if (empty != null) empty.SceneObject.SetActive(none);
        if (results != null) results.SetActive(!none);
        DrawChart(scores);
        for (int i = 0; i < rows.Length; i++)
        {
            bool has = i < top.Count;
            rows[i].SceneObject.SetActive(has);
            if (i < replays.Length) replays[i].SceneObject.SetActive(has);
            if (i < dates.Length) dates[i].SceneObject.SetActive(has);
            if (!has) continue;
            rows[i].Content = Row(i, top[i].Game);
            if (i < dates.Length) dates[i].Content = Date(top[i].Game);
        }
        Shown = true;
        if (focusRow >= 0 && focusRow < top.Count && focusRow < replays.Length) Engine.Focus.FocusOn(replays[focusRow]);
        focusRow = -1;
        if (!Engine.Trace.Enabled) return;
        var buttons = new List<(string, RectF)>();
        if (closeButton != null) buttons.Add(("close", PopupTrace.WindowRect(Engine.Screen, closeButton)));
        for (int i = 0; i < top.Count && i < replays.Length; i++)
            buttons.Add(($"replay_{i + 1}", PopupTrace.WindowRect(Engine.Screen, replays[i])));
        PopupTrace.Popup(TraceName, buttons);
        TraceEvents.Stats("shown", summary, top.Count > 0 ? top[0].Game.Score : 0);
    }

    // One bar a game, the oldest at the left, the tallest as high as the chart; the best in its own colour, named.
    private void DrawChart(IReadOnlyList<int> scores)
    {
        int top = 0;
        for (int i = 0; i < scores.Count; i++) top = Math.Max(top, scores[i]);
        int bestAt = -1;
        for (int i = 0; i < scores.Count; i++)
            if (scores[i] == top && (bestAt < 0 || top > 0)) bestAt = i;
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            bool has = i < scores.Count;
            bar.SceneObject.SetActive(has);
            if (!has) continue;
            var rect = bar.RectTransform!;
            float h = top > 0 ? Math.Max(4f, chartHeight * scores[i] / top) : 4f;
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, h);
            bar.Color = i == bestAt ? bestColor : barColor;
        }
        if (bestMark != null && bestAt >= 0 && bestAt < bars.Length)
        {
            bestMark.SceneObject.SetActive(true);
            bestMark.Content = "Best " + Number(top);
            var at = bars[bestAt].RectTransform!.AnchoredPosition;
            var mark = bestMark.RectTransform!;
            // Kept inside the chart's width, over its bar.
            float half = mark.SizeDelta.X / 2, edge = bars.Length > 0 ? -bars[0].RectTransform!.AnchoredPosition.X : 0;
            mark.AnchoredPosition = new Vector2(Math.Clamp(at.X, -edge + half - 20, edge - half + 20), chartHeight + 40);
        }
    }

    private void Replay(int row)
    {
        if (row >= best.Count || replaying) return;
        var game = best[row];
        if (string.IsNullOrEmpty(game.Game.Record))
        {
            Engine.Log.Warning($"statistics: game {game.Id} has no record to replay");
            return;
        }
        TraceEvents.Stats("replay", Summary, game.Game.Score, game.Id);
        var play = PlayReplay ?? ReplayInPlace.Play;
        var summary = Summary;
        var engine = Engine;
        replaying = play(Engine, game.Game.Record, () =>
        {
            replaying = false;
            Reopen.AddOrUpdate(engine, new StrongBox<int>(row));
            TraceEvents.Stats("replay_ended", summary, game.Game.Score, game.Id);
        });
    }

    /// <summary>A row of the best games: its place and its score.</summary>
    public static string Row(int index, FinishedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return $"{index + 1}.  {Number(game.Score)}";
    }

    /// <summary>When a game ended, in local time.</summary>
    public static string Date(FinishedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.EndedAt.ToLocalTime().ToString("d MMM yyyy  HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>A game's length as minutes and seconds (hours first from an hour on).</summary>
    public static string Length(TimeSpan t) =>
        t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
