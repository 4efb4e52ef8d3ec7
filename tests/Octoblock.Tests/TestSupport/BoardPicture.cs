using Octoblock.Game.Board;
using Octoblock.Game.Rules;

namespace Octoblock.Tests;

/// <summary>
/// Boards as 8-line pictures, top row first, the way the board is seen: '.' is an empty cell, a digit a
/// block of that colour, 'X' a block whose colour does not matter (colour 0).
/// </summary>
internal static class BoardPicture
{
    public const int Size = 8;

    /// <summary>The blocks of a picture as (row, col, colour), row 0 being the bottom line.</summary>
    public static IEnumerable<(int Row, int Col, int Colour)> Cells(string[] picture)
    {
        Assert.Equal(Size, picture.Length);
        for (int line = 0; line < Size; line++)
        {
            Assert.Equal(Size, picture[line].Length);
            for (int col = 0; col < Size; col++)
            {
                char ch = picture[line][col];
                if (ch == '.') continue;
                Assert.True(ch == 'X' || char.IsAsciiDigit(ch), $"'{ch}' in a board picture");
                yield return (Size - 1 - line, col, ch == 'X' ? 0 : ch - '0');
            }
        }
    }

    /// <summary>Which cells of a picture hold a block, indexed [row, col].</summary>
    public static bool[,] Occupied(params string[] picture)
    {
        var cells = new bool[Size, Size];
        foreach (var (row, col, _) in Cells(picture)) cells[row, col] = true;
        return cells;
    }

    /// <summary>The rules' board of a picture, with its colours.</summary>
    public static BoardState Board(params string[] picture)
    {
        var board = new BoardState();
        foreach (var (row, col, colour) in Cells(picture)) board.Set(row, col, colour);
        return board;
    }

    /// <summary>The rules' board as a picture, blocks shown by colour ID, or as 'X' when <paramref name="colours"/> is false.</summary>
    public static string[] Of(in BoardState board, bool colours = true)
    {
        var lines = new string[Size];
        for (int line = 0; line < Size; line++)
        {
            var chars = new char[Size];
            for (int col = 0; col < Size; col++)
            {
                int colour = board.ColourAt(Size - 1 - line, col);
                chars[col] = colour < 0 ? '.' : colours ? (char)('0' + colour) : 'X';
            }
            lines[line] = new string(chars);
        }
        return lines;
    }

    /// <summary>The board as a picture, blocks shown by colour ID, or as 'X' when <paramref name="colours"/> is false.</summary>
    public static string[] Of(CubeUnit?[,] grid, bool colours = true)
    {
        var lines = new string[Size];
        for (int line = 0; line < Size; line++)
        {
            var chars = new char[Size];
            for (int col = 0; col < Size; col++)
            {
                var block = grid[Size - 1 - line, col];
                chars[col] = block == null ? '.' : colours ? (char)('0' + block.GetSpriteID) : 'X';
            }
            lines[line] = new string(chars);
        }
        return lines;
    }
}
