namespace Octoblock.CommandLine;

/// <summary>What the command line asks for: run the game, print help, or report a usage error.</summary>
public abstract record ParseOutcome
{
    private ParseOutcome() { }

    /// <summary>The options are valid: run the game with them.</summary>
    public sealed record Run(GameOptions Options) : ParseOutcome;

    /// <summary>Help was asked for: print <see cref="Text"/> to stdout and exit with <see cref="ExitCode"/>.</summary>
    public sealed record ShowHelp(string Text) : ParseOutcome
    {
        /// <summary>Exit code after printing help.</summary>
        public int ExitCode => 0;
    }

    /// <summary>The version was asked for: print <see cref="Text"/> to stdout and exit with <see cref="ExitCode"/>.</summary>
    public sealed record ShowVersion(string Text) : ParseOutcome
    {
        /// <summary>Exit code after printing the version.</summary>
        public int ExitCode => 0;
    }

    /// <summary>The command line is wrong: print <see cref="Message"/> to stderr and exit with <see cref="ExitCode"/>.</summary>
    public sealed record UsageError(string Message) : ParseOutcome
    {
        /// <summary>Exit code of a usage error, as is usual for command-line tools.</summary>
        public int ExitCode => 2;
    }
}
