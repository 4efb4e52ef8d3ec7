using Octoblock.Platform.Core;

namespace Octoblock.Platform.Audio;

/// <summary>Plays one clip with a volume, an optional loop and a start position.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private bool loop;
    private float playhead;

    /// <summary>The clip played.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Volume from 0 to 1; applies at once to a playing clip.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (IsPlaying) Engine.Audio.Refresh(this);
        }
    }

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (IsPlaying) Engine.Audio.Refresh(this);
        }
    }

    /// <summary>Position in seconds: where the next <see cref="Play"/> starts, and while playing the playhead.</summary>
    public float Position
    {
        get => playhead;
        set => playhead = Math.Max(0, value);
    }

    /// <summary>True from Play until Stop or the end of a clip that does not loop.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Plays the clip from <see cref="Position"/>; a playing source restarts.</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (Clip.Length > 0 && playhead >= Clip.Length) playhead = 0;
        IsPlaying = true;
        Engine.Audio.Play(this, playhead);
    }

    /// <summary>Stops playing and rewinds to the start.</summary>
    public void Stop()
    {
        if (IsPlaying) Engine.Audio.Stop(this);
        IsPlaying = false;
        playhead = 0;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPlaying || Clip == null || Clip.Length <= 0 || Engine.IsPaused) return;
        playhead += Engine.Time.UnscaledDeltaTime;
        if (playhead < Clip.Length) return;
        if (loop)
        {
            playhead %= Clip.Length;
        }
        else
        {
            IsPlaying = false;
            playhead = 0;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (IsPlaying) Stop();
    }
}
