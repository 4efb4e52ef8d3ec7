using Octoblock.Platform;

namespace Octoblock.Game;

/// <summary>Applies the stored sound switches when the scene starts ("Sound" and "SoundBG": 0 means on).</summary>
public sealed class SoundSettingsStartup : Component
{
    /// <inheritdoc/>
    protected override void Start()
    {
        var audio = MainAudio.Main;
        if (audio == null) return;
        if (Engine.Prefs.GetInt("Sound") != 0) audio.SoundOff();
        else audio.SoundOn();
        if (Engine.Prefs.GetInt("SoundBG") != 0) audio.SoundBgOff();
        else audio.SoundBgOn();
    }
}
