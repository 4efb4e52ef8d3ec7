using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Board;

/// <summary>A block colour: the sprite normally shown and its colour ID (what a save stores).</summary>
public record struct SpriteData
{
    /// <summary>The full-colour sprite of the colour.</summary>
    public Sprite? sprite;

    /// <summary>The colour ID, also the colour's index in the colour table.</summary>
    public int ID;

    /// <summary>A colour with its sprite and ID.</summary>
    public SpriteData(Sprite? sprite, int id)
    {
        this.sprite = sprite;
        ID = id;
    }
}
