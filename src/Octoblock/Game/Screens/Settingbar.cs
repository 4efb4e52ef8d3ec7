using System.Collections;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Routines;
using Octoblock.Platform.Storage;

namespace Octoblock.Game.Screens;

/// <summary>
/// The sound-effects and music buttons. Each acts on the stored value ("Sound", "SoundBG": 0 on, 1 off),
/// never on its picture, so a value that is neither leaves its button unable to change anything.
/// </summary>
public sealed class Settingbar : Component
{
    /// <summary>The sound button's picture.</summary>
    public Image soundIgame1 = null!;

    /// <summary>Sound on.</summary>
    public Sprite soundOn = null!;

    /// <summary>Sound off.</summary>
    public Sprite soundOff = null!;

    /// <summary>The music button's picture.</summary>
    public Image soundBGIgame1 = null!;

    /// <summary>Music on.</summary>
    public Sprite soundBGOn = null!;

    /// <summary>Music off.</summary>
    public Sprite soundBGOff = null!;

    /// <inheritdoc/>
    protected override void Start()
    {
        var prefs = Engine.Prefs;
        var audio = MainAudio.Main;
        if (prefs.Get(PreferenceKeys.Sound) != 0)
        {
            soundIgame1.Sprite = soundOff;
            audio?.SoundOff();
        }
        else
        {
            soundIgame1.Sprite = soundOn;
            audio?.SoundOn();
        }
        if (prefs.Get(PreferenceKeys.SoundBG) != 0)
        {
            soundBGIgame1.Sprite = soundBGOff;
            audio?.SoundBgOff();
        }
        else
        {
            soundBGIgame1.Sprite = soundBGOn;
        }
        MainState.state = MainState.State.Ingame;
    }

    /// <summary>Shows the stored switches again when the bar comes back into view; the other sound switch may have changed them.</summary>
    protected override void OnEnable()
    {
        if (IsStarted) ShowStored();
    }

    /// <summary>Shows the stored switches; the settings screen changes them while the bar is in view.</summary>
    public void ShowStored()
    {
        var prefs = Engine.Prefs;
        soundIgame1.Sprite = prefs.Get(PreferenceKeys.Sound) != 0 ? soundOff : soundOn;
        soundBGIgame1.Sprite = prefs.Get(PreferenceKeys.SoundBG) != 0 ? soundBGOff : soundBGOn;
    }

    /// <summary>The sound button: flips stored "Sound" between 0 and 1 and the effects with it, then clicks,
    /// which is heard only when the effects came on.</summary>
    public void SoundClick()
    {
        var prefs = Engine.Prefs;
        var audio = MainAudio.Main;
        int stored = prefs.Get(PreferenceKeys.Sound);
        if (stored == 0)
        {
            soundIgame1.Sprite = soundOff;
            prefs.Set(PreferenceKeys.Sound, 1);
            audio?.SoundOff();
        }
        else if (stored == 1)
        {
            soundIgame1.Sprite = soundOn;
            prefs.Set(PreferenceKeys.Sound, 0);
            audio?.SoundOn();
        }
        // The score panel's own switch shows the same stored value.
        if (MainCanvas.Main?.inGameScript?.soundToggle is { } toggle) toggle.IsOn = prefs.Get(PreferenceKeys.Sound) == 0;
        audio?.PlaySound(TypeAudio.SoundClick);
    }

    /// <summary>The music button: flips stored "SoundBG" between 0 and 1 and the music with it.</summary>
    public void SoundBGClick()
    {
        var prefs = Engine.Prefs;
        int stored = prefs.Get(PreferenceKeys.SoundBG);
        if (stored == 0)
        {
            soundBGIgame1.Sprite = soundBGOff;
            prefs.Set(PreferenceKeys.SoundBG, 1);
            MainAudio.Main?.SoundBgOff();
        }
        else if (stored == 1)
        {
            soundBGIgame1.Sprite = soundBGOn;
            prefs.Set(PreferenceKeys.SoundBG, 0);
            // Without this the music stays silent until the next game starts.
            MainAudio.Main?.SoundBgOn();
        }
    }

    /// <summary>Puts the game in play.</summary>
    public void Preload() => MainState.state = MainState.State.Ingame;

    /// <summary>Starts play again: the state (when <paramref name="isIngame"/>), the clear streaks, the intro and the first deal.</summary>
    public void Reset(bool isIngame)
    {
        if (isIngame) MainState.state = MainState.State.Ingame;
        var plane = MainObjControl.Instant!.planeViewCrt;
        plane.timeCollectMiss = 0;
        plane.timeCollect = 0;
        EffectGrid();
    }

    /// <summary>Starts the intro animation and, 0.7 s later, the deal.</summary>
    public void EffectGrid()
    {
        if (MainState.typePlay != MainState.TypePlay.Normal) return;
        var screen = MainObjControl.Instant!.screenCtr;
        screen.StartRoutine(screen.StartGridAnim());
        StartRoutine(LoadPattemDelay());
    }

    private IEnumerator LoadPattemDelay()
    {
        yield return Wait.Seconds(MainCanvas.FirstDealDelay);
        MainObjControl.Instant!.nextViewerCtr.GetNewPattems();
    }
}
