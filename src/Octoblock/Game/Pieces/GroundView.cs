using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;
using Octoblock.Toolkit;

namespace Octoblock.Game.Pieces;

/// <summary>
/// The placement shadow: a ghost cell on every board cell a dragged piece would fill. Cells are pooled and
/// parked out of sight. Four of them can be borrowed to draw pulsing tutorial figures.
/// </summary>
public sealed class GroundView : Component
{
    /// <summary>Shadow cells made when the component wakes.</summary>
    public const int InitialCells = 9;

    /// <summary>Cells borrowed by the tutorial figures.</summary>
    public const int TutorCells = 4;

    /// <summary>The shadow cell template: a scene object with a sprite renderer.</summary>
    public Func<SceneObject> shadowTemplate = null!;

    /// <summary>The shadow cells.</summary>
    public List<SpriteRenderer> listBlockRender = new();

    /// <summary>Parallel to the cells: true while a cell is placed on the board.</summary>
    public List<bool> check = new();

    /// <summary>Where unused cells are parked.</summary>
    public Vector3 vecDown = new(0, -100, 0);

    /// <summary>Colour ID last shown; −1 before the first shadow.</summary>
    public int ID = -1;

    /// <summary>The four cells borrowed for the tutorial figures; null until the first figure.</summary>
    public List<SpriteRenderer>? listTutor;

    /// <inheritdoc/>
    protected override void Awake()
    {
        listBlockRender = new List<SpriteRenderer>();
        check = new List<bool>();
        vecDown = new Vector3(0, -100, 0);
        for (int i = 0; i < InitialCells; i++) GetCube();
        HideFromBlock(0);
    }

    /// <summary>Clones a shadow cell into the pool, marked as placed.</summary>
    public SpriteRenderer GetCube()
    {
        var made = Engine.Clone(shadowTemplate);
        var cell = made.GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"The shadow template '{made.Name}' has no SpriteRenderer.");
        listBlockRender.Add(cell);
        check.Add(true);
        return cell;
    }

    /// <summary>Parks every placed cell from <paramref name="fromIndex"/> on; parked cells are not touched.</summary>
    public void HideFromBlock(int fromIndex)
    {
        for (int i = Math.Max(fromIndex, 0); i < listBlockRender.Count; i++)
        {
            if (!check[i]) continue;
            listBlockRender[i].Transform.Position = vecDown;
            check[i] = false;
        }
    }

    /// <summary>Shows the shadow of a piece with its anchor on board cell (row, col), in the piece's colour.</summary>
    public void SetPattem(List<CubeUnit> listUnit, int row, int col, SpriteData data)
    {
        while (listBlockRender.Count < listUnit.Count) GetCube();
        HideFromBlock(listUnit.Count);
        var anchor = listUnit[0];
        for (int i = 0; i < listUnit.Count; i++)
        {
            var block = listUnit[i];
            var cell = listBlockRender[i];
            cell.Transform.Position = new Vector3(
                col + (block.indexCol - anchor.indexCol) - PlaneView.SHIFT_DISTANCE,
                row + (block.indexRow - anchor.indexRow) - PlaneView.SHIFT_DISTANCE,
                0);
            check[i] = true;
            // Compared per cell, not by the last colour ID: a cell new to the pool must not keep the
            // template's sprite just because the colour did not change.
            if (!ReferenceEquals(cell.Sprite, data.sprite)) cell.Sprite = data.sprite;
        }
        ID = data.ID;
    }

    /// <summary>Tutorial figure 1: borrows four cells and shows three of them in a row.</summary>
    public void DisplayMap1(int tutorColorID)
    {
        // A second figure 1 would otherwise lose the four cells the first one borrowed.
        CloseTutor();
        while (listBlockRender.Count < TutorCells) GetCube();
        listTutor = new List<SpriteRenderer>(TutorCells);
        for (int i = 0; i < TutorCells; i++)
        {
            int last = listBlockRender.Count - 1;
            var cell = listBlockRender[last];
            listBlockRender.RemoveAt(last);
            // Keeps the placed flags parallel to the cells still in the pool.
            check.RemoveAt(last);
            listTutor.Add(cell);
            cell.SceneObject.AddComponent<SpriteSpread>();
        }
        var sprite = TutorSprite(tutorColorID);
        Place(0, 2, 3, sprite);
        Place(1, 3, 3, sprite);
        Place(2, 4, 3, sprite);
    }

    /// <summary>Tutorial figure 2: three cells in a column. Nothing without a preceding figure 1.</summary>
    public void DisplayMap2(int tutorColorID)
    {
        if (listTutor == null) return;
        var sprite = TutorSprite(tutorColorID);
        Place(0, 2, 3, sprite);
        Place(1, 2, 4, sprite);
        Place(2, 2, 5, sprite);
    }

    /// <summary>Tutorial figure 3: a square of four. Nothing without a preceding figure 1.</summary>
    public void DisplayMap3(int tutorColorID)
    {
        if (listTutor == null) return;
        var sprite = TutorSprite(tutorColorID);
        Place(0, 4, 3, sprite);
        Place(1, 3, 4, sprite);
        Place(2, 3, 3, sprite);
        Place(3, 4, 4, sprite);
    }

    /// <summary>Parks tutorial cells 0 to 2. Nothing without a tutorial figure.</summary>
    public void Hide()
    {
        if (listTutor == null) return;
        for (int i = 0; i < 3 && i < listTutor.Count; i++) listTutor[i].Transform.Position = vecDown;
    }

    /// <summary>Gives the tutorial cells back to the pool, parked and without their pulse. Nothing without a figure.</summary>
    public void CloseTutor()
    {
        if (listTutor == null) return;
        foreach (var cell in listTutor)
        {
            if (listBlockRender.Contains(cell)) continue;
            cell.SceneObject.GetComponent<SpriteSpread>()?.Destroy();
            if (listBlockRender.Count > 0) cell.Color = listBlockRender[0].Color;
            listBlockRender.Add(cell);
            check.Add(false);
            cell.Transform.Position = vecDown;
        }
    }

    private Sprite? TutorSprite(int colorId) => MainObjControl.Instant!.colorControl.GetSpriteData(colorId).sprite;

    private void Place(int tutorIndex, float x, float y, Sprite? sprite)
    {
        var cell = listTutor![tutorIndex];
        cell.Transform.Position = new Vector3(x, y, 0);
        cell.Sprite = sprite;
    }
}
