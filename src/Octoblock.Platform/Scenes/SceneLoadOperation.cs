using Octoblock.Platform.Routines;

namespace Octoblock.Platform.Scenes;

/// <summary>A background scene load whose activation can be held back.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>0 when requested, 0.9 when ready and waiting for activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>Set to let the prepared scene replace the active one.</summary>
    public bool AllowActivation { get; set; }

    /// <summary>True once the scene is active.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Raised when the scene has become active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
