using System.Numerics;

namespace Octoblock.Game.Rules;

/// <summary>
/// A piece as the rules see it: the cells of its blocks as (row, column) offsets from its anchor block,
/// kept as a bit mask over the smallest box holding them (bit r × 8 + c is box cell r, c). Immutable and
/// small, so the tray, the planner and the bench pass it by value. The default value is no piece at all.
/// </summary>
public readonly struct PieceShape : IEquatable<PieceShape>
{
    private readonly ulong mask;
    private readonly int anchorRow, anchorCol, height, width, count;

    /// <summary>A shape from its blocks' offsets from the anchor (the anchor itself is (0, 0) when it is a block).</summary>
    /// <exception cref="ArgumentException">Two blocks share an offset.</exception>
    public PieceShape(ReadOnlySpan<(int Row, int Col)> offsets)
    {
        count = offsets.Length;
        if (count == 0)
        {
            mask = 0;
            anchorRow = anchorCol = height = width = 0;
            return;
        }
        int minRow = int.MaxValue, minCol = int.MaxValue, maxRow = int.MinValue, maxCol = int.MinValue;
        foreach (var (r, c) in offsets)
        {
            minRow = Math.Min(minRow, r);
            minCol = Math.Min(minCol, c);
            maxRow = Math.Max(maxRow, r);
            maxCol = Math.Max(maxCol, c);
        }
        anchorRow = -minRow;
        anchorCol = -minCol;
        height = maxRow - minRow + 1;
        width = maxCol - minCol + 1;
        mask = 0;
        // A shape larger than the board fits nowhere; it keeps its size and count but no cells.
        if (height > BoardState.Size || width > BoardState.Size) return;
        foreach (var (r, c) in offsets)
        {
            ulong bit = 1UL << ((r - minRow) * BoardState.Size + c - minCol);
            if ((mask & bit) != 0) throw new ArgumentException($"Two blocks of a piece share the offset ({r}, {c}).", nameof(offsets));
            mask |= bit;
        }
    }

    /// <summary>A shape from its blocks' offsets from the anchor.</summary>
    public static PieceShape Of(params (int Row, int Col)[] offsets) => new(offsets);

    /// <summary>A shape from cells drawn anywhere: the first cell is the anchor.</summary>
    public static PieceShape FromCells(ReadOnlySpan<(int Row, int Col)> cells)
    {
        if (cells.Length == 0) return default;
        Span<(int Row, int Col)> offsets = cells.Length <= 64 ? stackalloc (int, int)[cells.Length] : new (int, int)[cells.Length];
        for (int i = 0; i < cells.Length; i++) offsets[i] = (cells[i].Row - cells[0].Row, cells[i].Col - cells[0].Col);
        return new PieceShape(offsets);
    }

    /// <summary>Number of blocks.</summary>
    public int Count => count;

    /// <summary>True for no piece.</summary>
    public bool IsEmpty => count == 0;

    /// <summary>Rows the piece spans.</summary>
    public int Height => height;

    /// <summary>Columns the piece spans.</summary>
    public int Width => width;

    /// <summary>The cells the piece covers with its anchor on (row, col); false when any of them is off the board.</summary>
    public bool TryCellsAt(int row, int col, out ulong cells)
    {
        int bottom = row - anchorRow, left = col - anchorCol;
        if (count == 0 || bottom < 0 || left < 0 || bottom + height > BoardState.Size || left + width > BoardState.Size)
        {
            cells = 0;
            return false;
        }
        cells = mask << (bottom * BoardState.Size + left);
        return true;
    }

    /// <summary>The blocks' offsets from the anchor, bottom row first, then left to right.</summary>
    public (int Row, int Col)[] Offsets()
    {
        if (count > 0 && mask == 0) throw new InvalidOperationException("A piece larger than the board keeps no cells.");
        var result = new (int, int)[count];
        ulong rest = mask;
        for (int i = 0; rest != 0; i++)
        {
            int bit = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            result[i] = (bit / BoardState.Size - anchorRow, bit % BoardState.Size - anchorCol);
        }
        return result;
    }

    /// <summary>Where a block's offset goes in one quarter turn, as the tray turns a piece.</summary>
    public static (int Row, int Col) Turn(int row, int col) => (-col, row);

    /// <summary>The piece after <paramref name="turns"/> quarter turns about its anchor.</summary>
    public PieceShape Turned(int turns)
    {
        var offsets = Offsets();
        for (int n = 0; n < ((turns % 4) + 4) % 4; n++)
            for (int i = 0; i < offsets.Length; i++) offsets[i] = Turn(offsets[i].Row, offsets[i].Col);
        return new PieceShape(offsets);
    }

    /// <inheritdoc/>
    public bool Equals(PieceShape other) =>
        mask == other.mask && anchorRow == other.anchorRow && anchorCol == other.anchorCol
        && height == other.height && width == other.width && count == other.count;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is PieceShape other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(mask, anchorRow, anchorCol, height, width, count);

    /// <summary>Equal shapes with equal anchors.</summary>
    public static bool operator ==(PieceShape a, PieceShape b) => a.Equals(b);

    /// <summary>Different shapes or anchors.</summary>
    public static bool operator !=(PieceShape a, PieceShape b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() =>
        count > 0 && mask == 0 ? $"{count} blocks in {height} x {width}" : string.Join(" ", Offsets());
}
