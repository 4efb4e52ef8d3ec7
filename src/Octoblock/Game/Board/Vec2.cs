namespace Octoblock.Game.Board;

/// <summary>An integer cell address: for a board cell, R is the row and C the column.</summary>
public sealed class Vec2
{
    /// <summary>The row.</summary>
    public int R;

    /// <summary>The column.</summary>
    public int C;

    /// <summary>The cell (0, 0).</summary>
    public Vec2()
    {
    }

    /// <summary>The cell (r, c).</summary>
    public Vec2(int r, int c)
    {
        R = r;
        C = c;
    }

    /// <inheritdoc/>
    public override string ToString() => $"({R}, {C})";
}
