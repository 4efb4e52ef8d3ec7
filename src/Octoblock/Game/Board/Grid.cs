using Octoblock.Game.Pieces;
using Octoblock.Game.Rules;
using Octoblock.Platform.Core;

namespace Octoblock.Game.Board;

/// <summary>
/// The board: the cell array of blocks the views draw, and under it the rules' own board
/// (<see cref="BoardState"/>), kept in step with it by <see cref="PutBlock"/> and <see cref="TakeBlock"/>,
/// the only writers of either. Line preview and clearing live in Grid.Lines.cs, the end-of-game gray-out
/// and the thinning in Grid.GrayOut.cs. Cell (row, col) is centred at the world point (col − 3.5, row − 3.5);
/// row 0 is the bottom row.
/// </summary>
public sealed partial class Grid : Component
{
    /// <summary>Number of columns.</summary>
    public int numberCol;

    /// <summary>Number of rows.</summary>
    public int numberRow;

    /// <summary>The cells, indexed [row, col]; null is an empty cell.</summary>
    public CubeUnit?[,] grid = new CubeUnit?[0, 0];

    /// <summary>Seconds before a cleared line starts to burst.</summary>
    public float waitDelete;

    /// <summary>Seconds between the bursts of two old blocks of a cleared line.</summary>
    public float waitPerUnit;

    /// <summary>The block pool and piece builder.</summary>
    public PattemCreater pattemCreater = null!;

    /// <summary>Seconds of one block's gray fade.</summary>
    public float durationGray;

    /// <summary>Gray level of the blocks that keep their colour.</summary>
    public float nonGray;

    /// <summary>Gray level of the half-gray blocks.</summary>
    public float halfGray;

    /// <summary>Gray level of the fully gray blocks.</summary>
    public float fullGray;

    /// <summary>Seconds between two blocks starting to gray.</summary>
    public float waitUnit;

    /// <summary>Blocks recoloured by the line preview, with the look they had before it.</summary>
    public List<fillData> listLight = new();

    /// <summary>Block sprites by colour ID.</summary>
    public ColorControl colorCtr = null!;

    private BoardState board;

    /// <summary>The board as the rules see it: a copy, so it is also a snapshot.</summary>
    public BoardState Board => board;

    /// <summary>Creates the empty board and takes the pool and the colours from the registry.</summary>
    public void Preload()
    {
        if (numberRow != BoardState.Size || numberCol != BoardState.Size)
            throw new InvalidOperationException($"The board is {BoardState.Size} × {BoardState.Size}, not {numberRow} × {numberCol}.");
        grid = new CubeUnit?[numberRow, numberCol];
        board = default;
        listLight = new List<fillData>();
        var registry = MainObjControl.Instant!;
        pattemCreater = registry.pattemCreater;
        colorCtr = registry.colorControl;
    }

    /// <summary>True when the piece does NOT fit with its anchor (its first block) on (row, col).</summary>
    public bool InvalidPoint(IReadOnlyList<CubeUnit> listUnit, int row, int col) => !board.Fits(ShapeOf(listUnit), row, col);

    /// <summary>True when the piece fits nowhere on the board.</summary>
    public bool InvalidPlacePattem(IReadOnlyList<CubeUnit> listUnit) => !board.FitsAnywhere(ShapeOf(listUnit));

    /// <summary>The piece's shape as the rules see it: each block's offset from the first block, the anchor.</summary>
    public static PieceShape ShapeOf(IReadOnlyList<CubeUnit> listUnit)
    {
        int n = listUnit.Count;
        if (n == 0) return default;
        Span<(int Row, int Col)> offsets = n <= 64 ? stackalloc (int, int)[n] : new (int, int)[n];
        int row0 = listUnit[0].indexRow, col0 = listUnit[0].indexCol;
        for (int i = 0; i < n; i++) offsets[i] = (listUnit[i].indexRow - row0, listUnit[i].indexCol - col0);
        return new PieceShape(offsets);
    }

    /// <summary>Writes a block of <paramref name="colour"/> into cell (row, col) of the board and of the rules' board.</summary>
    public void PutBlock(int row, int col, CubeUnit block, int colour)
    {
        grid[row, col] = block;
        board.Set(row, col, colour);
    }

    /// <summary>Empties cell (row, col) of the board and of the rules' board; returns the block that was there.</summary>
    public CubeUnit? TakeBlock(int row, int col)
    {
        var block = grid[row, col];
        grid[row, col] = null;
        board.Remove(row, col);
        return block;
    }

    /// <summary>True when the rules' board has a block exactly where the cell array has one. Only a write
    /// into <see cref="grid"/> that bypasses <see cref="PutBlock"/> and <see cref="TakeBlock"/> breaks this.</summary>
    public bool InStep()
    {
        ulong cells = 0;
        for (int r = 0; r < numberRow; r++)
            for (int c = 0; c < numberCol; c++)
                if (grid[r, c] != null) cells |= BoardState.Cell(r, c);
        return cells == board.Occupied;
    }

    // A cell array written behind the board's back is believed over the rules' board, and said to be wrong.
    private void KeepInStep()
    {
        if (InStep()) return;
        Engine.Log.Error("The board's cells and the rules' board disagreed; the rules' board was rebuilt from the cells.");
        board = default;
        for (int r = 0; r < numberRow; r++)
            for (int c = 0; c < numberCol; c++)
                if (grid[r, c] is { } block) board.Set(r, c, block.myData.ID);
    }

    /// <summary>True when every cell is empty.</summary>
    public bool IsEmptyGrid() => board.IsEmpty;

    /// <summary>Empties the board, handing every block back to the pool.</summary>
    public void SetAllBlock()
    {
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++)
            {
                var block = TakeBlock(r, c);
                if (block != null) pattemCreater.SetCube(block);
            }
        }
    }

    /// <summary>True when some block of the list sits on board cell (r, c).</summary>
    public bool IsInList(int r, int c, IReadOnlyList<CubeUnit> newCubeUnit)
    {
        for (int i = 0; i < newCubeUnit.Count; i++)
            if (newCubeUnit[i].row == r && newCubeUnit[i].col == c) return true;
        return false;
    }

    /// <summary>True when the list contains <paramref name="value"/>.</summary>
    public bool IsInListInt(int value, List<int> listInt) => listInt.Contains(value);
}
