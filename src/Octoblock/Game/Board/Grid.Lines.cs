using System.Collections;
using Octoblock.Game.Rules;
using Octoblock.Platform.Routines;

namespace Octoblock.Game.Board;

public sealed partial class Grid
{
    /// <summary>Side of the preview's test grid; the preview only works on an 8 × 8 board.</summary>
    public const int PreviewSize = 8;

    /// <summary>A block recoloured by the preview and the colour it had before.</summary>
    public record struct fillData
    {
        /// <summary>The block's row.</summary>
        public int cubeRow;

        /// <summary>The block's column.</summary>
        public int cubeCol;

        /// <summary>The block's colour before the preview.</summary>
        public SpriteData data;

        /// <summary>A record for the block on (cubeRow, cubeCol).</summary>
        public fillData(int cubeRow, int cubeCol, SpriteData data)
        {
            this.cubeRow = cubeRow;
            this.cubeCol = cubeCol;
            this.data = data;
        }
    }

    /// <summary>A block of a clearing sweep; old blocks (isWait) burst after a pause.</summary>
    public record struct unitWait
    {
        /// <summary>The block being cleared.</summary>
        public CubeUnit unit;

        /// <summary>True when the block was on the board before this placement.</summary>
        public bool isWait;

        /// <summary>A sweep entry.</summary>
        public unitWait(CubeUnit unit, bool isWait)
        {
            this.unit = unit;
            this.isWait = isWait;
        }
    }

    /// <summary>Lights over the previewed lines; none where the scene has no lights.</summary>
    public LineHighlight? lineHighlight;

    // Sweep lists are reused: a clear makes two per line, and its bursts hand them back when they end.
    private readonly Stack<List<unitWait>> sweepPool = new();

    // The bursts under way, so an undo can call off what has not burst yet.
    private readonly List<(RoutineHandle Routine, List<unitWait> Sweep)> bursting = new();

    /// <summary>Shows in <paramref name="data"/>'s colour every line the piece would complete with its anchor
    /// on (mainRow, mainCol). The caller has checked the fit and called <see cref="ClearLight"/>.</summary>
    public void CheckGridFillTest(IReadOnlyList<CubeUnit> listUnit, int mainRow, int mainCol, SpriteData data, float normalScale)
    {
        var lines = board.CompletedBy(ShapeOf(listUnit), mainRow, mainCol);
        for (int k = 0; k < PreviewSize; k++)
        {
            if (lines.HasRow(k))
            {
                ChangeSpriteFillRow(k, data);
                lineHighlight?.ShowRow(k);
            }
            if (lines.HasCol(k))
            {
                ChangeSpriteFillCol(k, data);
                lineHighlight?.ShowCol(k);
            }
        }
    }

    /// <summary>Ends the preview: every recoloured block gets its own colour back.</summary>
    public void ClearLight()
    {
        for (int i = 0; i < listLight.Count; i++)
        {
            var record = listLight[i];
            grid[record.cubeRow, record.cubeCol]?.SetSprite(record.data);
        }
        listLight.Clear();
        lineHighlight?.Hide();
    }

    /// <summary>Forgets the preview without touching any block (the recoloured blocks are bursting).</summary>
    public void ClearListLight()
    {
        listLight.Clear();
        lineHighlight?.Hide();
    }

    /// <summary>Recolours every block of a row, remembering each one's colour the first time.</summary>
    public void ChangeSpriteFillRow(int row, SpriteData data)
    {
        for (int c = 0; c < numberCol; c++) Recolour(grid[row, c], data);
    }

    /// <summary>Recolours every block of a column, remembering each one's colour the first time.</summary>
    public void ChangeSpriteFillCol(int col, SpriteData data)
    {
        for (int r = 0; r < numberRow; r++) Recolour(grid[r, col], data);
    }

    /// <summary>
    /// Clears every row and column the placed blocks completed: the cells empty at once, the blocks burst
    /// outward from the piece after the drop (<paramref name="timeWait"/> seconds). Scores the placement;
    /// sets <paramref name="isCollect"/> when at least one line went. Returns the number of lines cleared.
    /// </summary>
    public int CheckGrid(List<CubeUnit> newCubeUnit, float timeWait, ref bool isCollect)
    {
        KeepInStep();
        // The lines are those full at the drop, counted together: a row stays full after a column through it went.
        var lines = board.Full(PlacedCells(newCubeUnit));
        for (int c = 0; c < numberCol; c++)
            if (lines.HasCol(c)) deleteCol(c, newCubeUnit, timeWait);
        for (int r = 0; r < numberRow; r++)
            if (lines.HasRow(r)) deleteRow(r, newCubeUnit, timeWait);
        int count = lines.Count;

        MainCanvas.Main!.inGameScript.UpScoreTxt(BoardState.Points(count, newCubeUnit.Count));

        if (count > 0)
        {
            isCollect = true;
            ClearListLight();
        }
        return count;
    }

    /// <summary>True when every cell of the row holds a block, a placed block, or lies in a cleared column
    /// (a row full at the drop stays full after the columns have gone).</summary>
    public bool isRowFull(int row, List<CubeUnit> newCubeUnit, List<int> listColDeleted)
    {
        ulong also = PlacedCells(newCubeUnit);
        foreach (int c in listColDeleted) also |= BoardState.ColCells(c);
        return board.IsRowFull(row, also);
    }

