using Octoblock.AssetForge.Audio;

namespace Octoblock.AssetForge.Sound;

/// <summary>The last steps every sound effect goes through: room, length, fades and level.</summary>
public static class Master
{
    /// <summary>−3 dBFS: loud enough, with headroom for the game's mixer.</summary>
    public const double Peak = 0.708;

    /// <summary>Adds reverb (wet 0 for none), cuts to `seconds`, fades the ends and sets the peak.</summary>
    public static AudioBuffer Finish(AudioBuffer dry, double seconds, double wet = 0, double room = 0.78, double fadeOut = 0.08)
    {
        var result = wet > 0 ? Reverb.Apply(dry, wet, room) : dry;
        result.Resize(AudioBuffer.Index(seconds));
        result.FadeEdges(0.002, fadeOut);
        result.Normalize(Peak);
        return result;
    }
}
