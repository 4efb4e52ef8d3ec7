using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>Block colours in the colour table (IDs 0..7), one art row each.</summary>
    public const int BlockColours = 8;

    /// <summary>Gray steps per colour in the block art (7 sprites a row).</summary>
    public const int BlockGraySteps = 6;

    /// <summary>Builds the colour table with the board background and the board itself.</summary>
    internal static void BuildBoard(Engine engine, MainObjControl registry)
    {
        var colours = new SceneObject(engine, "ColorControl").AddComponent<ColorControl>();
        colours.sprites = new SpriteData[BlockColours];
        for (int i = 0; i < BlockColours; i++) colours.sprites[i] = new SpriteData(null, i);
        colours.preload = BlockGraySteps;
        colours.backgroundSprites = new[]
        {
            engine.Assets.Sprite("Backgrounds/board_0.png"),
            engine.Assets.Sprite("Backgrounds/board_1.png"),
            engine.Assets.Sprite("Backgrounds/board_2.png"),
        };
        colours.background = SpriteObject(engine, colours.backgroundSprites[0], "Board Background", GameDefine.boardBackgroundLayer);
        colours.background.Transform.LocalPosition = Vector3.Zero;

        var grid = new SceneObject(engine, "Grid").AddComponent<Grid>();
        grid.numberRow = 8;
        grid.numberCol = 8;
        // Bursts start once the dropped blocks have settled (the block's durationDrop in BlockTemplate),
        // then sweep outwards fast enough to read as one motion: a full line takes about 0.3 s.
        grid.waitDelete = 0.12f;
        grid.waitPerUnit = 0.04f;
        // Game over: a block starts graying every waitUnit and fades over durationGray. A wait lasts whole
        // frames: at 60 a second 0.025 s is two (1/30 s), so the fullest board that can stand (56 blocks)
        // starts its last fade after 1.83 s and is gray at 2.13 s, well within the wait for the end popup
        // (NextViewerControl.GameOverPopupDelay); at 30, 50 or 144 frames a second it is gray by 2.5 s.
        // Three levels far apart (steps 2, 4 and 5 of 6) make the gray uneven but clearly gray.
        grid.durationGray = 0.3f;
        grid.waitUnit = 0.025f;
        grid.nonGray = 0.3f;
        grid.halfGray = 0.65f;
        grid.fullGray = 1f;
        grid.lineHighlight = BuildLineHighlight(engine);

        registry.grid = grid;
        registry.colorControl = colours;
    }

    /// <summary>The block template for the piece builder: a "Block" with its renderer and timings.</summary>
    public static Func<SceneObject> BlockTemplate(Engine engine) => () =>
    {
        var block = new SceneObject(engine, "Block");
        var render = block.AddComponent<SpriteRenderer>();
        render.SortingOrder = GameDefine.freeLayer;
        var unit = block.AddComponent<CubeUnit>();
        unit.render = render;
        // A snappy settle, shorter than the board's waitDelete so it never meets a burst.
        unit.durationDrop = 0.1f;
        // Shrink well down while the particles fly, so a burst reads as the block breaking up.
        unit.targetScale = 0.35f;
        unit.durationScaleEffect = 0.15f;
        return block;
    };
}
