/*
 * Pairs each sound type with a fixed volume in one table, then turns every row into an
 * `InputAudio` whose clip path comes from the type's own name.
 */
using Octoblock.Game.Screens;
using Octoblock.Platform.Assets;

namespace Octoblock.Scenes;

/// <summary>The sound list: every sound's clip and its volume.</summary>
public static class SoundList
{
    /// <summary>
    /// A type without a row here gets no entry in the built list, and a type listed twice gets two.
    /// Row order is the order of the result.
    /// </summary>
    private static readonly (TypeAudio Type, float Volume)[] Volumes =
    {
        (TypeAudio.SoundBG, 0.45f),
        (TypeAudio.SoundScore, 0.35f),
        (TypeAudio.SoundClick, 0.7f),
        (TypeAudio.SoundLose, 0.8f),
        (TypeAudio.SoundStop, 0.6f),
        (TypeAudio.SoundCollect, 0.7f),
        (TypeAudio.SoundPutFall, 0.6f),
        (TypeAudio.SoundBoom, 0.7f),
        (TypeAudio.SoundBop, 0.6f),
        (TypeAudio.SoundPopup, 0.6f),
        (TypeAudio.SoundFinishVideo, 0.7f),
        (TypeAudio.SounCollect1, 0.75f),
        (TypeAudio.SounCollect2, 0.75f),
        (TypeAudio.SounCollect3, 0.75f),
        (TypeAudio.SounReady, 0.7f),
        (TypeAudio.SounCollect4, 0.75f),
        (TypeAudio.SounCollect5, 0.75f),
        (TypeAudio.SoundOverBest, 0.85f),
        (TypeAudio.SoundGood, 0.75f),
        (TypeAudio.SoundExelent, 0.75f),
        (TypeAudio.SoundPerfect, 0.75f),
    };

    /// <summary>Builds the list from the asset files (music in Music/, effects in Sounds/).</summary>
    public static InputAudio[] Build(AssetStore assets)
    {
        var list = new InputAudio[Volumes.Length];
        for (int i = 0; i < Volumes.Length; i++)
        {
            var (type, volume) = Volumes[i];
            // The enum member's name is the file name, so `SounReady` reads
            // `Sounds/SounReady.wav`; renaming a member means renaming its file too. Only
            // `SoundBG` has a fixed path.
            string path = type == TypeAudio.SoundBG ? "Music/SoundBG.wav" : $"Sounds/{type}.wav";
            list[i] = new InputAudio(type, assets.Clip(path), volume);
        }
        return list;
    }
}
