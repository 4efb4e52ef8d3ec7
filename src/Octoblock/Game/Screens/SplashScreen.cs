using System.Collections;
using Octoblock.Platform;

namespace Octoblock.Game;

/// <summary>The first scene's timer: after <see cref="Delay"/> seconds it moves on to the next scene of the build.</summary>
public sealed class SplashScreen : Component
{
    /// <summary>Seconds the splash stays.</summary>
    public const float Delay = 2f;

    /// <summary>Build index of the scene that follows the splash.</summary>
    public const int NextBuildIndex = 1;

    /// <inheritdoc/>
    protected override void Start() => StartRoutine(LoadNext());

    private IEnumerator LoadNext()
    {
        yield return Wait.Seconds(Delay);
        Engine.Scenes.Load(NextBuildIndex);
    }
}
