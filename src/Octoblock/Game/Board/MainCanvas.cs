using System.Collections;
using Octoblock.Configuration;
using Octoblock.Game.Play;
using Octoblock.Game.Score;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Routines;
using Octoblock.Platform.Storage;
using Octoblock.Services;
using Octoblock.Toolkit;

namespace Octoblock.Game.Board;

/// <summary>The main canvas: owns the score panel reference and runs the start-up of a game.</summary>
public sealed class MainCanvas : MonoSingleton<MainCanvas>
{
    /// <summary>The instance of the running main scene, or null outside it; the same as <see cref="Main"/>.</summary>
    public static MainCanvas? mainCanvas => Current;

    /// <summary>The score panel.</summary>
    public InGameScript inGameScript = null!;

    /// <summary>Seconds from the start of a game to the first deal.</summary>
    public const float FirstDealDelay = 0.7f;

    /// <summary>The canvas of the running main scene, or null outside it: the way every caller reaches it.</summary>
    public static MainCanvas? Main => mainCanvas;

    /// <inheritdoc/>
    protected override void Start()
    {
        var prefs = Engine.Prefs;
        var audio = MainAudio.Main;
        if (audio != null)
        {
            if (prefs.Get(PreferenceKeys.Sound) != 0) audio.SoundOff();
            else audio.SoundOn();
            // "SoundBG" 0 (the default) means music on: without this the music never starts.
            if (prefs.Get(PreferenceKeys.SoundBG) != 0) audio.SoundBgOff();
            else audio.SoundBgOn();
        }

        MainState.state = MainState.State.Ingame;
        MainObjControl.Instant!.Preload();
        inGameScript.Preload();
        Reset(false);
    }

    /// <summary>Resets the score and starts the intro and the first deal.</summary>
    public void Reset(bool isIngame)
    {
        DailyGame.BeginGame(Engine);
        if (isIngame)
        {
            MainState.state = MainState.State.Ingame;
        }
        else
        {
            inGameScript.group.Alpha = 1f;
            inGameScript.SetActive(true);
        }
        inGameScript.Reset();
        var plane = MainObjControl.Instant!.planeViewCrt;
        plane.timeCollectMiss = 0;
        plane.timeCollect = 0;
        UndoControl.Main?.Forget();
        EffectGrid();
        // Started without the service scene (--scene MainScene) there is no advert manager: no adverts then.
        AdManager.Instance?.ShowBanner();
    }

    /// <summary>Starts the intro animation and, side by side, the delayed first deal.</summary>
    public void EffectGrid()
    {
        if (MainState.typePlay != MainState.TypePlay.Normal) return;
        var screen = MainObjControl.Instant!.screenCtr;
        // The scene built anew around the game in play (a new look) is no new game: no intro, nothing counted.
        if (ContinueOffer.ResumeNext) screen.StartNoAnim();
        else screen.StartRoutine(screen.StartGridAnim());
        StartRoutine(loadPattemDelay());
    }

    private IEnumerator loadPattemDelay()
    {
        // A stored game is offered first; the deal waits for the answer.
        var offer = ContinueOffer.AskIfSaved(this);
        yield return Wait.Seconds(FirstDealDelay);
        if (offer != null)
        {
            while (!offer.Answered) yield return null;
            if (offer.Continued && !MainObjControl.Instant!.nextViewerCtr.IsEmptyAll()) yield break;
        }
        MainObjControl.Instant!.nextViewerCtr.GetNewPattems();
        offer?.AfterFirstDeal();
        Tutorial.Main?.GameDealt(restored: offer?.Continued == true);
    }

    /// <summary>The score panel's running score (<c>scoreInt</c>); 0 while no main scene runs.</summary>
    public static int CurrentScore() => mainCanvas?.inGameScript?.scoreInt ?? 0;
}
