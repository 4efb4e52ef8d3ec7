/*
 * Reads the program's arguments and answers with a run and its options, a help text, a version
 * line or a usage error, which the caller then acts on. Parse first tries ParsePlain, a cheap loop
 * over the words; when that gives null, ParseFull reads the same words again through
 * System.CommandLine and a fresh Flags set. The two paths share the value checks (TrySeed,
 * TrySize, TryQuitAfter, IsAddress, IsTheme), so they agree on what is valid, while the ParseX
 * wrappers add the error messages that only the full path can give. A new flag needs an option in
 * Flags and a line in ParseFull's result; without a case in ParsePlain it still works, only by the
 * slower path.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Octoblock.Configuration;

namespace Octoblock.CommandLine;

/// <summary>Turns the command line into <see cref="GameOptions"/>, help text or a usage error; never exits.</summary>
public static class GameOptionsParser
{
    /// <summary>Smallest allowed window side in pixels.</summary>
    public const int MinSide = 240;

    /// <summary>Largest allowed window side in pixels.</summary>
    public const int MaxSide = 7680;

    /// <summary>
    /// Closes the message of every usage error, after the first error's own sentence.
    /// </summary>
    private const string TryHelp = "Try --help.";

    /// <summary>Parses <paramref name="args"/> (without the program name).</summary>
    public static ParseOutcome Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Null from ParsePlain means "not mine to judge", not a mistake. It has touched nothing
        // but its own local options, so ParseFull can start over from the same words.
        return ParsePlain(args) ?? ParseFull(args);
    }

    /// <summary>
    /// The usual command lines, read without System.CommandLine, whose start costs milliseconds and a
    /// megabyte before the first frame: every word a flag spelt out in full, each at most once, each value
    /// the next word and valid. Null for anything else (help, the version, errors, "--flag=value", values
    /// that start with a dash), which <see cref="ParseFull"/> reads, so its answers and messages stand.
    /// </summary>
    internal static ParseOutcome.Run? ParsePlain(string[] args)
    {
        // Starts from the record's defaults, and each accepted flag swaps in a changed copy. A
        // later return of null drops the copy, so a half-read line never leaves this method.
        var options = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Only words in flag position are looked up among the earlier ones, so two flags may
            // carry the same value: in "--undo on --marks on" the second "on" is never compared.
            // "--mute --mute" is found at index 0 and given up.
            string flag = args[i];
            // A flag given twice is for the full parser to judge; no value can be a flag's name here.
            if (Array.IndexOf(args, flag, 0, i) >= 0) return null;
            // Flags without a value come first: their continue goes on to the next word of the
            // loop and skips the value reading below. Any other word, known or not, falls out of
            // this switch and is treated as a flag that needs a value.
            switch (flag)
            {
                case "--autoplay": options = options with { Autoplay = true }; continue;
                case "--mute": options = options with { Mute = true }; continue;
                case "--headless": options = options with { Headless = true }; continue;
                case "--daily": options = options with { Daily = true }; continue;
            }
            // The last word has nothing after it to be its value. A lone "--help" or "--version"
            // also leaves here, as neither has a case above.
            if (i + 1 >= args.Length) return null;
            // Steps onto the value, so that the loop's own i++ lands on the next flag: in "--seed
            // 7 --mute" i goes from 0 to 1 here and to 2 for "--mute".
            string text = args[++i];
            // This also turns away "--seed -5", a valid seed that TrySeed would take; the full
            // parser reads it instead.
            if (text.StartsWith('-')) return null;
            // A guard that fails does not end in an error here: the word drops to the default case
            // and gives null, so "--size 10x10" gets its message from ParseSize.
            switch (flag)
            {
                case "--data-dir" when !string.IsNullOrWhiteSpace(text): options = options with { DataDir = text }; break;
                case "--scene" when !string.IsNullOrWhiteSpace(text): options = options with { Scene = text }; break;
                case "--trace" when !string.IsNullOrWhiteSpace(text): options = options with { TraceFile = text }; break;
                case "--record" when !string.IsNullOrWhiteSpace(text): options = options with { RecordFile = text }; break;
                case "--replay" when !string.IsNullOrWhiteSpace(text): options = options with { ReplayFile = text }; break;
                case "--export-history" when !string.IsNullOrWhiteSpace(text): options = options with { ExportHistoryFile = text }; break;
                case "--seed" when TrySeed(text, out var seed): options = options with { Seed = seed }; break;
                // SizeGiven is set apart from the size itself, since "--size 540x960" asks for the
                // very numbers of the default and must still count as given.
                case "--size" when TrySize(text, out var size): options = options with { Size = size, SizeGiven = true }; break;
                case "--quit-after" when TryQuitAfter(text, out var seconds): options = options with { QuitAfter = seconds }; break;
                case "--cross-promo-url" when IsAddress(text): options = options with { CrossPromoUrl = text }; break;
                case "--more-games-url" when IsAddress(text): options = options with { MoreGamesUrl = text }; break;
                // The guard has already narrowed the text to two words, so one comparison decides:
                // "full" is true and "popup" false. The on and off flags below work the same way.
                case "--end-screen" when text is "popup" or "full": options = options with { FullEndScreen = text == "full" }; break;
                case "--drag-lift" when text is "mouse" or "finger": options = options with { DragLift = Game.Pieces.PlaneView.LiftFrom(text) }; break;
                case "--battery-saver" when text is "on" or "off": options = options with { BatterySaver = text == "on" }; break;
                case "--undo" when text is "on" or "off": options = options with { Undo = text == "on" }; break;
                case "--date" when Game.Play.DailyGame.TryParseDay(text, out var day): options = options with { Date = day }; break;
                case "--marks" when text is "on" or "off": options = options with { Marks = text == "on" }; break;
                case "--theme" when IsTheme(text): options = options with { Theme = text }; break;
                // Reached by an unknown flag and by a known one whose value failed its guard.
                default: return null;
            }
        }
        // An empty command line skips the loop and arrives here with every default in place.
        return new ParseOutcome.Run(options);
    }

    /// <summary>Parses <paramref name="args"/> with System.CommandLine: every form it takes, help and the messages of errors.</summary>
    internal static ParseOutcome ParseFull(string[] args)
    {
        // The options in this object are also the keys by which the values are read below, so the
        // lookups must use the same instance whose Root did the parsing.
        var flags = new Flags();
        // No response files: a stray "@name" must be an error, not a file read behind the player's back.
        var result = flags.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        // Tested before the errors, so once the parser has settled on help, a mistake elsewhere on
        // the line does not replace it.
        if (result.Action is HelpAction)
        {
            var text = new StringWriter();
            // Both writers point at the same text, so the help action prints nothing itself and
            // the caller decides where the help goes.
            result.Invoke(new InvocationConfiguration { Output = text, Error = text });
            return new ParseOutcome.ShowHelp(text.ToString().TrimEnd());
        }

        // Only the first error is reported. This has to precede the reading of values, because a
        // custom parser that fails returns null, which below would look like a flag not given.
        if (result.Errors.Count > 0)
            return new ParseOutcome.UsageError($"{result.Errors[0].Message} {TryHelp}");

        // Coming after the errors, this makes "--version --seed x" a usage error, while "--version
        // --mute" prints the version and starts no game.
        if (result.GetValue(flags.Version))
            return new ParseOutcome.ShowVersion($"Octoblock {Version}");

        // A flag not given reads as null or false, the same as the record's defaults; only Size
        // needs its default put back. The two-word flags keep three states: for --undo, "on" gives
        // true, "off" false and absence null, which leaves the stored choice alone.
        return new ParseOutcome.Run(new GameOptions
        {
            DataDir = result.GetValue(flags.DataDir),
            Seed = result.GetValue(flags.Seed),
            Scene = result.GetValue(flags.Scene),
            Size = result.GetValue(flags.Size) ?? GameOptions.DefaultSize,
            SizeGiven = result.GetValue(flags.Size) != null,
            QuitAfter = result.GetValue(flags.QuitAfter),
            TraceFile = result.GetValue(flags.Trace),
            RecordFile = result.GetValue(flags.Record),
            ReplayFile = result.GetValue(flags.Replay),
            ExportHistoryFile = result.GetValue(flags.ExportHistory),
            Autoplay = result.GetValue(flags.Autoplay),
            Mute = result.GetValue(flags.Mute),
            Headless = result.GetValue(flags.Headless),
            CrossPromoUrl = result.GetValue(flags.CrossPromoUrl),
            MoreGamesUrl = result.GetValue(flags.MoreGamesUrl),
            FullEndScreen = result.GetValue(flags.EndScreen) is { } end ? end == "full" : null,
            DragLift = result.GetValue(flags.DragLift) is { } lift ? Game.Pieces.PlaneView.LiftFrom(lift) : null,
            BatterySaver = result.GetValue(flags.BatterySaver) is { } saver ? saver == "on" : null,
            Undo = result.GetValue(flags.Undo) is { } undo ? undo == "on" : null,
            Daily = result.GetValue(flags.Daily),
            Date = result.GetValue(flags.Date),
            Marks = result.GetValue(flags.Marks) is { } marks ? marks == "on" : null,
            Theme = result.GetValue(flags.Theme),
        });
    }

    /// <summary>The game's version: the informational version the build stamps on the game's assembly.</summary>
    public static string Version => GameVersion.Current;

    /// <summary>
    /// Takes an optional sign and digits, with no spaces or separators. A number beyond 32 bits,
    /// such as 2147483648, is refused rather than wrapped.
    /// </summary>
    private static bool TrySeed(string text, out int seed) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed);

    /// <summary>
    /// The pattern of the custom parsers here: ask the shared check, else record an error. The null
    /// returned after AddError is never used as a value, since ParseFull stops at the error first.
    /// </summary>
    private static int? ParseSeed(ArgumentResult token)
    {
        var text = token.Tokens.Single().Value;
        if (TrySeed(text, out var seed)) return seed;
        token.AddError($"--seed must be a 32-bit integer, not '{text}'.");
        return null;
    }

    private static bool TrySize(string text, out (int Width, int Height) size)
    {
        // The out value must be set on the failing path too; it stays (0, 0) until both sides have
        // passed.
        size = default;
        // Either case of the letter divides the sides: "540X960" gives two parts, while "540"
        // gives one and "540x960x2" three, and both of those are refused.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2 || !TryParseSide(parts[0], out var width) || !TryParseSide(parts[1], out var height)) return false;
        size = (width, height);
        return true;
    }

    private static (int, int)? ParseSize(ArgumentResult token)
    {
        var text = token.Tokens.Single().Value;
        if (TrySize(text, out var size)) return size;
        token.AddError($"--size must be WIDTHxHEIGHT with both sides in {MinSide}..{MaxSide}, not '{text}'.");
        return null;
    }

    /// <summary>
    /// Digits only, so "+540" and " 540" fail. Both bounds are included: 240 and 7680 pass, 239
    /// does not. A number out of range is still left in side, so callers must go by the returned
    /// bool.
    /// </summary>
    private static bool TryParseSide(string text, out int side) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out side) && side is >= MinSide and <= MaxSide;

    /// <summary>
    /// No sign or exponent is taken, so "0.5" passes and "1e3" does not. Zero parses but fails the
    /// comparison, and the finite check is needed because the text "Infinity" parses and is above
    /// zero.
    /// </summary>
    private static bool TryQuitAfter(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds)
        && seconds > 0 && double.IsFinite(seconds);

    private static double? ParseQuitAfter(ArgumentResult token)
    {
        var text = token.Tokens.Single().Value;
        if (TryQuitAfter(text, out var seconds)) return seconds;
        token.AddError($"--quit-after must be a positive number of seconds, not '{text}'.");
        return null;
    }

    // Only what the downloader fetches; a bare path would parse as a file address on Unix, so the text
    // itself must start with its scheme.
    private static bool IsAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file"
        && text.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase)
        && (uri.Scheme == "file" || uri.Host.Length > 0);

    /// <summary>
    /// Builds a parser that remembers its flag, so two options can share it and each error still
    /// names the right one. The text is handed back as typed, not as the Uri made of it.
    /// </summary>
    private static Func<ArgumentResult, string?> ParseAddress(string flag) => token =>
    {
        var text = token.Tokens.Single().Value;
        if (IsAddress(text)) return text;
        token.AddError($"{flag} must be an http, https or file address, not '{text}'.");
        return null;
    };

    private static DateOnly? ParseDate(ArgumentResult token)
    {
        // TryParseDay decides which days are valid on both paths; the format in the message below
        // is only wording and has to be kept in step with it.
        var text = token.Tokens.Single().Value;
        if (Game.Play.DailyGame.TryParseDay(text, out var day)) return day;
        token.AddError($"--date must be a day as YYYY-MM-DD, not '{text}'.");
        return null;
    }

    // A flag that takes one of two words.
    private static Func<ArgumentResult, string?> ParseEither(string flag, string first, string second) => token =>
    {
        // The comparison is exact, so "On" is refused for "on". ParsePlain matches just as
        // strictly and passes such a word on to get its message here.
        var text = token.Tokens.Single().Value;
        if (text == first || text == second) return text;
        token.AddError($"{flag} must be {first} or {second}, not '{text}'.");
        return null;
    };

    /// <summary>
    /// Names are matched with their exact case. Another look has to be added here, in ParseTheme's
    /// message and in the option's help.
    /// </summary>
    private static bool IsTheme(string text) => text is Scenes.Theme.ClassicName or Scenes.Theme.DarkName or Scenes.Theme.ContrastName;

    private static string? ParseTheme(ArgumentResult token)
    {
        var text = token.Tokens.Single().Value;
        if (IsTheme(text)) return text;
        token.AddError($"--theme must be {Scenes.Theme.ClassicName}, {Scenes.Theme.DarkName} or {Scenes.Theme.ContrastName}, not '{text}'.");
        return null;
    }

    // The flag set is built per parse: System.CommandLine symbols are mutable and keep parse state.
    private sealed class Flags
    {
        /// <summary>
        /// Has no custom parser, so any text is taken as it is; the validator added in the
        /// constructor refuses a blank one.
        /// </summary>
        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "Folder for preferences, the log, the cache and downloads",
            HelpName = "DIR",
        };

        /// <summary>
        /// Nullable so that "--seed 0" stays distinct from no seed at all, which means a fresh one.
        /// </summary>
        public readonly Option<int?> Seed = new("--seed")
        {
            Description = "Seed the run: the effects and the first game's deals (each next game's deals one more), so a run can be played again",
            HelpName = "N",
            CustomParser = ParseSeed,
        };

        /// <summary>
        /// The name is not checked against the scenes here: any text that is not blank is passed
        /// on.
        /// </summary>
        public readonly Option<string?> Scene = new("--scene")
        {
            Description = "Start at this scene by name: Splash (the default), Loading, \"main Screen\" (the services), MainScene (the game alone, without the services)",
            HelpName = "NAME",
        };

        /// <summary>
        /// The default size appears only in the help text and is not set on the option; ParseFull
        /// relies on null to tell that no size was given.
        /// </summary>
        public readonly Option<(int Width, int Height)?> Size = new("--size")
        {
            Description = $"Window size in pixels, each side {MinSide}..{MaxSide} [default: {GameOptions.DefaultSize.Width}x{GameOptions.DefaultSize.Height}, smaller where the monitor has no room]",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };

        public readonly Option<double?> QuitAfter = new("--quit-after")
        {
            Description = "Quit by itself after this many seconds",
            HelpName = "SECONDS",
            CustomParser = ParseQuitAfter,
        };

        public readonly Option<string?> Trace = new("--trace")
        {
            Description = "Write the game's events to this file as JSON lines",
            HelpName = "FILE",
        };

        public readonly Option<string?> Record = new("--record")
        {
            Description = "Also write the records of this run's games to this file, one JSON line each, the game in progress last",
            HelpName = "FILE",
        };

        public readonly Option<string?> Replay = new("--replay")
        {
            Description = "Replay the first game of a record file (Space pauses, Right steps, + and - change the speed, Escape ends); with --headless, print its score, placements, lines and board as one JSON line",
            HelpName = "FILE",
        };

        public readonly Option<string?> ExportHistory = new("--export-history")
        {
            Description = "Write every game of the history to this file as CSV (a header row, one game a line) and exit",
            HelpName = "FILE",
        };

        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "Let the game play itself" };

        public readonly Option<bool> Mute = new("--mute") { Description = "Turn all sound off" };

        /// <summary>
        /// A plain switch without an action of its own: ParseFull reads it and makes the answer.
        /// </summary>
        public readonly Option<bool> Version = new("--version") { Description = "Print the version and exit" };

        public readonly Option<bool> Headless = new("--headless")
        {
            Description = "Run the same frames without a window (tests and benchmarks)",
        };

        /// <summary>
        /// The flag's name is written again for the parser because an initializer cannot read the
        /// field it is filling. Renaming the flag means changing both, and its case in ParsePlain.
        /// </summary>
        public readonly Option<string?> CrossPromoUrl = new("--cross-promo-url")
        {
            Description = "Fetch the cross-promotion configuration from this http, https or file address",
            HelpName = "URL",
            CustomParser = ParseAddress("--cross-promo-url"),
        };

        public readonly Option<string?> MoreGamesUrl = new("--more-games-url")
        {
            Description = "Fetch the more-games list from this http, https or file address, with the list's id appended",
            HelpName = "URL",
            CustomParser = ParseAddress("--more-games-url"),
        };

        /// <summary>
        /// These two words also stand in ParsePlain's guard, and both paths compare with "full".
        /// Changing a word in one place only would make the paths disagree or turn the choice
        /// round.
        /// </summary>
        public readonly Option<string?> EndScreen = new("--end-screen")
        {
            Description = "How a game ends, kept for later runs: popup (the end popup, the default) or full (the full game-over screen)",
            HelpName = "popup|full",
            CustomParser = ParseEither("--end-screen", "popup", "full"),
        };

        public readonly Option<string?> DragLift = new("--drag-lift")
        {
            Description = "Where a piece held by the mouse hangs, kept for later runs: mouse (where it was grabbed, the default) or finger (above the pointer)",
            HelpName = "mouse|finger",
            CustomParser = ParseEither("--drag-lift", "mouse", "finger"),
        };

        public readonly Option<string?> BatterySaver = new("--battery-saver")
        {
            Description = "Draw half as many frames to save power, kept for later runs: on, or off (the default: the monitor's full rate while anything moves)",
            HelpName = "on|off",
            CustomParser = ParseEither("--battery-saver", "on", "off"),
        };

        public readonly Option<string?> Undo = new("--undo")
        {
            Description = "Ctrl+Z and an undo button take back the last drop, kept for later runs: on, or off (the default)",
            HelpName = "on|off",
            CustomParser = ParseEither("--undo", "on", "off"),
        };

        public readonly Option<bool> Daily = new("--daily") { Description = "Start with the day's game: the same deals for every player that day, no undo, its own best" };

        public readonly Option<DateOnly?> Date = new("--date")
        {
            Description = "The day the day's game is played for instead of today (tests)",
            HelpName = "YYYY-MM-DD",
            CustomParser = ParseDate,
        };

        public readonly Option<string?> Marks = new("--marks")
        {
            Description = "A glyph of its own on each block colour, for colour-blind players, kept for later runs: on, or off (the default)",
            HelpName = "on|off",
            CustomParser = ParseEither("--marks", "on", "off"),
        };

        public readonly Option<string?> Theme = new("--theme")
        {
            Description = "The look of the game, kept for later runs: classic (the default), dark, or contrast (high contrast, for low vision)",
            HelpName = "classic|dark|contrast",
            CustomParser = ParseTheme,
        };

        public readonly RootCommand Root = new("Octoblock: place the pieces, fill rows and columns, clear the board.");

        /// <summary>
        /// The field initializers have run by now, so every option exists before it is added to
        /// Root.
        /// </summary>
        public Flags()
        {
            // Only the flags listed here exist: the stock [directives] would be a surprise, and --version
            // is our own, printed by the game rather than by the parser.
            Root.Options.Clear();
            Root.Directives.Clear();
            // Clearing the options took the stock help with it; without this line --help would be
            // an unknown word and ParseFull would never see a HelpAction.
            Root.Options.Add(new HelpOption());
            // Declaring a field is not enough: an option missing from this list is unknown to the
            // parser, and its flag would be reported as an error.
            foreach (var option in new Option[] { DataDir, Seed, Scene, Size, QuitAfter, Trace, Record, Replay, ExportHistory, CrossPromoUrl, MoreGamesUrl, Autoplay, Mute, Headless, EndScreen, DragLift, BatterySaver, Undo, Daily, Date, Marks, Theme, Version })
                Root.Options.Add(option);
            // An empty value is usually an unset shell variable; quietly using the default would hide that.
            foreach (var option in new[] { DataDir, Scene, Trace, Record, Replay, ExportHistory })
                option.Validators.Add(given =>
                {
                    // The count comes first because a flag without any value has no token to look
                    // at. Each pass of the loop has its own option variable, so every validator
                    // names its own flag.
                    if (given.Tokens.Count == 1 && string.IsNullOrWhiteSpace(given.Tokens[0].Value))
                        given.AddError($"{option.Name} needs a value, not an empty text.");
                });
        }
    }
}
