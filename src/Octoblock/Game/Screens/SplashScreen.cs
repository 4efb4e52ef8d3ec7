using System.Collections;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Routines;

namespace Octoblock.Game.Screens;

/// <summary>
/// The first scene's timer: after <see cref="Delay"/> seconds it moves on to the next scene of the build, or
/// at once on a click or a key (<see cref="SkipPressed"/>).
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>Seconds the splash stays.</summary>
    public const float Delay = 2f;

    /// <summary>Build index of the scene that follows the splash.</summary>
    public const int NextBuildIndex = 1;

    /// <inheritdoc/>
    protected override void Start() => StartRoutine(LoadNext());

    /// <inheritdoc/>
    protected override void Update()
    {
        if (SkipPressed(Engine)) MoveOn();
    }

    /// <summary>
    /// A click, or a key that is not the back key (which quits here) nor the fullscreen switch: the player
    /// asks to go on.
    /// </summary>
    public static bool SkipPressed(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var keys = engine.Keyboard;
        if (engine.Pointer.Pressed) return true;
        if (!keys.AnyPressed || keys.BackPressed || keys.IsPressed(Key.Backspace) || keys.IsPressed(Key.F11)) return false;
        return true;
    }

    private IEnumerator LoadNext()
    {
        yield return Wait.Seconds(Delay);
        MoveOn();
    }

    // A second call before the load is carried out asks for the same scene again: nothing more happens.
    private void MoveOn() => Engine.Scenes.Load(NextBuildIndex);
}
