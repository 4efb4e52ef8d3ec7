using Octoblock.Platform.Diagnostics;

namespace Octoblock.Tests;

/// <summary>The end-of-test check every fixture runs: nothing went wrong quietly in the log.</summary>
internal static class LogCheck
{
    /// <summary>
    /// Fails when the log holds an error (a routine or hook that threw) or a warning (the game noticed
    /// something that should not happen, e.g. a block given back to its pool twice), unless the line
    /// contains one of <paramref name="expected"/>.
    /// </summary>
    public static void NothingWentWrong(Log log, IEnumerable<string>? expected = null)
    {
        var allowed = expected?.ToArray() ?? Array.Empty<string>();
        var lines = log.Lines;
        var bad = lines.Where(l => (l.Contains(" ERROR ", StringComparison.Ordinal) || l.Contains(" WARNING ", StringComparison.Ordinal))
                                   && !allowed.Any(a => l.Contains(a, StringComparison.Ordinal))).ToList();
        // Errors are counted even when the kept lines have scrolled past them.
        int unlistedErrors = log.ErrorCount - lines.Count(l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.True(bad.Count == 0 && unlistedErrors <= 0, string.Join("\n", lines));
    }
}
