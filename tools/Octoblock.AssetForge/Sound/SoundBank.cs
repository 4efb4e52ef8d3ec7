using Octoblock.AssetForge.Audio;

namespace Octoblock.AssetForge.Sound;

/// <summary>Every sound effect by the name the game plays it under (spelled as the game spells it).</summary>
public static class SoundBank
{
    /// <summary>Sound names with their makers, in a fixed order.</summary>
    public static readonly (string Name, Func<AudioBuffer> Make)[] Sounds =
    [
        ("SoundScore", UiSounds.Score),
        ("SoundClick", UiSounds.Click),
        ("SoundPopup", UiSounds.Popup),
        ("SoundBop", UiSounds.Bop),
        ("SoundStop", PlaySounds.Stop),
        ("SoundPutFall", PlaySounds.PutFall),
        ("SoundBoom", PlaySounds.Boom),
        ("SoundCollect", PlaySounds.Collect),
        ("SoundLose", PlaySounds.Lose),
        ("SounCollect1", () => Jingles.Collect(1)),
        ("SounCollect2", () => Jingles.Collect(2)),
        ("SounCollect3", () => Jingles.Collect(3)),
        ("SounCollect4", () => Jingles.Collect(4)),
        ("SounCollect5", () => Jingles.Collect(5)),
        ("SoundFinishVideo", Jingles.FinishVideo),
        ("SounReady", Jingles.Ready),
        ("SoundOverBest", Jingles.OverBest),
        ("SoundGood", Jingles.Good),
        ("SoundExelent", Jingles.Excellent),
        ("SoundPerfect", Jingles.Perfect),
    ];

    /// <summary>Writes Sounds/{name}.wav for every sound.</summary>
    public static void Write(string outDir)
    {
        Parallel.ForEach(Sounds, s => WavWriter.Save(s.Make(), Path.Combine(outDir, "Sounds", s.Name + ".wav")));
    }
}
