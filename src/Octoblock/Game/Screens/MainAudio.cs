using Octoblock.Game.Play;
using Octoblock.Platform.Audio;
using Octoblock.Platform.Core;
using Octoblock.Toolkit;

namespace Octoblock.Game.Screens;

/// <summary>
/// Plays every sound of the game, one source per sound so a repeated sound restarts instead of
/// overlapping itself. Two class-wide switches gate starting sounds; muting sets volumes to 0 so
/// loops already running go on silently.
/// </summary>
public sealed class MainAudio : MonoSingleton<MainAudio>
{
    /// <summary>Sound effects may play.</summary>
    public static bool isSoundOn;

    /// <summary>The music may play.</summary>
    public static bool isSoundBgOn;

    private static readonly float[] BgStartPositions = { 0, 6, 10, 15, 22, 34, 40, 51, 60 };

    /// <summary>The sound list (editor data).</summary>
    public InputAudio[] listInputAudio = Array.Empty<InputAudio>();

    /// <summary>One source per list entry.</summary>
    public Dictionary<TypeAudio, AudioSource> audioDict = new();

    /// <summary>The list volume per sound.</summary>
    public Dictionary<TypeAudio, float> vollumeData = new();

    /// <summary>Not used.</summary>
    public int bgIndex;

    /// <summary>The player of the running scene, or null when the scene has none.</summary>
    public static MainAudio? Main => Current;

    /// <inheritdoc/>
    protected override void OnAwake()
    {
        AddComponienAudioSources();
        SetBGMusic();
    }

    /// <summary>Creates one silent source per list entry with its clip and volume.</summary>
    public void AddComponienAudioSources()
    {
        foreach (var entry in listInputAudio)
        {
            if (audioDict.ContainsKey(entry.type))
            {
                // A second entry for a sound would leave the first source unreachable.
                Engine.Log.Warning($"Sound {entry.type} is listed twice; the first entry is kept.");
                continue;
            }
            var source = SceneObject.AddComponent<AudioSource>();
            source.Clip = entry.audioClip;
            source.Volume = entry.vollume;
            vollumeData[entry.type] = entry.vollume;
            audioDict[entry.type] = source;
        }
    }

    /// <summary>Sets the music and the score tick to loop, then asks for the music.</summary>
    public void SetBGMusic()
    {
        if (audioDict.TryGetValue(TypeAudio.SoundBG, out var bg)) bg.Loop = true;
        if (audioDict.TryGetValue(TypeAudio.SoundScore, out var score)) score.Loop = true;
        PlaySound(TypeAudio.SoundBG);
    }

    /// <summary>Plays a sound: the music from one of nine start positions, an effect from its beginning.</summary>
    public void PlaySound(TypeAudio type)
    {
        if (!audioDict.TryGetValue(type, out var source))
        {
            Engine.Log.Warning($"Sound {type} is not in the sound list.");
            return;
        }
        if (type == TypeAudio.SoundBG)
        {
            if (!isSoundBgOn) return;
            TraceEvents.Sound(type);
            source.Position = BgStartPositions[Engine.Random.Next(0, BgStartPositions.Length)];
            source.Play();
            return;
        }
        if (!isSoundOn) return;
        TraceEvents.Sound(type);
        source.Position = 0;
        source.Play();
    }

    /// <summary>Stops a sound's source.</summary>
    public void StopSound(TypeAudio type)
    {
        if (audioDict.TryGetValue(type, out var source)) source.Stop();
    }

    /// <summary>Switches the effects on and gives every effect source its list volume back.</summary>
    public void SoundOn()
    {
        isSoundOn = true;
        foreach (var entry in listInputAudio)
            if (entry.type != TypeAudio.SoundBG && audioDict.TryGetValue(entry.type, out var s))
                s.Volume = vollumeData[entry.type];
    }

    /// <summary>Switches the effects off and silences their sources.</summary>
    public void SoundOff()
    {
        isSoundOn = false;
        foreach (var entry in listInputAudio)
            if (entry.type != TypeAudio.SoundBG && audioDict.TryGetValue(entry.type, out var s))
                s.Volume = 0;
    }

    /// <summary>Switches the music off and silences it.</summary>
    public void SoundBgOff()
    {
        isSoundBgOn = false;
        if (audioDict.TryGetValue(TypeAudio.SoundBG, out var s)) s.Volume = 0;
    }

    /// <summary>Switches the music on: its list volume back, and it starts if it is not already playing.</summary>
    public void SoundBgOn()
    {
        isSoundBgOn = true;
        if (!audioDict.TryGetValue(TypeAudio.SoundBG, out var s)) return;
        s.Volume = vollumeData[TypeAudio.SoundBG];
        if (!s.IsPlaying) PlaySound(TypeAudio.SoundBG);
    }
}
