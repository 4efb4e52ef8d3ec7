using System.Globalization;
using System.Numerics;
using Octoblock.Game.Play;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>The Daily button on the score panel: today's game from the classic one, and back. In the day's game
    /// it is lit in the accent colour and a label under the score names the day.</summary>
    internal static void BuildDailyButton(Engine engine, InGameScript panel)
    {
        bool daily = DailyGame.IsOn(engine);
        var day = DailyGame.For(engine);
        var buttonObject = ScoreElement(engine, panel.Transform, "Daily Button", new Vector2(0, 1), new Vector2(180, -160), new Vector2(84, 84));
        var image = buttonObject.AddComponent<Image>();
        image.Sprite = engine.Assets.Sprite("Icons/daily.png");
        image.Color = daily ? Colours.Accent : Colours.Text;
        buttonObject.AddComponent<Button>();
        buttonObject.AddComponent<OnClickCanvasButton>().onClick = day.Toggle;
        if (!daily) return;
        // Under the score, where the new-best banner shows for a moment: the player always knows which game this is.
        var label = ScoreLabel(engine, panel.Transform, "Daily Label", new Vector2(0.5f, 1), new Vector2(0, -178), new Vector2(420, 52), Fonts.DailyLabel,
            Colours.Accent, TextAlign.Center);
        label.Content = DailyLabel(PlaySession.For(engine).Day);
    }

    /// <summary>What the score panel says in the day's game: "DAILY" and the day, e.g. "DAILY DEC 26".</summary>
    public static string DailyLabel(DateOnly day) =>
        "DAILY " + day.ToString("MMM d", CultureInfo.InvariantCulture).ToUpperInvariant();

    /// <summary>The exit panel's round Daily button, in its row of the game's own screens.</summary>
    private static void BuildDailyRoundButton(Engine engine, Transform panel, ExitPanel exit)
    {
        exit.dailyButton = ScreensRowRoundButton(engine, panel.SceneObject, "Daily Button", 180, engine.Assets.Sprite("Icons/daily.png"), () =>
        {
            exit.OnNo();
            DailyGame.For(engine).Toggle();
        });
        if (DailyGame.IsOn(engine)) exit.dailyButton.SceneObject.FindChild("Icon")!.GetComponent<Image>()!.Color = Colours.Accent;
    }
}
