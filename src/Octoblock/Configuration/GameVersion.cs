using System.Reflection;

namespace Octoblock.Configuration;

/// <summary>The game's version, as the build stamps it on the game's assembly.</summary>
public static class GameVersion
{
    /// <summary>The version of this build.</summary>
    public static string Current { get; } = Of(typeof(GameVersion).Assembly);

    /// <summary>An assembly's informational version without the source revision the SDK may append.</summary>
    public static string Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var stamped = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "unknown";
        int plus = stamped.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? stamped : stamped[..plus];
    }
}
