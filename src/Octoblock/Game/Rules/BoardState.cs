using System.Numerics;
using System.Runtime.CompilerServices;
using Octoblock.Game.Board;

namespace Octoblock.Game.Rules;

/// <summary>
/// The rules of the board, apart from any scene: which of the 64 cells hold a block and of which colour,
/// whether a piece fits, placing it, the full rows and columns and their clear, the points of a drop,
/// the holes. Bit r × 8 + c of <see cref="Occupied"/> is cell (r, c), row 0 the bottom row. A value of
/// 72 bytes: a copy is a snapshot. The static forms on a bare mask are the same rules for searches that
/// need no colours.
/// </summary>
public struct BoardState : IEquatable<BoardState>
{
    /// <summary>Rows, and columns, of the board.</summary>
    public const int Size = 8;

    /// <summary>The cells of row 0.</summary>
    public const ulong Row0 = 0xFFUL;

    /// <summary>The cells of column 0.</summary>
    public const ulong Col0 = 0x0101010101010101UL;

    /// <summary>The cells of the top row.</summary>
    public const ulong TopRow = Row0 << (Size * (Size - 1));

    /// <summary>The cells of the rightmost column.</summary>
    public const ulong RightCol = Col0 << (Size - 1);

    /// <summary>What <see cref="ColourAt"/> says of an empty cell.</summary>
    public const int NoColour = -1;

    private ulong occupied;
    private CellColours colours;

    /// <summary>The filled cells.</summary>
    public readonly ulong Occupied => occupied;

    /// <summary>Number of blocks on the board.</summary>
    public readonly int Count => BitOperations.PopCount(occupied);

    /// <summary>True when no cell holds a block.</summary>
    public readonly bool IsEmpty => occupied == 0;

    /// <summary>The bit of cell (row, col).</summary>
    public static ulong Cell(int row, int col) => 1UL << (row * Size + col);

    /// <summary>True for a cell inside the board.</summary>
    public static bool OnBoard(int row, int col) => (uint)row < Size && (uint)col < Size;

    /// <summary>The cells of row <paramref name="row"/>.</summary>
    public static ulong RowCells(int row) => Row0 << (row * Size);

    /// <summary>The cells of column <paramref name="col"/>.</summary>
    public static ulong ColCells(int col) => Col0 << col;

    /// <summary>True when cell (row, col) holds a block.</summary>
    public readonly bool IsFilled(int row, int col) => (occupied & Cell(row, col)) != 0;

    /// <summary>The colour of the block on (row, col), or <see cref="NoColour"/>.</summary>
    public readonly int ColourAt(int row, int col) => IsFilled(row, col) ? colours[row * Size + col] : NoColour;

    /// <summary>Puts a block of <paramref name="colour"/> (0 to 255) on (row, col), replacing what was there.</summary>
    public void Set(int row, int col, int colour)
    {
        if (!OnBoard(row, col)) throw new ArgumentOutOfRangeException(nameof(row), $"({row}, {col}) is off the board.");
        if ((uint)colour > byte.MaxValue) throw new ArgumentOutOfRangeException(nameof(colour), $"Colour {colour} is not 0 to 255.");
        occupied |= Cell(row, col);
        colours[row * Size + col] = (byte)colour;
    }

    /// <summary>Empties cell (row, col).</summary>
    public void Remove(int row, int col)
    {
        if (!OnBoard(row, col)) throw new ArgumentOutOfRangeException(nameof(row), $"({row}, {col}) is off the board.");
        occupied &= ~Cell(row, col);
        colours[row * Size + col] = 0;
    }

    /// <summary>Empties every cell.</summary>
    public void Clear() => this = default;

    /// <summary>True when the piece with its anchor on (row, col) lies inside the board on empty cells.</summary>
    public readonly bool Fits(in PieceShape piece, int row, int col) =>
        piece.TryCellsAt(row, col, out ulong cells) && (occupied & cells) == 0;

    /// <summary>True when the piece fits with its anchor on some cell.</summary>
    public readonly bool FitsAnywhere(in PieceShape piece)
    {
        // A piece's anchor is one of its blocks, so anchors on the board cover every placement.
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                if (Fits(piece, r, c)) return true;
        return false;
    }

