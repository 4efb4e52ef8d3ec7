using Octoblock.Platform.Core;

namespace Octoblock.Toolkit;

/// <summary>
/// A component that the game reaches through one static instance instead of searching the scene. The
/// instance is set when the component is created and cleared when it is destroyed, so a reader finds a
/// live component or null, never a destroyed one. A newer instance takes over from an older one, as a
/// reloaded scene's components replace the old scene's; <see cref="DontDestroyMonoSingleon{T}"/> keeps
/// the first instead, for the whole run.
/// </summary>
/// <typeparam name="T">The deriving component class itself.</typeparam>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? instance;

    /// <summary>The live instance, or null: none created yet, or the last one was destroyed. Each deriving
    /// class hands it out under its own name.</summary>
    protected static T? Current => instance;

    /// <summary>True when the first instance stays in charge and any later one is destroyed with its object
    /// before its <see cref="OnAwake"/>; its object then survives scene loads.</summary>
    private protected virtual bool FirstStays => false;

    /// <summary>Registers the instance, then runs <see cref="OnAwake"/>.</summary>
    protected sealed override void Awake()
    {
        if (FirstStays && instance != null)
        {
            SceneObject.Destroy();
            return;
        }
        instance = (T)this;
        OnAwake();
        if (FirstStays) SceneObject.KeepAcrossLoads = true;
    }

    /// <summary>The deriving class's own creation work, once the instance is registered.</summary>
    protected virtual void OnAwake() { }

    /// <summary>Clears the instance if it is this one; an older one that was replaced leaves the newer alone.</summary>
    protected sealed override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