    /// <summary>True when every cell of the column holds a block or a placed block.</summary>
    public bool isColFull(int col, List<CubeUnit> newCubeUnit) => board.IsColFull(col, PlacedCells(newCubeUnit));

    // The cells of placed blocks; a drop has written them already, a caller that has not still counts them.
    private static ulong PlacedCells(List<CubeUnit> newCubeUnit)
    {
        ulong cells = 0;
        for (int i = 0; i < newCubeUnit.Count; i++)
        {
            var u = newCubeUnit[i];
            if (BoardState.OnBoard(u.row, u.col)) cells |= BoardState.Cell(u.row, u.col);
        }
        return cells;
    }

    private void Recolour(CubeUnit? block, SpriteData data)
    {
        if (block == null) return;
        if (!IsRecorded(block)) listLight.Add(new fillData(block.row, block.col, block.myData));
        block.SetSprite(data);
    }

    private bool IsRecorded(CubeUnit block)
    {
        for (int i = 0; i < listLight.Count; i++)
            if (listLight[i].cubeRow == block.row && listLight[i].cubeCol == block.col) return true;
        return false;
    }

    private void deleteCol(int col, List<CubeUnit> newCubeUnit, float timeWait)
    {
        int anchor = AnchorLine(newCubeUnit, col, byRow: false);
        var up = TakeSweepList();
        for (int r = anchor; r < numberRow; r++) TakeForSweep(r, col, newCubeUnit, up);
        var down = TakeSweepList();
        for (int r = anchor - 1; r >= 0; r--) TakeForSweep(r, col, newCubeUnit, down);
        StartBurst(up, timeWait);
        StartBurst(down, timeWait);
    }

    private void deleteRow(int row, List<CubeUnit> newCubeUnit, float timeWait)
    {
        int anchor = AnchorLine(newCubeUnit, row, byRow: true);
        var right = TakeSweepList();
        for (int c = anchor; c < numberCol; c++) TakeForSweep(row, c, newCubeUnit, right);
        var left = TakeSweepList();
        for (int c = anchor - 1; c >= 0; c--) TakeForSweep(row, c, newCubeUnit, left);
        StartBurst(right, timeWait);
        StartBurst(left, timeWait);
    }

    /// <summary>Where a line's sweeps start: for a row the column of the first placed block in it, for a
    /// column the row of the first placed block in it; else that of the first placed block.</summary>
    private static int AnchorLine(List<CubeUnit> newCubeUnit, int line, bool byRow)
    {
        for (int i = 0; i < newCubeUnit.Count; i++)
        {
            var u = newCubeUnit[i];
            if (byRow ? u.row == line : u.col == line) return byRow ? u.col : u.row;
        }
        if (newCubeUnit.Count == 0) return 0;
        return byRow ? newCubeUnit[0].col : newCubeUnit[0].row;
    }

    private void TakeForSweep(int r, int c, List<CubeUnit> newCubeUnit, List<unitWait> sweep)
    {
        var block = TakeBlock(r, c);
        if (block == null) return;
        sweep.Add(new unitWait(block, !IsInList(r, c, newCubeUnit)));
    }

    private List<unitWait> TakeSweepList() =>
        sweepPool.Count > 0 ? sweepPool.Pop() : new List<unitWait>(Math.Max(numberRow, numberCol));

    private void StartBurst(List<unitWait> sweep, float timeWait)
    {
        // A row full only through the cleared columns has no blocks left: nothing to wait for.
        if (sweep.Count == 0)
        {
            sweepPool.Push(sweep);
            return;
        }
        for (int i = bursting.Count - 1; i >= 0; i--)
            if (!bursting[i].Routine.IsRunning) bursting.RemoveAt(i);
        bursting.Add((StartRoutine(Burst(sweep, timeWait)), sweep));
    }

    /// <summary>Ends every burst under way at once: the blocks that have not burst yet go back to the pool
    /// without bursting; those already bursting end their short shrink by themselves.</summary>
    public void FinishBursts()
    {
        foreach (var (routine, sweep) in bursting)
        {
            if (!routine.IsRunning) continue;
            routine.Stop();
            foreach (var entry in sweep)
            {
                if (entry.unit == null) continue;
                entry.unit.Halt();
                pattemCreater.SetCube(entry.unit);
            }
            sweep.Clear();
            sweepPool.Push(sweep);
        }
        bursting.Clear();
    }

    private IEnumerator Burst(List<unitWait> sweep, float timeWait)
    {
        yield return Wait.Seconds(waitDelete + timeWait);
        for (int i = 0; i < sweep.Count; i++)
        {
            if (sweep[i].isWait) yield return Wait.Seconds(waitPerUnit);
            var unit = sweep[i].unit;
            // Marked as burst, so a burst called off part-way leaves this block to end its own shrink.
            sweep[i] = default;
            unit.Effect();
        }
        // A burst stopped part-way keeps its list; the pool just makes another one later.
        sweep.Clear();
        sweepPool.Push(sweep);
    }
}
