using System.Runtime.InteropServices;
using Octoblock.Platform.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Octoblock.Platform.Audio;

/// <summary>
/// Sound through raylib's audio device. Short clips are loaded once and played through one alias per
/// source, so sources of the same clip do not cut each other off; long clips (music) are streamed, one
/// stream per source, and can start at any position. Every call checks that the device is still open.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Log log;
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<Voice> all = new();
    private readonly List<ClipSound> clipSounds = new();
    private readonly HashSet<AudioClip> unloadable = new();
    private bool paused;
    private bool shutDown;

    private RaylibAudioBackend(Log log) => this.log = log;

    // Sample frames in each half of a music stream's buffer: 0.1 s at 48 kHz.
    private const int MusicStreamHalf = 4800;

    /// <summary>
    /// Opens the sound device. Without one, logs a single warning and returns a silent backend, so the
    /// game runs the same and its sources keep their state.
    /// </summary>
    public static IAudioBackend TryOpen(Log log)
    {
        // Only the one warning below should reach the player, not raylib's own or the sound library's.
        SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaMessages.Silence())
            InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Warning("no sound device: playing silently");
            return new NullAudioBackend();
        }
        // raylib sizes a music stream's two halves for 30 frames a second (1/15 s in all); a still window
        // refills it only 20 times a second, so give it room for a slow frame as well.
        SetAudioStreamBufferSizeDefault(MusicStreamHalf);
        return new RaylibAudioBackend(log);
    }

    /// <inheritdoc/>
    public bool IsReady => !shutDown && IsAudioDeviceReady();

    /// <summary>Number of sources that have a voice (alias or stream) loaded.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>
    /// What the device is doing with a source: whether it is sounding now (not paused, not ended) and,
    /// for a streamed clip, the stream's playhead in seconds (0 for short clips, which cannot report one).
    /// </summary>
    public (bool Sounding, float Seconds) VoiceState(AudioSource source)
    {
        if (!IsReady || !voices.TryGetValue(source, out var voice)) return (false, 0);
        return (voice.IsSounding, voice.Seconds);
    }

    /// <inheritdoc/>
    public void Play(AudioSource source, float fromSeconds)
    {
        if (!IsReady || source.Clip is not { } clip) return;
        var voice = VoiceOf(source, clip);
        if (voice == null) return;
        voice.Start(fromSeconds, source.Volume, source.Loop);
        voice.Active = true;
        if (paused) voice.Pause();
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        if (!IsReady || !voices.TryGetValue(source, out var voice)) return;
        voice.Stop();
        voice.Active = false;
    }

    /// <inheritdoc/>
    public void Refresh(AudioSource source)
    {
        if (!IsReady || !voices.TryGetValue(source, out var voice)) return;
        voice.Apply(source.Volume, source.Loop);
    }

    /// <inheritdoc/>
    public void Update(float unscaledDelta)
    {
        if (!IsReady) return;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var voice = all[i];
            // A destroyed source never plays again: free its alias or stream.
            if (voice.Source.IsDestroyed) Release(voice);
            else if (voice.Active && !paused) voice.Active = voice.Feed();
        }
    }

    /// <inheritdoc/>
    public void SetPaused(bool paused)
    {
        if (this.paused == paused) return;
        this.paused = paused;
        if (!IsReady) return;
        foreach (var voice in all)
        {
            if (!voice.Active) continue;
            if (paused) voice.Pause();
            else voice.Resume();
        }
    }

    /// <inheritdoc/>
    public void Shutdown()
    {
        if (shutDown) return;
        if (IsAudioDeviceReady())
        {
            // Aliases before the sounds they share data with, then the device.
            foreach (var voice in all) voice.Unload();
            foreach (var clip in clipSounds)
            {
                UnloadSound(clip.Sound);
                clip.Clip.BackendData = null;
            }
            CloseAudioDevice();
        }
        voices.Clear();
        all.Clear();
        clipSounds.Clear();
        shutDown = true;
    }

    private Voice? VoiceOf(AudioSource source, AudioClip clip)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            if (voice.Clip == clip) return voice;
            // The source was given another clip: drop the old voice.
            Release(voice);
        }
        if (unloadable.Contains(clip)) return null;
        voice = clip.Streamed ? StreamVoice.Open(source, clip) : AliasVoice.Open(source, SoundOf(clip));
        if (voice == null)
        {
            // Said once per clip; later plays of it stay silent without asking the disk again.
            unloadable.Add(clip);
            log.Warning($"cannot load sound {clip.Path}; it stays silent");
            return null;
        }
        voices[source] = voice;
        all.Add(voice);
        return voice;
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.BackendData is ClipSound known) return known;
        var sound = LoadSound(clip.Path);
        if (!IsSoundValid(sound)) return null;
        var loaded = new ClipSound(clip, sound);
        clip.BackendData = loaded;
        clipSounds.Add(loaded);
        return loaded;
    }

    private void Release(Voice voice)
    {
        voice.Unload();
        voices.Remove(voice.Source);
        all.Remove(voice);
    }

    /// <summary>A short clip loaded once; sources play it through aliases.</summary>
    private sealed class ClipSound(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;
    }

    /// <summary>What one source plays through.</summary>
    private abstract class Voice(AudioSource source, AudioClip clip)
    {
        public AudioSource Source { get; } = source;

        public AudioClip Clip { get; } = clip;

        /// <summary>True from Start until Stop or the end of a clip that does not loop.</summary>
        public bool Active { get; set; }

        public abstract bool IsSounding { get; }

        public virtual float Seconds => 0;

        public abstract void Start(float fromSeconds, float volume, bool loop);

        public abstract void Stop();

        public abstract void Apply(float volume, bool loop);

        /// <summary>Keeps the voice going this frame; false once it has finished.</summary>
        public abstract bool Feed();

        public abstract void Pause();

        public abstract void Resume();

        public abstract void Unload();
    }

    private sealed class AliasVoice : Voice
    {
        private readonly Sound alias;
        private bool loop;

        private AliasVoice(AudioSource source, AudioClip clip, Sound alias) : base(source, clip) => this.alias = alias;

        public static AliasVoice? Open(AudioSource source, ClipSound? sound) =>
            sound == null ? null : new AliasVoice(source, sound.Clip, LoadSoundAlias(sound.Sound));

        public override bool IsSounding => IsSoundPlaying(alias);

        // A plain sound cannot seek: short clips always start at their beginning.
        public override void Start(float fromSeconds, float volume, bool loop)
        {
            Apply(volume, loop);
            PlaySound(alias);
        }

        public override void Stop() => StopSound(alias);

        public override void Apply(float volume, bool loop)
        {
            this.loop = loop;
            SetSoundVolume(alias, volume);
        }

        public override bool Feed()
        {
            if (IsSoundPlaying(alias)) return true;
            // raylib sounds do not loop by themselves.
            if (loop) PlaySound(alias);
            return loop;
        }

        public override void Pause() => PauseSound(alias);

        public override void Resume() => ResumeSound(alias);

        public override void Unload() => UnloadSoundAlias(alias);
    }

    private sealed class StreamVoice : Voice
    {
        // Kept in a field: raylib reads the loop flag from the struct handed to UpdateMusicStream.
        private Music music;

        private StreamVoice(AudioSource source, AudioClip clip, Music music) : base(source, clip) => this.music = music;

        public static StreamVoice? Open(AudioSource source, AudioClip clip)
        {
            var music = LoadMusicStream(clip.Path);
            return IsMusicValid(music) ? new StreamVoice(source, clip, music) : null;
        }

        public override bool IsSounding => IsMusicStreamPlaying(music);

        public override float Seconds => GetMusicTimePlayed(music);

        public override void Start(float fromSeconds, float volume, bool loop)
        {
            StopMusicStream(music);
            Apply(volume, loop);
            PlayMusicStream(music);
            if (fromSeconds > 0) SeekMusicStream(music, fromSeconds);
        }

        public override void Stop() => StopMusicStream(music);

        public override void Apply(float volume, bool loop)
        {
            music.Looping = loop;
            SetMusicVolume(music, volume);
        }

        public override bool Feed()
        {
            UpdateMusicStream(music);
            return IsMusicStreamPlaying(music);
        }

        public override void Pause() => PauseMusicStream(music);

        public override void Resume() => ResumeMusicStream(music);

        public override void Unload()
        {
            StopMusicStream(music);
            UnloadMusicStream(music);
        }
    }

    /// <summary>
    /// Keeps the ALSA library from printing its search for a sound card to the terminal while the
    /// device opens; its messages come back afterwards.
    /// </summary>
    private static unsafe class AlsaMessages
    {
        [DllImport("libasound.so.2")]
        private static extern int snd_lib_error_set_handler(IntPtr handler);

        public static Restore Silence()
        {
            if (!OperatingSystem.IsLinux()) return default;
            try
            {
                delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> quiet = &Ignore;
                _ = snd_lib_error_set_handler((IntPtr)quiet);
                return new Restore(true);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return default;
            }
        }

        // ALSA's handler takes printf-style arguments after these; they are never read.
        [UnmanagedCallersOnly]
        private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

        public readonly struct Restore(bool silenced) : IDisposable
        {
            public void Dispose()
            {
                if (silenced) _ = snd_lib_error_set_handler(IntPtr.Zero);
            }
        }
    }
}
