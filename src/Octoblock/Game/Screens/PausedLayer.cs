using Octoblock.Platform.Core;

namespace Octoblock.Game.Screens;

/// <summary>
/// A veil with the word "Paused" over the whole game while the window has lost focus, gone again
/// when focus is back. It lives on an object that stays active, so it hears the resume; the veil is
/// its child.
/// </summary>
public sealed class PausedLayer : Component
{
    /// <summary>The text the layer shows.</summary>
    public const string Title = "Paused";

    /// <summary>The veil and its text, shown only while paused.</summary>
    public SceneObject layer = null!;

    /// <summary>True while the layer is shown.</summary>
    public bool IsShown => layer.ActiveSelf;

    /// <inheritdoc/>
    protected override void Start()
    {
        // A scene built while the game is paused starts under the veil.
        layer.SetActive(Engine.IsPaused);
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused) => layer.SetActive(paused);
}
