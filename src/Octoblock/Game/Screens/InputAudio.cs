using Octoblock.Platform.Audio;

namespace Octoblock.Game.Screens;

/// <summary>One entry of the sound list: a sound's name, its clip and its volume when sound is on.</summary>
public struct InputAudio
{
    /// <summary>The sound's name.</summary>
    public TypeAudio type;

    /// <summary>What is played.</summary>
    public AudioClip audioClip;

    /// <summary>The source's volume while the sound is on.</summary>
    public float vollume;

    /// <summary>Creates an entry.</summary>
    public InputAudio(TypeAudio type, AudioClip audioClip, float vollume)
    {
        this.type = type;
        this.audioClip = audioClip;
        this.vollume = vollume;
    }
}
