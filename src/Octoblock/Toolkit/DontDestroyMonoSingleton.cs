using Octoblock.Services;

namespace Octoblock.Toolkit;

/// <summary>The services' base under the name it had before it moved to the services; new code derives from
/// <see cref="DontDestroyMonoSingleon{T}"/>.</summary>
/// <typeparam name="T">The deriving component class itself.</typeparam>
public abstract class DontDestroyMonoSingleton<T> : DontDestroyMonoSingleon<T> where T : DontDestroyMonoSingleton<T>;
