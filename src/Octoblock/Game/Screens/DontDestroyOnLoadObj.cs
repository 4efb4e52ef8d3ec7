using Octoblock.Platform;

namespace Octoblock.Game;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public sealed class DontDestroyOnLoadObj : Component
{
    /// <inheritdoc/>
    protected override void Awake() => SceneObject.KeepAcrossLoads = true;
}
