using Octoblock.Configuration;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;

namespace Octoblock.Game.Board;

/// <summary>
/// The block colours: per colour a full-colour sprite and a row of grayer steps, the round-robin colour
/// of the next piece, and the random board background.
/// </summary>
public sealed class ColorControl : Component
{
    /// <summary>Resource folder of the colour rows, colour-major, in resource order.</summary>
    public const string ResourceFolder = "BlockAlias";

    /// <summary>The colour table; entry i has ID i. Its sprite is filled in at start-up.</summary>
    public SpriteData[] sprites = Array.Empty<SpriteData>();

    /// <summary>The round-robin cursor of the next piece's colour.</summary>
    public int count;

    /// <summary>Per colour, <see cref="preload"/> + 1 sprites from full colour (0) to grayest.</summary>
    public Sprite[][] preloadSprite = Array.Empty<Sprite[]>();

    /// <summary>Gray steps per colour.</summary>
    public int preload;

    /// <summary>Per colour ID the glyph of its colour-blind mark.</summary>
    public Sprite[] markSprites = Array.Empty<Sprite>();

    /// <summary>True while the player has the colour-blind marks on; read from the preferences at each ask, so a
    /// change made anywhere shows in that frame's drawing.</summary>
    public bool MarksOn => Engine.Prefs.Get(PreferenceKeys.Marks) == 1;

    /// <summary>The candidate board backgrounds.</summary>
    public Sprite[] backgroundSprites = Array.Empty<Sprite>();

    /// <summary>The board background's renderer.</summary>
    public SpriteRenderer background = null!;

    /// <inheritdoc/>
    protected override void Awake()
    {
        count = Engine.Random.Next(sprites.Length);
        Load();
        if (backgroundSprites.Length > 0) UseBackground(Engine.Random.Next(backgroundSprites.Length));
    }

    /// <summary>Which of <see cref="backgroundSprites"/> the board shows; -1 for none.</summary>
    public int BackgroundIndex { get; private set; } = -1;

    /// <summary>Shows the board background <paramref name="index"/> (a scene built anew keeps the game's).</summary>
    public void UseBackground(int index)
    {
        if (index < 0 || index >= backgroundSprites.Length) return;
        BackgroundIndex = index;
        background.Sprite = backgroundSprites[index];
    }

    /// <summary>The colour with ID <paramref name="index"/>.</summary>
    public SpriteData GetSpriteData(int index) => sprites[index];

    /// <summary>The next colour in table order, starting from a random one; one call per piece.</summary>
    public SpriteData GetRandSpriteData()
    {
        var data = sprites[count % sprites.Length];
        count++;
        return data;
    }

    /// <summary>The gray step of colour <paramref name="ID"/> at grayness <paramref name="t"/> (0 full colour,
    /// 1 full gray); the grayest sprite of a row is never returned.</summary>
    public Sprite GetSprite(int ID, float t)
    {
        int step = (int)MathF.Round(preload * t);
        if (step > preload - 1) step = preload - 1;
        if (step < 0) step = 0;
        return preloadSprite[ID][step];
    }

    private void Load()
    {
        var all = Engine.Assets.AllSprites(ResourceFolder);
        int perColour = preload + 1;
        if (all.Count < sprites.Length * perColour)
            throw new InvalidOperationException(
                $"'{ResourceFolder}' holds {all.Count} sprites; {sprites.Length} colours of {perColour} steps need {sprites.Length * perColour}.");
        preloadSprite = new Sprite[sprites.Length][];
        for (int i = 0; i < sprites.Length; i++)
        {
            var row = new Sprite[perColour];
            for (int j = 0; j < perColour; j++) row[j] = all[i * perColour + j];
            preloadSprite[i] = row;
            sprites[i].sprite = row[0];
        }
    }
}
