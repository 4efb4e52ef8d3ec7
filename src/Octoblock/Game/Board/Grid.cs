using Octoblock.Platform;

namespace Octoblock.Game;

/// <summary>
/// The board: the cell array and the placement rules. Line preview and clearing live in Grid.Lines.cs,
/// the end-of-game gray-out and the thinning in Grid.GrayOut.cs. Cell (row, col) is centred at the world
/// point (col − 3.5, row − 3.5); row 0 is the bottom row.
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

    /// <summary>Creates the empty board and takes the pool and the colours from the registry.</summary>
    public void Preload()
    {
        grid = new CubeUnit?[numberRow, numberCol];
        listLight = new List<fillData>();
        var registry = MainObjControl.Instant!;
        pattemCreater = registry.pattemCreater;
        colorCtr = registry.colorControl;
    }

    /// <summary>True when the piece does NOT fit with its anchor (its first block) on (row, col).</summary>
    public bool InvalidPoint(IReadOnlyList<CubeUnit> listUnit, int row, int col)
    {
        int row0 = listUnit[0].indexRow, col0 = listUnit[0].indexCol;
        for (int i = 0; i < listUnit.Count; i++)
        {
            int r = row + listUnit[i].indexRow - row0;
            int c = col + listUnit[i].indexCol - col0;
            if (r < 0 || c < 0 || r >= numberRow || c >= numberCol || grid[r, c] != null) return true;
        }
        return false;
    }

    /// <summary>True when the piece fits nowhere on the board.</summary>
    public bool InvalidPlacePattem(IReadOnlyList<CubeUnit> listUnit)
    {
        // The anchor is a block of the piece, so anchor cells on the board cover every placement.
        for (int r = 0; r < numberRow; r++)
            for (int c = 0; c < numberCol; c++)
                if (!InvalidPoint(listUnit, r, c)) return false;
        return true;
    }

    /// <summary>True when every cell is empty.</summary>
    public bool IsEmptyGrid()
    {
        for (int r = 0; r < numberRow; r++)
            for (int c = 0; c < numberCol; c++)
                if (grid[r, c] != null) return false;
        return true;
    }

    /// <summary>Empties the board, handing every block back to the pool.</summary>
    public void SetAllBlock()
    {
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++)
            {
                var block = grid[r, c];
                if (block == null) continue;
                pattemCreater.SetCube(block);
                grid[r, c] = null;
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
