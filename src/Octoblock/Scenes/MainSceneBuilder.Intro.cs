using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>Thickness of the frame bars (24 px of art).</summary>
    public const float FrameThickness = 0.375f;

    /// <summary>The frame around the board, its corner pieces and glows, and the intro that brings them in.</summary>
    internal static ScreenCtr BuildIntro(Engine engine)
    {
        var assets = engine.Assets;
        var root = new SceneObject(engine, "ScreenCtr");
        var intro = root.AddComponent<ScreenCtr>();
        // The bars straddle the picture's edge: outside it they would not fit the 9-unit-wide view
        // (BoardExtent + 2 × FrameThickness), and inside they still clear the outer cells by 1/16 unit.
        float bar = BoardExtent / 2f;
        intro.partTop = FramePart(engine, "Frame/frame_top.png", "Frame Top", root, new Vector3(0, bar, 0));
        intro.partDown = FramePart(engine, "Frame/frame_down.png", "Frame Down", root, new Vector3(0, -bar, 0));
        intro.partLeft = FramePart(engine, "Frame/frame_left.png", "Frame Left", root, new Vector3(-bar, 0, 0));
        intro.partRight = FramePart(engine, "Frame/frame_right.png", "Frame Right", root, new Vector3(bar, 0, 0));

        // The corner bosses cap the bar ends, so they are the group that ends fully opaque; the glows
        // behind the board's corners are the group that stays a little dimmed.
        var corners = new[] { new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, -1) };
        intro.listSprites1 = new SpriteRenderer[corners.Length];
        intro.listSprites2 = new SpriteRenderer[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var at = new Vector3(corners[i] * bar, 0);
            var glow = SpriteObject(engine, assets.Sprite($"Decor/decor2_{i}.png"), $"Decor2 {i}", GameDefine.glowDecorLayer, root.Transform);
            glow.Transform.LocalPosition = at;
            intro.listSprites1[i] = glow;
            var corner = SpriteObject(engine, assets.Sprite($"Decor/decor1_{i}.png"), $"Decor1 {i}", GameDefine.cornerDecorLayer, root.Transform);
            corner.Transform.LocalPosition = at;
            intro.listSprites2[i] = corner;
        }
        return intro;
    }

    private static Transform FramePart(Engine engine, string sprite, string name, SceneObject root, Vector3 at)
    {
        var part = SpriteObject(engine, engine.Assets.Sprite(sprite), name, GameDefine.frameLayer, root.Transform).Transform;
        part.LocalPosition = at;
        return part;
    }
}
