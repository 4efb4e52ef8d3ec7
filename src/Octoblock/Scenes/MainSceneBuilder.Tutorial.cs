using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>The lesson card in canvas units at its full world height: the board's width, a line and its button.</summary>
    public static readonly Vector2 TutorialCardSize = new(Tutorial.CardWorldWidth * 120f, Tutorial.CardWorldHeight * 120f);

    /// <summary>The first game's lessons: the shadow's figures and a card under the play, hidden until a new player's game.</summary>
    internal static Tutorial BuildTutorial(Engine engine, MainObjControl registry, Transform canvas, Camera camera, CanvasScaler scaler)
    {
        var (card, line, button, label) = PlayCard(engine, canvas, "Tutorial");

        var tutorial = new SceneObject(engine, "Tutorial").AddComponent<Tutorial>();
        tutorial.groundView = registry.groundView;
        tutorial.card = card;
        tutorial.line = line;
        tutorial.button = button;
        tutorial.buttonLabel = label;
        tutorial.camera = camera;
        tutorial.canvasScaler = scaler;
        tutorial.canvasUnitsPerWorldUnit = CanvasPerWorldUnit;
        return tutorial;
    }

    /// <summary>
    /// A card of <see cref="TutorialCardSize"/> under <paramref name="parent"/>, hung from its top edge: a line and a
    /// button at its right, named after <paramref name="name"/>. The lessons' card and the replay's are made alike.
    /// </summary>
    private static (RectTransform Card, Text Line, Button Button, Text Label) PlayCard(Engine engine, Transform parent, string name)
    {
        var assets = engine.Assets;
        var card = new SceneObject(engine, name + " Card", parent).AddComponent<RectTransform>();
        // Hung from its top edge, under the tray or at the foot of the wide column.
        card.Pivot = new Vector2(0.5f, 1f);
        card.SizeDelta = TutorialCardSize;
        var pane = card.SceneObject.AddComponent<Image>();
        pane.Sprite = assets.Sprite("UI/pane.png");
        // Presses beside its button go through to the game.
        pane.RaycastTarget = false;

        float w = TutorialCardSize.X, h = TutorialCardSize.Y;
        // From the card's left edge to its button, with a margin on both: the longest line fits at the line's size.
        var lineRect = StartupScreens.Element(engine, card.Transform, name + " Line", new Vector2(-105, 0), new Vector2(w - 230, h - 16));
        var line = lineRect.SceneObject.AddComponent<Text>();
        line.FontSize = Fonts.TutorialLine;
        line.Color = Colours.Text;
        line.Align = TextAlign.Center;
        line.RaycastTarget = false;

        var buttonRect = StartupScreens.Element(engine, card.Transform, name + " Button", new Vector2(w / 2 - 110, 0), new Vector2(190, 80));
        buttonRect.SceneObject.AddComponent<Image>().Sprite = assets.Sprite("UI/button_calm.png");
        var button = buttonRect.SceneObject.AddComponent<Button>();
        var label = StartupScreens.Element(engine, buttonRect.Transform, "Label", new Vector2(0, 3), new Vector2(190, 70)).SceneObject.AddComponent<Text>();
        label.FontSize = Fonts.TutorialButton;
        label.Color = Colours.Text;
        label.Align = TextAlign.Center;
        label.RaycastTarget = false;
        return (card, line, button, label);
    }
}
