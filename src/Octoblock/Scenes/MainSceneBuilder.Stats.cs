using System.Numerics;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Toolkit;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>The statistics screen's column, canvas units: it fits the reference rectangle with a margin.</summary>
    public static readonly Vector2 StatsColumn = new(1000, 1800);

    private const float ChartWidth = 900f, ChartHeight = 300f, StatsRowHeight = 66f;

    // The round buttons of the exit panel's row of screens, as high as the row.

    private static readonly string[] FigureNames = ["Games", "Best", "Average", "Median", "Longest", "Lines"];

    /// <summary>
    /// The statistics screen over the whole canvas, hidden, and the two buttons that open it: one on the score panel,
    /// one in the exit panel's row of screens. Built after the exit panel, so it is drawn over it.
    /// </summary>
    internal static StatsScreen BuildStats(Engine engine, Transform canvas, InGameScript panel, ListenBackButton back)
    {
        var assets = engine.Assets;
        var root = new SceneObject(engine, "Stats Screen", canvas);
        Stretch(root.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The backdrop takes every press, so none reaches the board under it.
        root.AddComponent<Image>().Sprite = assets.Sprite(BackdropSprite);
        var column = StartupScreens.Element(engine, root.Transform, "Column", Vector2.Zero, StatsColumn).Transform;
        float top = StatsColumn.Y / 2;

        var header = StartupScreens.Element(engine, column, "Header", new Vector2(0, top - 90), new Vector2(StatsColumn.X, 180));
        header.SceneObject.AddComponent<Image>().Color = Colours.Bar;
        Label(engine, header.Transform, "Title", new Vector2(-80, 0), new Vector2(700, 130), "Statistics", Fonts.MoreGamesTitle, Colours.Text, TextAlign.Center);
        var close = StartupScreens.Element(engine, header.Transform, "Close Button", new Vector2(StatsColumn.X / 2 - 90, 0), new Vector2(130, 130));
        close.SceneObject.AddComponent<Image>().Sprite = assets.Sprite("UI/button_round.png");
        var cross = StartupScreens.Element(engine, close.Transform, "Icon", new Vector2(0, 5), new Vector2(78, 78)).SceneObject.AddComponent<Image>();
        cross.Sprite = assets.Sprite("Icons/close.png");
        cross.RaycastTarget = false;

        var screen = root.AddComponent<StatsScreen>();
        screen.closeButton = close.SceneObject.AddComponent<Button>();
        screen.barColor = Colours.Quiet;
        screen.bestColor = Colours.Accent;
        screen.chartHeight = ChartHeight;

        // Two rows of three figures, each its value over its name.
        var figures = new Text[FigureNames.Length];
        for (int i = 0; i < figures.Length; i++)
        {
            var at = new Vector2((i % 3 - 1) * 320, top - 290 - i / 3 * 170);
            var tile = StartupScreens.Element(engine, column, FigureNames[i], at, new Vector2(300, 150));
            tile.SceneObject.AddComponent<Image>().Color = Colours.Bar;
            figures[i] = Label(engine, tile.Transform, "Value", new Vector2(0, 22), new Vector2(290, 80), StatsScreen.Waiting, Fonts.EndScore, Colours.Accent, TextAlign.Center);
            Label(engine, tile.Transform, "Name", new Vector2(0, -45), new Vector2(290, 50), FigureNames[i], Fonts.PausedHint, Colours.Text, TextAlign.Center);
        }
        screen.figures = figures;

        var empty = Label(engine, column, "Empty", new Vector2(0, -50), new Vector2(880, 300), StatsScreen.EmptyText, Fonts.PopupText, Colours.Text, TextAlign.Center);
        screen.empty = empty;

        // The chart and the best games, shown once there is a game to show.
        var results = StartupScreens.Element(engine, column, "Results", Vector2.Zero, StatsColumn).SceneObject;
        screen.results = results;
        float chartBase = top - 1000;
        Label(engine, results.Transform, "Chart Title", new Vector2(0, chartBase + ChartHeight + 110), new Vector2(900, 60), $"Last {StatsScreen.ChartGames} games",
            Fonts.PausedHint, Colours.Quiet, TextAlign.Left);
        var chart = StartupScreens.Element(engine, results.Transform, "Chart", new Vector2(0, chartBase), new Vector2(ChartWidth, 0));
        var axis = StartupScreens.Element(engine, chart.Transform, "Axis", new Vector2(0, -3), new Vector2(ChartWidth + 10, 6)).SceneObject.AddComponent<Image>();
        axis.Color = Colours.Text;
        axis.RaycastTarget = false;
        var bars = new Image[StatsScreen.ChartGames];
        float slot = ChartWidth / bars.Length;
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = StartupScreens.Element(engine, chart.Transform, $"Bar {i + 1}", new Vector2(-ChartWidth / 2 + slot * (i + 0.5f), 0), new Vector2(slot * 0.7f, 4));
            // Grows up from the axis.
            bar.Pivot = new Vector2(0.5f, 0);
            bars[i] = bar.SceneObject.AddComponent<Image>();
            bars[i].RaycastTarget = false;
        }
        screen.bars = bars;
        screen.bestMark = Label(engine, chart.Transform, "Best Mark", new Vector2(0, ChartHeight + 40), new Vector2(260, 56), "", Fonts.PausedHint, Colours.Accent, TextAlign.Center);

        float listTop = chartBase - 80;
        Label(engine, results.Transform, "Best Title", new Vector2(0, listTop), new Vector2(900, 60), "Best games", Fonts.PausedHint, Colours.Quiet, TextAlign.Left);
        var rows = new Text[StatsScreen.BestGames];
        var dates = new Text[StatsScreen.BestGames];
        var replays = new Button[StatsScreen.BestGames];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = listTop - 75 - i * StatsRowHeight;
            rows[i] = Label(engine, results.Transform, $"Best {i + 1}", new Vector2(-200, y), new Vector2(500, StatsRowHeight), "", Fonts.PausedHint, Colours.Text, TextAlign.Left);
            dates[i] = Label(engine, results.Transform, $"Date {i + 1}", new Vector2(90, y), new Vector2(500, StatsRowHeight), "", Fonts.PausedHint, Colours.Quiet, TextAlign.Right);
            var play = StartupScreens.Element(engine, results.Transform, $"Replay {i + 1}", new Vector2(StatsColumn.X / 2 - 80, y), new Vector2(60, 60));
            play.SceneObject.AddComponent<Image>().Sprite = assets.Sprite("UI/button_round.png");
            var icon = StartupScreens.Element(engine, play.Transform, "Icon", new Vector2(2, 2), new Vector2(36, 36)).SceneObject.AddComponent<Image>();
            icon.Sprite = assets.Sprite("Icons/replay_game.png");
            icon.RaycastTarget = false;
            replays[i] = play.SceneObject.AddComponent<Button>();
        }
        screen.rows = rows;
        screen.dates = dates;
        screen.replays = replays;

        var keys = root.AddComponent<FocusScope>();
        keys.Default = screen.closeButton;
        keys.Cancel = screen.closeButton;
        root.SetActive(false);
        // Back from a stored game watched again: the statistics are where the player left them.
        if (StatsScreen.TakeReopenRow(engine) is int row) screen.ShowAgain(row);

        // On the score panel, at the left of the undo button's row; it zooms on a click as the others do.
        var open = ScoreElement(engine, panel.Transform, "Stats Button", new Vector2(0, 1), new Vector2(80, -160), new Vector2(84, 84));
        open.AddComponent<Image>().Sprite = assets.Sprite("Icons/stats.png");
        open.AddComponent<Button>();
        open.AddComponent<OnClickCanvasButton>().onClick = screen.Show;

        // In the exit panel's row of screens; closing the statistics goes back to the panel.
        if (back.exitPop is { } exitPop && exitPop.GetComponent<ExitPanel>() is { } exit)
            exit.statsButton = ScreensRowRoundButton(engine, exitPop, "Stats Button", -180, assets.Sprite("Icons/stats.png"), screen.Show);
        return screen;
    }

    private static Text Label(Engine engine, Transform parent, string name, Vector2 position, Vector2 size, string content, float fontSize, Color4 color, TextAlign align)
    {
        var text = StartupScreens.Element(engine, parent, name, position, size).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Align = align;
        text.RaycastTarget = false;
        return text;
    }
}
