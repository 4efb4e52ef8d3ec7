using System.Collections;
using Octoblock.Platform.Core;
using Octoblock.Platform.Routines;

namespace Octoblock.Game.Board;

public sealed partial class Grid
{
    /// <summary>Share of the board's blocks that thinning bursts.</summary>
    public const float ThinningShare = 0.7f;

    /// <summary>Seconds between two bursts of the thinning.</summary>
    public const float ThinningInterval = 0.03f;

    /// <summary>Grays the board block by block in random order (<paramref name="isGrayIn"/> true), or brings
    /// every block back to its colour (false).</summary>
    public RoutineHandle GrayScaleMap(bool isGrayIn) => StartRoutine(GrayWalk(isGrayIn));

    /// <summary>Bursts <see cref="ThinningShare"/> of the board's blocks, picked at random: cells empty at once,
    /// one burst every <see cref="ThinningInterval"/>. Adds no score.</summary>
    public void DeleteSomeBlock()
    {
        var remaining = new List<CubeUnit>();
        for (int r = 0; r < numberRow; r++)
            for (int c = 0; c < numberCol; c++)
                if (grid[r, c] is { } block) remaining.Add(block);

        // In 32-bit floats, as the share is defined: 10 blocks give 7, 3 give 2, 1 gives none.
        float share = remaining.Count * ThinningShare;
        int count = (int)share;
        var removal = new List<CubeUnit>(count);
        for (int i = 0; i < count; i++)
        {
            int pick = Engine.Random.Next(remaining.Count);
            var block = remaining[pick];
            removal.Add(block);
            TakeBlock(block.row, block.col);
            remaining.RemoveAt(pick);
        }
        if (removal.Count > 0) StartRoutine(BurstSpaced(removal));
    }

    /// <summary>The gray level for a uniform draw <paramref name="v"/> in 0..1: about 70 per cent
    /// <see cref="fullGray"/>, 20 per cent <see cref="halfGray"/>, 10 per cent <see cref="nonGray"/>.</summary>
    public float GetRandGray(float v) => v > 0.3f ? fullGray : v > 0.1f ? halfGray : nonGray;

    /// <summary>A gray level drawn at random; see <see cref="GetRandGray(float)"/>.</summary>
    public float GetRandGray() => GetRandGray(Engine.Random.NextSingle());

    private IEnumerator GrayWalk(bool isGrayIn)
    {
        var cells = new List<Vec2>(numberRow * numberCol);
        for (int r = 0; r < numberRow; r++)
            for (int c = 0; c < numberCol; c++)
                cells.Add(new Vec2(r, c));

        while (cells.Count > 0)
        {
            int pick = Engine.Random.Next(cells.Count);
            var cell = cells[pick];
            // Read when the cell's turn comes: blocks that left are skipped, blocks that arrived are included.
            var block = grid[cell.R, cell.C];
            if (block != null)
            {
                float level;
                if (isGrayIn)
                {
                    level = GetRandGray();
                    block.targetGray = level;
                }
                else
                {
                    level = block.targetGray;
                }
                StartRoutine(Fade(block, level, isGrayIn));
                yield return Wait.Seconds(waitUnit);
            }
            cells.RemoveAt(pick);
        }
    }

    private IEnumerator Fade(CubeUnit block, float g0, bool isGrayIn)
    {
        float timer = 0;
        // With no fade time at all, graying shows the target level at once.
        float level = isGrayIn ? g0 : 0;
        while (timer < durationGray)
        {
            // A block that left the board (burst, back in the pool, maybe reused) is no longer ours to paint.
            if (grid[block.row, block.col] != block) yield break;
            timer += Time.DeltaTime;
            level = isGrayIn ? g0 * timer / durationGray : g0 * MathF.Max(1 - timer / durationGray, 0);
            block.SetSprite(colorCtr.GetSprite(block.GetSpriteID, level));
            yield return null;
        }
        if (grid[block.row, block.col] != block) yield break;
        if (isGrayIn) block.SetSprite(colorCtr.GetSprite(block.GetSpriteID, level));
        else block.SetSprite(colorCtr.GetSpriteData(block.GetSpriteID));
    }

    private IEnumerator BurstSpaced(List<CubeUnit> removal)
    {
        for (int i = 0; i < removal.Count; i++)
        {
            if (i > 0) yield return Wait.Seconds(ThinningInterval);
            removal[i].Effect();
        }
    }
}
