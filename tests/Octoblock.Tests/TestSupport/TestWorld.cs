using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Screens;
using Octoblock.Scenes;
using Octoblock.Toolkit;

namespace Octoblock.Tests;

/// <summary>The game's class-wide state, put back to a fresh process's before a fixture builds its scene.</summary>
internal static class TestWorld
{
    /// <summary>
    /// Forgets the deferred tasks left by an earlier test and sets the switches a fixture runs with: the
    /// game state, and whether effects and music play (a fresh process has both off). The scene singletons
    /// need nothing here: they clear themselves when their host is disposed. The one place to change when
    /// the game's class-wide state changes.
    /// </summary>
    public static void Reset(MainState.State state = MainState.State.Home, bool effects = false, bool music = false)
    {
        Runner.StopAll();
        MainState.state = state;
        MainState.typePlay = MainState.TypePlay.Normal;
        MainAudio.isSoundOn = effects;
        MainAudio.isSoundBgOn = music;
        ContinueOffer.Ask = null;
        ContinueOffer.ResumeNext = false;
        SceneRebuild.Forget();
        Theme.Current = Theme.Default;
        Theme.UseAtNextBuild = false;
    }
}
