using System.Numerics;
using Octoblock.Game.Pieces;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Board;

/// <summary>
/// A light over every cell of the lines the line preview shows, so a line that already has the dragged
/// piece's colour still reads as about to clear. One light per cell, even where a row and a column cross.
/// </summary>
public sealed class LineHighlight : Component
{
    /// <summary>Cells a side; the board is square.</summary>
    public const int Size = Grid.PreviewSize;

    /// <summary>The sprite of one light.</summary>
    public Sprite? sprite;

    /// <summary>Tint of a light; its alpha is how strongly it shows.</summary>
    public Color4 color = new(1, 1, 1, 0.4f);

    /// <summary>Size of a light in world units.</summary>
    public float cellSize = CubeUnit.RestScale;

    private readonly SpriteRenderer?[,] lights = new SpriteRenderer?[Size, Size];

    /// <summary>Lights every cell of row <paramref name="row"/>.</summary>
    public void ShowRow(int row)
    {
        for (int c = 0; c < Size; c++) Light(row, c);
    }

    /// <summary>Lights every cell of column <paramref name="col"/>.</summary>
    public void ShowCol(int col)
    {
        for (int r = 0; r < Size; r++) Light(r, col);
    }

    /// <summary>Puts every light out.</summary>
    public void Hide()
    {
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                if (lights[r, c] is { } light) light.Enabled = false;
    }

    /// <summary>True while cell (row, col) is lit.</summary>
    public bool IsLit(int row, int col) => lights[row, col] is { Enabled: true };

    /// <summary>The light of cell (row, col), made on first use; null while it never was.</summary>
    public SpriteRenderer? LightOf(int row, int col) => lights[row, col];

    private void Light(int row, int col)
    {
        if ((uint)row >= Size || (uint)col >= Size) return;
        // Made the first time a cell lights up, then only switched on and off.
        (lights[row, col] ??= MakeLight(row, col)).Enabled = true;
    }

    private SpriteRenderer MakeLight(int row, int col)
    {
        var so = new SceneObject(Engine, $"Line Light {row},{col}", Transform);
        so.Transform.Position = new Vector3(col - PlaneView.SHIFT_DISTANCE, row - PlaneView.SHIFT_DISTANCE, 0);
        so.Transform.LocalScale = new Vector3(cellSize, cellSize, 1);
        var light = so.AddComponent<SpriteRenderer>();
        light.Sprite = sprite;
        light.Color = color;
        light.SortingOrder = GameDefine.lineHighlightLayer;
        light.Size = Vector2.One;
        return light;
    }
}