    /// <summary>True when some piece of the tray fits somewhere; empty slots (default shapes) never fit.</summary>
    public readonly bool AnyFits(ReadOnlySpan<PieceShape> tray)
    {
        foreach (var piece in tray)
            if (FitsAnywhere(piece)) return true;
        return false;
    }

    /// <summary>Puts the piece's blocks, in <paramref name="colour"/>, with its anchor on (row, col); clears nothing.</summary>
    /// <exception cref="InvalidOperationException">The piece does not fit there.</exception>
    public void Place(in PieceShape piece, int row, int col, int colour)
    {
        if (!piece.TryCellsAt(row, col, out ulong cells) || (occupied & cells) != 0)
            throw new InvalidOperationException($"The piece {piece} does not fit with its anchor on ({row}, {col}).");
        for (ulong rest = cells; rest != 0; rest &= rest - 1)
        {
            int bit = BitOperations.TrailingZeroCount(rest);
            Set(bit / Size, bit % Size, colour);
        }
    }

    /// <summary>A drop: places the piece, clears the lines it completed and scores it.</summary>
    public DropResult Drop(in PieceShape piece, int row, int col, int colour)
    {
        Place(piece, row, col, colour);
        var lines = ClearFull();
        return new DropResult(lines, Points(lines.Count, piece.Count));
    }

    /// <summary>True when every cell of the row holds a block, counting the cells of <paramref name="alsoFilled"/> as filled.</summary>
    public readonly bool IsRowFull(int row, ulong alsoFilled = 0) => RowFull(occupied | alsoFilled, row);

    /// <summary>True when every cell of the column holds a block, counting the cells of <paramref name="alsoFilled"/> as filled.</summary>
    public readonly bool IsColFull(int col, ulong alsoFilled = 0) => ColFull(occupied | alsoFilled, col);

    /// <summary>The full rows and columns, counting the cells of <paramref name="alsoFilled"/> as filled.</summary>
    public readonly FullLines Full(ulong alsoFilled = 0) => FullOf(occupied | alsoFilled);

    /// <summary>The lines the piece would complete with its anchor on (row, col): full with it, and touched by it.
    /// Nothing when it does not fit there.</summary>
    public readonly FullLines CompletedBy(in PieceShape piece, int row, int col)
    {
        if (!Fits(piece, row, col)) return default;
        piece.TryCellsAt(row, col, out ulong cells);
        var full = FullOf(occupied | cells);
        int rows = 0, cols = 0;
        for (int k = 0; k < Size; k++)
        {
            if (full.HasRow(k) && (cells & RowCells(k)) != 0) rows |= 1 << k;
            if (full.HasCol(k) && (cells & ColCells(k)) != 0) cols |= 1 << k;
        }
        return new FullLines((byte)rows, (byte)cols);
    }

    /// <summary>Empties every full row and column at once (a cell in both goes once) and says which they were.</summary>
    public FullLines ClearFull()
    {
        var full = FullOf(occupied);
        for (ulong rest = occupied & full.Cells; rest != 0; rest &= rest - 1)
        {
            int bit = BitOperations.TrailingZeroCount(rest);
            Remove(bit / Size, bit % Size);
        }
        return full;
    }

    /// <summary>Empty cells closed on all four sides by blocks or the board's edge.</summary>
    public readonly int Holes() => Holes(occupied);

    /// <summary>The points of a drop: the line table for the lines it cleared plus one a block.</summary>
    public static int Points(int lines, int blocks) => GameDefine.GetScore(lines) + blocks;

    /// <summary>True when row <paramref name="row"/> of <paramref name="cells"/> is full.</summary>
    public static bool RowFull(ulong cells, int row) => FullOf(cells).HasRow(row);

    /// <summary>True when column <paramref name="col"/> of <paramref name="cells"/> is full.</summary>
    public static bool ColFull(ulong cells, int col) => FullOf(cells).HasCol(col);

    /// <summary>The full rows and columns of <paramref name="cells"/>.</summary>
    public static FullLines FullOf(ulong cells)
    {
        // A row is full when its eight cells are: halve each row onto its left half three times, so its
        // column 0 holds the and of all eight. Columns the same way onto row 0.
        ulong rows = cells & (cells >> 4);
        rows &= rows >> 2;
        rows &= rows >> 1;
        ulong cols = cells & (cells >> 32);
        cols &= cols >> 16;
        cols &= cols >> 8;
        // Gathers the bits at r × 8 into bit r of the top byte; no two products meet, so nothing carries.
        return new FullLines((byte)(((rows & Col0) * 0x0102040810204080UL) >> 56), (byte)(cols & Row0));
    }

