using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Score;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Board;

/// <summary>
/// Just the board's side of the main scene on a headless host: the colours and the board as the scene
/// builder makes them, the real block pool and particle pool, and a score panel. Boards are drawn as
/// <see cref="BoardPicture"/>s.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    /// <summary>A frame length that adds up exactly in binary, so timings can be compared with ==.</summary>
    public const float Step = 1f / 64f;

    public readonly HeadlessHost Host;
    public MainObjControl Registry = null!;
    public Grid Grid = null!;
    public ColorControl Colors = null!;
    public PattemCreater Pool = null!;
    public EffectCtr Effects = null!;
    public InGameScript Score = null!;

    public BoardFixture()
    {
        TestWorld.Reset(MainState.State.Ingame);
        Host = new HeadlessHost();
        var engine = Host.Engine;
        engine.Build(() =>
        {
            Registry = new SceneObject("MainObjControl").AddComponent<MainObjControl>();
            MainSceneBuilder.BuildBoard(engine, Registry);
            Grid = Registry.grid;
            Colors = Registry.colorControl;

            Pool = new SceneObject("PattemCreater").AddComponent<PattemCreater>();
            Pool.blockTemplate = MainSceneBuilder.BlockTemplate(engine);
            Pool.pattemDataSave = new PattemTableObj();
            Registry.pattemCreater = Pool;

            Effects = new SceneObject("EffectCtr").AddComponent<EffectCtr>();
            Effects.particleTemplate = Particles.Template(engine);
            Effects.listGemColor = new Color4[MainSceneBuilder.BlockColours];
            for (int i = 0; i < Effects.listGemColor.Length; i++) Effects.listGemColor[i] = new Color4(i / 8f, 0.5f, 0.5f);
            Effects.durationDeactive = 0.5f;
            Registry.effectCtr = Effects;

            Score = new SceneObject("Score").AddComponent<InGameScript>();
            Score.scoreTxt = new SceneObject("ScoreText").AddComponent<Text>();
            Score.bestTxt = new SceneObject("BestText").AddComponent<Text>();
        });
        // Switched off, the canvas never starts the whole start-up; the board only needs its score panel.
        var canvas = new SceneObject(engine, "Main Canvas").AddComponent<MainCanvas>();
        canvas.Enabled = false;
        canvas.inGameScript = Score;
        Grid.Preload();
    }

    public Engine Engine => Host.Engine;

    /// <summary>Fills the board from a picture and returns the blocks by cell.</summary>
    public void Fill(params string[] picture)
    {
        foreach (var (row, col, colour) in BoardPicture.Cells(picture)) Grid.PutBlock(row, col, Block(row, col, colour), colour);
    }

    /// <summary>The board as a picture, blocks shown by colour ID.</summary>
    public string[] Picture() => BoardPicture.Of(Grid.grid);

    /// <summary>A block from the pool at rest on cell (row, col), not yet written into the board.</summary>
    public CubeUnit Block(int row, int col, int colour)
    {
        var block = Pool.CreateABlock(new Vector2(col - 3.5f, row - 3.5f), 1f);
        block.Transform.LocalScale = new Vector3(CubeUnit.RestScale, CubeUnit.RestScale, 1);
        block.SetSprite(Colors.GetSpriteData(colour));
        block.row = row;
        block.col = col;
        return block;
    }

    /// <summary>Places new blocks as a drop does (written into their cells) and returns them.</summary>
    public List<CubeUnit> Place(int colour, params (int Row, int Col)[] cells)
    {
        var placed = new List<CubeUnit>();
        foreach (var (row, col) in cells)
        {
            var block = Block(row, col, colour);
            Grid.PutBlock(row, col, block, colour);
            placed.Add(block);
        }
        return placed;
    }

    /// <summary>A piece of the given (indexRow, indexCol) places, off the board; the first is the anchor.</summary>
    public List<CubeUnit> Piece(params (int Row, int Col)[] places)
    {
        var piece = new List<CubeUnit>();
        foreach (var (row, col) in places)
        {
            var block = Pool.GetCube();
            block.indexRow = row;
            block.indexCol = col;
            piece.Add(block);
        }
        return piece;
    }

    /// <summary>True once the block has started its burst (its shrink begins at 0.8, off the rest scale).</summary>
    public static bool HasBurst(CubeUnit block) => block.Transform.LocalScale.X != CubeUnit.RestScale;

    /// <summary>Warnings a test provokes on purpose (parts of the line); any other warning or error fails it.</summary>
    public List<string> ExpectedWarnings { get; } = new();

    /// <summary>Ends the test, failing it if anything went wrong in the log (a routine that threw, a double give-back).</summary>
    public void Dispose()
    {
        var log = Host.Engine.Log;
        Host.Dispose();
        TestWorld.Reset();
        LogCheck.NothingWentWrong(log, ExpectedWarnings);
    }
}
