using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;

namespace Octoblock.Scenes;

/// <summary>What the start-up scenes share: their canvas, the game's backdrop and the block logo with the name.</summary>
internal static class StartupScreens
{
    /// <summary>Colours of the logo's eight blocks, clockwise from the top left (rows of BlockAlias).</summary>
    private static readonly int[] LogoColours = { 0, 1, 2, 3, 4, 5, 6, 7 };

    /// <summary>The backdrop behind every start-up screen.</summary>
    public const string BackdropArt = MainSceneBuilder.BackdropSprite;

    /// <summary>The art of the logo's block of a colour.</summary>
    public static string LogoBlockArt(int colour) => $"BlockAlias/block_{colour}_00.png";

    /// <summary>Every image the backdrop and the logo draw.</summary>
    public static IReadOnlyList<string> Art
    {
        get
        {
            // Read before the first frame, when nothing else has loaded LINQ's assembly.
            var art = new List<string> { BackdropArt };
            foreach (var colour in LogoColours)
                if (!art.Contains(LogoBlockArt(colour))) art.Add(LogoBlockArt(colour));
            return art;
        }
    }

    /// <summary>Edge of one logo block in canvas units.</summary>
    public const float LogoBlock = 132f;

    /// <summary>A full-screen canvas at the main scene's reference size with the backdrop stretched over it.</summary>
    public static Transform Canvas(Engine engine, string name)
    {
        var canvasObject = new SceneObject(engine, name);
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        MainSceneBuilder.FitCanvas(scaler);
        var backdrop = Element(engine, canvasObject.Transform, "Backdrop", Vector2.Zero, Vector2.Zero);
        backdrop.AnchorMin = Vector2.Zero;
        backdrop.AnchorMax = Vector2.One;
        var image = backdrop.SceneObject.AddComponent<Image>();
        image.Sprite = engine.Assets.Sprite(BackdropArt);
        engine.Screen.BarBackdrop = image.Sprite;
        image.RaycastTarget = false;
        return canvasObject.Transform;
    }

    /// <summary>Eight blocks in a ring, an "O" of the board's own pieces, with the game's name under it.</summary>
    public static void Logo(Engine engine, Transform canvas, Vector2 centre, float scale)
    {
        var logo = Element(engine, canvas, "Logo", centre, new Vector2(3 * LogoBlock, 3 * LogoBlock));
        logo.Transform.LocalScale = new Vector3(scale, scale, 1);
        var ring = new[] { (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0) };
        for (int i = 0; i < ring.Length; i++)
        {
            var (x, y) = ring[i];
            var block = Element(engine, logo.Transform, $"Logo Block {i}", new Vector2(x * LogoBlock, y * LogoBlock), new Vector2(LogoBlock, LogoBlock));
            var image = block.SceneObject.AddComponent<Image>();
            image.Sprite = engine.Assets.Sprite(LogoBlockArt(LogoColours[i]));
            image.RaycastTarget = false;
        }
        var title = Element(engine, logo.Transform, "Title", new Vector2(0, -2.6f * LogoBlock), new Vector2(900, 170)).SceneObject.AddComponent<Text>();
        title.Content = "Octoblock";
        title.FontSize = Theme.Current.Fonts.GameName;
        title.Color = Theme.Current.Colours.Text;
        title.RaycastTarget = false;
    }

    /// <summary>An interface element centred on its parent's centre, moved by <paramref name="position"/>.</summary>
    public static RectTransform Element(Engine engine, Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rect = new SceneObject(engine, name, parent).AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}
