namespace Octoblock.Game.Pieces;

/// <summary>One catalogue entry: a piece type and its shape.</summary>
public sealed class PattemInfor
{
    /// <summary>The piece type.</summary>
    public Types type;

    /// <summary>The shape's cells in rows of five, row 0 at the bottom: element k is row k / 5, column k % 5.</summary>
    public bool[] grid = Array.Empty<bool>();
}
