using System.Diagnostics;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Services;
using Octoblock.Tests.Toolkit.Popups;

namespace Octoblock.Tests.Game.Screens;

/// <summary>The statistics screen in the running main scene, over a history file of known games.</summary>
public sealed class StatsScreenTests : IDisposable
{
    private static readonly DateTimeOffset Day = new(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);
    private readonly PopupSceneFixture scene = new();

    public void Dispose()
    {
        StatsScreen.PlayReplay = null;
        HistoryKeeper.Close(Engine);
        scene.Dispose();
    }

    private Engine Engine => scene.Engine;

    private StatsScreen Screen => Engine.Objects.Single(o => o.Name == "Stats Screen").GetComponent<StatsScreen>()!;

    private static FinishedGame Game(int minute, int score, int seconds, int lines, string record) =>
        new(Day.AddMinutes(minute), Day.AddMinutes(minute).AddSeconds(seconds), score, score / 10, lines, 1, minute, "classic", false, record);

    private void Tap(string keys)
    {
        foreach (var name in keys.Split(' '))
        {
            scene.Host.Advance(0.25, PopupSceneFixture.Frame);
            scene.Host.PressKey(Enum.Parse<Key>(name));
            scene.Frames(1);
        }
        scene.Host.Advance(0.5, PopupSceneFixture.Frame);
    }

    // The history answers on its own thread: frames run until the answer is on screen.
    private void UntilShown()
    {
        var watch = Stopwatch.StartNew();
        while (!Screen.Shown)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the history's answer never came");
            scene.Frames(1);
            Thread.Sleep(1);
        }
    }

    private static Button ButtonOf(SceneObject o) => o.GetComponent<Button>()!;

    [Fact]
    public async Task The_score_panels_button_shows_the_figures_the_chart_and_the_best_games_and_a_row_replays_its_own_record()
    {
        HistoryKeeper.Open(Engine);
        var history = HistoryKeeper.Find(Engine)!;
        await history.Add(Game(0, 120, 90, 6, "{\"first\":1}"));
        await history.Add(Game(5, 300, 200, 14, "{\"best\":1}"));
        await history.Add(Game(9, 40, 30, 2, "{\"last\":1}"));

        var open = scene.Score.SceneObject.FindChild("Stats Button")!;
        scene.Press(ButtonOf(open));
        // The button zooms, then opens the screen.
        scene.Host.Advance(0.3, PopupSceneFixture.Frame);
        Assert.True(Screen.SceneObject.ActiveSelf);
        UntilShown();

        Assert.Equal(["3", "300", "153", "120", "3:20", "22"], Screen.figures.Select(f => f.Content));
        // One bar a game, oldest first, the tallest as high as the chart and in the best's colour.
        var bars = Screen.bars.Where(b => b.SceneObject.ActiveSelf).ToArray();
        Assert.Equal(3, bars.Length);
        Assert.Same(Screen.bars[0], bars[0]);
        Assert.Equal([Screen.chartHeight * 120 / 300, Screen.chartHeight, Screen.chartHeight * 40 / 300], bars.Select(b => b.RectTransform!.SizeDelta.Y));
        Assert.Equal([Screen.barColor, Screen.bestColor, Screen.barColor], bars.Select(b => b.Color));
        Assert.Equal("Best 300", Screen.bestMark!.Content);
        Assert.True(Screen.bestMark.SceneObject.ActiveSelf);
        Assert.False(Screen.empty!.SceneObject.ActiveSelf);
        // The best first, each row with its own replay button, the rest hidden.
        Assert.Equal(["1.  300", "2.  120", "3.  40"], Screen.rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Content));
        Assert.Equal(Day.AddMinutes(5).AddSeconds(200).ToLocalTime().ToString("d MMM yyyy  HH:mm", System.Globalization.CultureInfo.InvariantCulture), Screen.dates[0].Content);
        Assert.Equal(3, Screen.replays.Count(b => b.SceneObject.ActiveSelf));

        var played = new List<string>();
        Action? ended = null;
        StatsScreen.PlayReplay = (_, record, done) =>
        {
            played.Add(record);
            ended = done;
            return true;
        };
        scene.Press(Screen.replays[0]);
        scene.Press(Screen.replays[2]);
        // One replay at a time: the second press waits for the first to end.
        Assert.Equal(["{\"best\":1}"], played);
        ended!();
        scene.Press(Screen.replays[2]);
        Assert.Equal(["{\"best\":1}", "{\"last\":1}"], played);
        Assert.True(Screen.SceneObject.ActiveSelf);

        // Escape closes it and the keys are the game's again.
        Tap("Escape");
        Assert.False(Screen.SceneObject.ActiveSelf);
        Assert.False(Engine.Focus.IsOpen);

        // A replay's end opens the statistics again only in its own run's next scene, not in another run's.
        using var other = new PopupSceneFixture();
        Assert.False(other.Engine.Objects.Single(o => o.Name == "Stats Screen").ActiveSelf);
    }

    [Fact]
    public void From_the_exit_panel_by_keys_an_empty_history_says_so_and_escape_goes_back_to_the_panel()
    {
        HistoryKeeper.Open(Engine);
        var exit = Engine.Objects.Single(o => o.Name == "exitPop");
        Tap("Escape");
        Assert.True(exit.ActiveSelf);
        // Yes is focused; Tab goes round to the switches, then the row of screens.
        Tap("Tab Tab Tab Tab");
        Assert.Equal("Stats Button", Engine.Focus.Focused?.SceneObject.Name);
        Tap("Enter");
        Assert.True(Screen.SceneObject.ActiveSelf);
        UntilShown();

        Assert.True(Screen.empty!.SceneObject.ActiveSelf);
        Assert.Equal(StatsScreen.EmptyText, Screen.empty.Content);
        Assert.False(Screen.results!.ActiveSelf);
        Assert.Equal(["0", "0", "0", "0", "0:00", "0"], Screen.figures.Select(f => f.Content));
        Assert.DoesNotContain(Screen.bars, b => b.SceneObject.ActiveSelf);

        Tap("Escape");
        Assert.False(Screen.SceneObject.ActiveSelf);
        Assert.True(exit.ActiveSelf);
        Tap("Escape");
        Assert.False(exit.ActiveSelf);
    }
}
