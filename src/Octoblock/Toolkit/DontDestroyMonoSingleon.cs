using System.Diagnostics.CodeAnalysis;

namespace Octoblock.Toolkit;

/// <summary>
/// The base of the services that live for the whole run: the first instance created stays in charge and
/// its object survives scene loads; a later one (a reloaded scene's copy) is destroyed at once with its
/// object, before its <see cref="MonoSingleton{T}.OnAwake"/>, and the first keeps its state. The instance
/// is cleared only when its object is destroyed, which a scene load never does.
/// </summary>
/// <typeparam name="T">The deriving component class itself.</typeparam>
public abstract class DontDestroyMonoSingleon<T> : MonoSingleton<T> where T : DontDestroyMonoSingleon<T>
{
    /// <summary>The instance, or null before the first one is created.</summary>
    [SuppressMessage("Design", "CA1000", Justification = "Callers reach each service as its class's Instance.")]
    public static T? Instance => Current;

    private protected sealed override bool FirstStays => true;
}
