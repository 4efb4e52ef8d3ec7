using Octoblock.Platform.Core;

namespace Octoblock.Game.Screens;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public sealed class DontDestroyOnLoadObj : Component
{
    /// <inheritdoc/>
    protected override void Awake() => SceneObject.KeepAcrossLoads = true;
}