    /// <summary><paramref name="cells"/> with every full row and column emptied; <paramref name="lines"/> says how many there were.</summary>
    public static ulong ClearFull(ulong cells, out int lines)
    {
        var full = FullOf(cells);
        lines = full.Count;
        return cells & ~full.Cells;
    }

    /// <summary>Per empty or filled cell, which of its four sides is closed: a block next to it or the board's edge.</summary>
    public static ClosedSides Sides(ulong cells) => new(
        Below: (cells << Size) | Row0,
        Above: (cells >> Size) | TopRow,
        Left: ((cells << 1) & ~Col0) | Col0,
        Right: ((cells >> 1) & ~RightCol) | RightCol);

    /// <summary>Empty cells of <paramref name="cells"/> closed on all four sides.</summary>
    public static int Holes(ulong cells)
    {
        var s = Sides(cells);
        return BitOperations.PopCount(~cells & s.Below & s.Above & s.Left & s.Right);
    }

    /// <inheritdoc/>
    public readonly bool Equals(BoardState other)
    {
        if (occupied != other.occupied) return false;
        for (ulong rest = occupied; rest != 0; rest &= rest - 1)
        {
            int bit = BitOperations.TrailingZeroCount(rest);
            if (colours[bit] != other.colours[bit]) return false;
        }
        return true;
    }

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is BoardState other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => occupied.GetHashCode();

    /// <summary>The same blocks in the same colours.</summary>
    public static bool operator ==(BoardState a, BoardState b) => a.Equals(b);

    /// <summary>Different blocks or colours.</summary>
    public static bool operator !=(BoardState a, BoardState b) => !a.Equals(b);

    /// <summary>The board as eight lines, top row first: '.' empty, else the colour (0 to 9, then letters).</summary>
    public override readonly string ToString()
    {
        var chars = new char[Size * (Size + 1) - 1];
        int n = 0;
        for (int r = Size - 1; r >= 0; r--)
        {
            for (int c = 0; c < Size; c++)
            {
                int colour = ColourAt(r, c);
                chars[n++] = colour < 0 ? '.' : colour < 10 ? (char)('0' + colour) : (char)('a' + Math.Min(colour - 10, 25));
            }
            if (r > 0) chars[n++] = '/';
        }
        return new string(chars);
    }

    [InlineArray(Size * Size)]
    private struct CellColours
    {
        private byte first;
    }
}

/// <summary>Which rows and columns are full: bit k of <see cref="Rows"/> is row k, of <see cref="Cols"/> column k.</summary>
public readonly record struct FullLines(byte Rows, byte Cols)
{
    /// <summary>Rows and columns together: a row and a column crossing count as two.</summary>
    public int Count => BitOperations.PopCount((uint)Rows) + BitOperations.PopCount((uint)Cols);

    /// <summary>True when row <paramref name="row"/> is full.</summary>
    public bool HasRow(int row) => (Rows & (1 << row)) != 0;

    /// <summary>True when column <paramref name="col"/> is full.</summary>
    public bool HasCol(int col) => (Cols & (1 << col)) != 0;

    /// <summary>Every cell in a full row or column.</summary>
    public ulong Cells => RowSpread[Rows] | Cols * BoardState.Col0;

    // Per set of rows (bit k row k) the cells of those rows.
    private static readonly ulong[] RowSpread = BuildRowSpread();

    private static ulong[] BuildRowSpread()
    {
        var spread = new ulong[256];
        for (int rows = 0; rows < 256; rows++)
            for (int k = 0; k < BoardState.Size; k++)
                if ((rows & (1 << k)) != 0) spread[rows] |= BoardState.RowCells(k);
        return spread;
    }
}

/// <summary>What a drop did: the lines it cleared and the points it scored.</summary>
public readonly record struct DropResult(FullLines Lines, int Points);

/// <summary>Per cell, whether its side below, above, left and right is closed (a block or the board's edge).</summary>
public readonly record struct ClosedSides(ulong Below, ulong Above, ulong Left, ulong Right);
