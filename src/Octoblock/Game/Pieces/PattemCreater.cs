using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Platform.Core;

namespace Octoblock.Game.Pieces;

/// <summary>Builds pieces from the catalogue and owns the one block pool of the game.</summary>
public sealed class PattemCreater : Component
{
    /// <summary>Where a block given back to the pool waits, out of sight.</summary>
    public static readonly Vector3 ParkingPoint = new(0, -100, 0);

    /// <summary>The block template: a scene object carrying a <see cref="CubeUnit"/>.</summary>
    public Func<SceneObject> blockTemplate = null!;

    /// <summary>The block pool, used as a stack: the block given back last is taken first.</summary>
    public List<CubeUnit> listCube = new();

    /// <summary>The catalogue whose shapes are built.</summary>
    public PattemTableObj pattemDataSave = null!;

    /// <summary>The catalogue entries of <see cref="pattemDataSave"/>, taken when the component wakes.</summary>
    public PattemInfor[] listPattemsInfor = Array.Empty<PattemInfor>();

    /// <summary>Cell offsets of each type's shape in element order; R is the shape row, C the shape column.</summary>
    public Dictionary<Types, Vec2[]> dataInfor = new();

    /// <inheritdoc/>
    protected override void Awake()
    {
        listPattemsInfor = pattemDataSave.listPattemsInfor;
        // A type listed twice throws here: the catalogue is broken and the loader should have said so.
        foreach (var entry in listPattemsInfor) dataInfor.Add(entry.type, Offsets(entry));
    }

    /// <summary>The cell offsets of an entry's blocks in element order (lowest row first, then leftmost): the first is the anchor.</summary>
    public static Vec2[] Offsets(PattemInfor entry)
    {
        int count = 0;
        foreach (bool cell in entry.grid) if (cell) count++;
        var offsets = new Vec2[count];
        int n = 0;
        for (int k = 0; k < entry.grid.Length; k++)
            if (entry.grid[k]) offsets[n++] = new Vec2(k / PattemTableObj.RowWidth, k % PattemTableObj.RowWidth);
        return offsets;
    }

    /// <summary>
    /// Builds a piece whose shape origin (row 0, column 0) lies at <paramref name="pos"/>, blocks of size
    /// <paramref name="scale"/>. All blocks share one colour; the first block (lowest row, leftmost) is the anchor.
    /// </summary>
    public List<CubeUnit> Create(Types type, Vector2 pos, float scale)
    {
        if (!dataInfor.TryGetValue(type, out var offsets))
            throw new InvalidOperationException($"The piece catalogue has no shape for {type}.");
        var colour = MainObjControl.Instant!.colorControl.GetRandSpriteData();
        var result = new List<CubeUnit>(offsets.Length);
        foreach (var offset in offsets)
        {
            var block = GetCube();
            result.Add(block);
            block.thisType = type;
            block.SetSprite(colour);
            block.Transform.LocalScale = new Vector3(scale, scale, scale);
            block.Transform.Position = new Vector3(pos.X + offset.C * scale, pos.Y + offset.R * scale, 0);
            block.scale = scale;
            block.indexRow = offset.R;
            block.indexCol = offset.C;
        }
        return result;
    }

    /// <summary>Same as <see cref="Create"/>; the saved game calls it by this name.</summary>
    public List<CubeUnit> CreatePattem(Types type, Vector2 pos, float scale) => Create(type, pos, scale);

    /// <summary>One block from the pool at a point and size; its look and indices stay as they were.</summary>
    public CubeUnit CreateABlock(Vector2 pos, float scale)
    {
        var block = GetCube();
        block.Transform.LocalScale = new Vector3(scale, scale, scale);
        block.Transform.Position = new Vector3(pos.X, pos.Y, 0);
        return block;
    }

    /// <summary>A block from the pool at full opacity, or a new clone of the template when the pool is empty.</summary>
    public CubeUnit GetCube()
    {
        if (listCube.Count > 0)
        {
            var block = listCube[^1];
            listCube.RemoveAt(listCube.Count - 1);
            block.SetAlpha(GameDefine.pattemLightAlpha);
            return block;
        }
        var made = Engine.Clone(blockTemplate);
        return made.GetComponent<CubeUnit>()
            ?? throw new InvalidOperationException($"The block template '{made.Name}' has no CubeUnit.");
    }

    /// <summary>Gives a block back to the pool and parks it out of sight; it stays active.</summary>
    public void SetCube(CubeUnit block)
    {
        // A block handed back twice would later be handed out to two owners at once.
        if (listCube.Contains(block))
        {
            Engine.Log.Warning("A block was given back to the pool twice; the second time is ignored.");
            return;
        }
        listCube.Add(block);
        block.Transform.Position = ParkingPoint;
    }

    /// <summary>The catalogue type whose name equals <paramref name="text"/> exactly, else <see cref="Types.O0"/>.</summary>
    public Types GetTypeFromString(string text)
    {
        foreach (var entry in listPattemsInfor)
            if (string.Equals(entry.type.ToString(), text, StringComparison.Ordinal)) return entry.type;
        return Types.O0;
    }
}
