/*
 * Checks how a command line turns into game options, a usage error, the help text or the version
 * text. Most tests go through Parse and look at the type of the outcome first, then at what it
 * carries. The last two compare the readers: ParsePlain takes the usual forms and answers null for
 * a line it leaves alone, and ParseFull must read the lines it does take in the same way. A new
 * flag therefore needs good lines, bad lines, a place in the help list and a line for that
 * comparison.
 */
using Octoblock.CommandLine;

namespace Octoblock.Tests.Game;

public class GameOptionsTests
{
    /// <summary>
    /// IsType fails on a usage error, help or version outcome, so callers get the options of a line
    /// that was really accepted.
    /// </summary>
    private static GameOptions Run(params string[] args) =>
        Assert.IsType<ParseOutcome.Run>(GameOptionsParser.Parse(args)).Options;

    [Fact]
    public void No_flags_give_the_defaults()
    {
        // Options are compared by value, so an empty line must give what a new GameOptions holds.
        Assert.Equal(new GameOptions(), Run());
        Assert.Equal((540, 960), Run().Size);
    }

    /// <summary>
    /// Covers both ways to give a value, "--seed 7" and "--seed=7", and the values at the edge of
    /// what is allowed. Width 240 and height 7680 pass here, while 239 and 7681 are refused below;
    /// the seed takes the whole int range. The 'x' in a size may be a capital. SizeGiven is set
    /// along with Size, so a line with a size that leaves it out would not match. 2028-02-29 is a
    /// real day because 2028 is a leap year.
    /// </summary>
    public static TheoryData<string, string[], GameOptions> GoodLines => new()
    {
        { "every flag", ["--data-dir", "/tmp/ob", "--seed", "-42", "--scene", "MainScene", "--size", "1080x1920",
                         "--quit-after", "2.5", "--trace", "t.jsonl", "--autoplay", "--mute", "--headless"],
          new GameOptions { DataDir = "/tmp/ob", Seed = -42, Scene = "MainScene", Size = (1080, 1920), SizeGiven = true, QuitAfter = 2.5,
                            TraceFile = "t.jsonl", Autoplay = true, Mute = true, Headless = true } },
        { "equals form", ["--seed=7", "--size=240X7680"], new GameOptions { Seed = 7, Size = (240, 7680), SizeGiven = true } },
        { "seed limits", ["--seed", "2147483647"], new GameOptions { Seed = int.MaxValue } },
        { "negative seed limit", ["--seed", "-2147483648"], new GameOptions { Seed = int.MinValue } },
        { "whole seconds", ["--quit-after", "30"], new GameOptions { QuitAfter = 30 } },
        { "tiny seconds", ["--quit-after", "0.001"], new GameOptions { QuitAfter = 0.001 } },
        { "path with spaces", ["--data-dir", "my games/ob"], new GameOptions { DataDir = "my games/ob" } },
        { "web addresses", ["--cross-promo-url", "http://127.0.0.1:8765/config.json", "--more-games-url", "https://example.com/list?id="],
          new GameOptions { CrossPromoUrl = "http://127.0.0.1:8765/config.json", MoreGamesUrl = "https://example.com/list?id=" } },
        { "file address", ["--cross-promo-url", "file:///tmp/config.json"], new GameOptions { CrossPromoUrl = "file:///tmp/config.json" } },
        { "full end screen", ["--end-screen", "full"], new GameOptions { FullEndScreen = true } },
        { "end popup", ["--end-screen=popup"], new GameOptions { FullEndScreen = false } },
        { "finger lift", ["--drag-lift", "finger"], new GameOptions { DragLift = Octoblock.Game.Pieces.PlaneView.Lift.Finger } },
        { "mouse lift", ["--drag-lift=mouse"], new GameOptions { DragLift = Octoblock.Game.Pieces.PlaneView.Lift.Mouse } },
        { "battery saver on", ["--battery-saver", "on"], new GameOptions { BatterySaver = true } },
        { "battery saver off", ["--battery-saver=off"], new GameOptions { BatterySaver = false } },
        { "undo on", ["--undo", "on"], new GameOptions { Undo = true } },
        { "undo off", ["--undo=off"], new GameOptions { Undo = false } },
        { "marks on", ["--marks", "on"], new GameOptions { Marks = true } },
        { "marks off", ["--marks=off"], new GameOptions { Marks = false } },
        { "dark look", ["--theme", "dark"], new GameOptions { Theme = "dark" } },
        { "high-contrast look", ["--theme=contrast"], new GameOptions { Theme = "contrast" } },
        { "classic look", ["--theme", "classic"], new GameOptions { Theme = "classic" } },
        { "record and replay", ["--record", "run.jsonl", "--replay", "replays/a b.json"], new GameOptions { RecordFile = "run.jsonl", ReplayFile = "replays/a b.json" } },
        { "replay headless", ["--replay=r.jsonl", "--headless"], new GameOptions { ReplayFile = "r.jsonl", Headless = true } },
        { "the day's game of a day", ["--daily", "--date", "2028-02-29"], new GameOptions { Daily = true, Date = new DateOnly(2028, 2, 29) } },
        { "a day alone", ["--date=2026-01-05"], new GameOptions { Date = new DateOnly(2026, 1, 5) } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines(string name, string[] args, GameOptions expected)
    {
        var actual = Run(args);
        // Comparing the whole options also catches a flag that changes an option besides its own.
        // The message prints what was read, as a bare true or false would not show which option
        // differs.
        Assert.True(expected == actual, $"{name}: got {actual}");
    }

    [Theory]
    [InlineData("--size", "--size", "540")]
    [InlineData("--size", "--size", "540x")]
    [InlineData("--size", "--size", "239x960")]
    [InlineData("--size", "--size", "540x7681")]
    [InlineData("--size", "--size", "-540x960")]
    [InlineData("--size", "--size", "540x960x2")]
    [InlineData("--size", "--size", "+540x960")]
    [InlineData("--seed", "--seed", "2147483648")]
    [InlineData("--seed", "--seed", "1.5")]
    [InlineData("--seed", "--seed", "ten")]
    [InlineData("--quit-after", "--quit-after", "0")]
    [InlineData("--quit-after", "--quit-after", "-3")]
    [InlineData("--quit-after", "--quit-after", "1,5")]
    [InlineData("--quit-after", "--quit-after", "Infinity")]
    [InlineData("--quit-after", "--quit-after", "NaN")]
    [InlineData("--cross-promo-url", "--cross-promo-url", "javascript:alert(1)")]
    [InlineData("--cross-promo-url", "--cross-promo-url", "ftp://127.0.0.1/config.json")]
    [InlineData("--cross-promo-url", "--cross-promo-url", "/etc/passwd")] // a bare path, not an address
    [InlineData("--more-games-url", "--more-games-url", "list?id=")]
    [InlineData("--more-games-url", "--more-games-url", "http:///list")]
    [InlineData("--more-games-url", "--more-games-url", "")]
    [InlineData("--seed", "--seed")]              // value missing
    [InlineData("--data-dir", "--data-dir", "")]  // an unset shell variable
    [InlineData("--trace", "--trace", " ")]
    [InlineData("--record", "--record", "")]
    [InlineData("--replay", "--replay", " ")]
    [InlineData("--replay", "--replay")]
    [InlineData("--fullscreen", "--fullscreen")]  // unknown flag
    [InlineData("-v", "-v")]                      // --version has no short form
    [InlineData("stray", "--mute", "stray")]      // stray argument
    [InlineData("@args.txt", "@args.txt")]        // no response files
    [InlineData("maybe", "--mute=maybe")]
    [InlineData("screen", "--end-screen", "screen")]
    [InlineData("touch", "--drag-lift", "touch")]
    [InlineData("--drag-lift", "--drag-lift")]
    [InlineData("yes", "--battery-saver", "yes")]
    [InlineData("--battery-saver", "--battery-saver")]
    [InlineData("yes", "--undo", "yes")]
    [InlineData("2026-02-30", "--date", "2026-02-30")] // no such day
    [InlineData("2026-1-5", "--date", "2026-1-5")]
    [InlineData("26/12/2026", "--daily", "--date", "26/12/2026")]
    [InlineData("today", "--date", "today")]
    [InlineData("--date", "--date")]
    [InlineData("yes", "--daily=yes")]
    [InlineData("1", "--marks", "1")]
    [InlineData("--marks", "--marks")]
    [InlineData("neon", "--theme", "neon")]
    [InlineData("Dark", "--theme", "Dark")]
    [InlineData("--theme", "--theme")]
    public void Bad_command_lines_are_usage_errors_naming_the_culprit(string culprit, params string[] args)
    {
        var error = Assert.IsType<ParseOutcome.UsageError>(GameOptionsParser.Parse(args));
        Assert.Equal(2, error.ExitCode);
        Assert.Contains(culprit, error.Message);
        Assert.EndsWith("Try --help.", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// The third line shows that help is given even after another flag and its value.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--seed", "5", "--help")]
    public void Help_lists_every_flag_and_exits_zero(params string[] args)
    {
        var help = Assert.IsType<ParseOutcome.ShowHelp>(GameOptionsParser.Parse(args));
        Assert.Equal(0, help.ExitCode);
        // Kept by hand: a flag that is not in this list is not checked for a help line.
        var flags = new[] { "--data-dir", "--seed", "--scene", "--size", "--quit-after", "--trace", "--record", "--replay", "--cross-promo-url", "--more-games-url", "--autoplay", "--mute", "--headless", "--end-screen", "--drag-lift", "--battery-saver", "--undo", "--daily", "--date", "--marks", "--theme", "--version", "--help" };
        foreach (var flag in flags)
        {
            // A line belongs to a flag if it starts with it or names it after a short form, as in
            // "-h, --help ". The space after the name keeps a longer flag from matching.
            // SingleOrDefault throws if two lines match, so a flag listed twice fails as well.
            var line = help.Text.Split('\n').SingleOrDefault(l => l.TrimStart().StartsWith(flag + " ") || l.Contains(", " + flag + " "));
            // Asks for more than ten characters besides the name: for "--mute", which has six, the
            // trimmed line needs at least 17. A flag listed without a description fails.
            Assert.True(line != null && line.Trim().Length > flag.Length + 10, $"{flag} has no described line in:\n{help.Text}");
        }
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--seed", "5", "--version")]
    public void Version_is_the_stamped_version_and_exits_zero(params string[] args)
    {
        var version = Assert.IsType<ParseOutcome.ShowVersion>(GameOptionsParser.Parse(args));
        Assert.Equal(0, version.ExitCode);
        // The number set for the build, without the source revision the SDK appends.
        Assert.Matches(@"^Octoblock \d+\.\d+\.\d+$", version.Text);
        // ToString(3) cuts the assembly's four-part version to three, the form the pattern above
        // demands. The expected number comes from the build, so this test needs no edit when the
        // version changes.
        Assert.Equal("Octoblock " + typeof(GameOptionsParser).Assembly.GetName().Version!.ToString(3), version.Text);
    }

    // Every flag in the plain form the quick reading takes, and lines it must leave to the full parser.
    public static TheoryData<string[]> LinesBothRead => new()
    {
        Array.Empty<string>(),
        new[] { "--data-dir", "/tmp/ob", "--mute", "--quit-after", "0.05" },
        new[] { "--seed", "12", "--scene", "main Screen", "--size", "1080X1920", "--trace", "t.jsonl", "--autoplay", "--headless" },
        new[] { "--cross-promo-url", "file:///tmp/c.json", "--more-games-url", "http://127.0.0.1:8765/list?id=" },
        new[] { "--end-screen", "full", "--drag-lift", "finger", "--battery-saver", "off", "--undo", "on", "--marks", "on" },
        new[] { "--theme", "contrast", "--mute" },
        new[] { "--end-screen", "popup", "--drag-lift", "mouse", "--battery-saver", "on", "--seed", "+5", "--size", "0540x0960" },
        new[] { "--quit-after", "30", "--data-dir", "my games/ob" },
        new[] { "--record", "run.jsonl", "--replay", "old run.jsonl", "--headless" },
        new[] { "--daily", "--date", "2026-12-26", "--mute" },
    };

    /// <summary>
    /// Null means "not read here" and is no verdict on the line. Some of these are good, such as
    /// "--seed -42" and "--seed=7"; others are errors, such as "--size 239x960" and "--mute stray",
    /// and their message has to come from the full parser. Help and version are left to it as well.
    /// </summary>
    public static TheoryData<string[]> LinesLeftToTheFullParser => new()
    {
        new[] { "--seed", "-42" },
        new[] { "--seed=7" },
        new[] { "--seed", "5", "--seed", "6" },
        new[] { "--mute", "--mute" },
        new[] { "--mute", "false" },
        new[] { "--data-dir", "--mute" },
        new[] { "--data-dir", " " },
        new[] { "--scene", "" },
        new[] { "--seed" },
        new[] { "--seed", "ten" },
        new[] { "--size", "540x" },
        new[] { "--size", "239x960" },
        new[] { "--quit-after", "0" },
        new[] { "--quit-after", "1e3" },
        new[] { "--cross-promo-url", "/etc/passwd" },
        new[] { "--more-games-url", "http:///list" },
        new[] { "--end-screen", "screen" },
        new[] { "--drag-lift", "touch" },
        new[] { "--battery-saver", "yes" },
        new[] { "--undo", "yes" },
        new[] { "--date", "2026-02-30" },
        new[] { "--marks", "ON" },
        new[] { "--theme", "neon" },
        new[] { "--version" },
        new[] { "--help" },
        new[] { "-h" },
        new[] { "@args.txt" },
        new[] { "--mute", "stray" },
        new[] { "--fullscreen" },
    };

    [Theory]
    [MemberData(nameof(LinesBothRead))]
    public void The_usual_lines_are_read_without_the_full_parser_and_as_it_reads_them(string[] args)
    {
        // ParsePlain is called directly, because an outcome from Parse would not show which reader
        // produced it.
        var quick = GameOptionsParser.ParsePlain(args);
        Assert.NotNull(quick);
        // The full parser sets the standard: if the two differed, the same option would mean
        // different things depending on how the rest of the line is written.
        Assert.Equal(GameOptionsParser.ParseFull(args), quick);
    }

    /// <summary>
    /// A result other than null for a bad line would mean that the quick reader had judged it
    /// without the full parser's checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(LinesLeftToTheFullParser))]
    public void Other_lines_are_left_to_the_full_parser(string[] args) => Assert.Null(GameOptionsParser.ParsePlain(args));
}
