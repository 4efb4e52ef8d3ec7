/*
 * Checks the key-value cache through its file, cache_holder.json, and a clock moved by hand.
 * Entries live in memory and are written when the game pauses, so a test that wants to see them
 * again uses Restart: pause, dispose, start. A test of a prepared file works the other way round:
 * it disposes the run, writes the file and starts a new run, because the file is read by a fresh
 * start. The folder and clock are shared by successive runs, while the run, its cache and its log
 * are replaced.
 */
using Octoblock.Services;

namespace Octoblock.Tests.Services;

public sealed class CacheManagerTests : IDisposable
{
    private readonly DataFolder folder = new();
    private readonly ManualClock clock = new();
    private readonly ServedWeb web = new();
    /// <summary>
    /// Not readonly, because tests replace it to imitate a new start. Cache and FilePath go through
    /// it on each use, so they follow the current run; a cache kept in a local would belong to the
    /// old one.
    /// </summary>
    private PromoRun run;

    public CacheManagerTests()
    {
        run = Start();
    }

    public void Dispose()
    {
        run.Dispose();
        folder.Dispose();
    }

    private PromoRun Start() => new(folder.Path, clock, web, configUrl: "");

    private CacheManager Cache => run.Cache;

    private string FilePath => run.PathOf("cache_holder.json");

    // The game paused (the cache is saved), closed and started again.
    private void Restart()
    {
        // The pause must come first, as it is what writes the file the next run reads.
        run.Host.Pause(true);
        run.Dispose();
        run = Start();
    }

    /// <summary>
    /// Whole Unix seconds, the unit in which the entries are stamped.
    /// </summary>
    private long Now => clock.Now.ToUnixTimeSeconds();

    /// <summary>
    /// An entry is fresh when its lifetime is zero or less, or when its age in whole seconds lies
    /// from -86400 up to and including the lifetime. Set at .4 and read 60.55 s later, the clock is
    /// at 60.95, so the age is 60 and the entry lives; at 60.6 s it is 61 and has expired.
    /// </summary>
    [Theory]
    [InlineData(60, 60.0, true)]
    [InlineData(60, 60.55, true)] // read at .95 of the 60th second after the one it was set in
    [InlineData(60, 60.6, false)] // the clock's 61st second: whole seconds, not 60.6 real ones
    [InlineData(60, 61.0, false)]
    [InlineData(1, 1.0, true)]
    [InlineData(1, 2.0, false)]
    [InlineData(60, -3600, true)] // a clock set back counts as fresh
    [InlineData(60, -86400, true)] // up to a day
    [InlineData(60, -86401, false)] // a stamp more than a day ahead has expired
    [InlineData(604800, -30 * 86400.0, false)]
    [InlineData(0, 10 * 365 * 86400.0, true)]
    [InlineData(-5, 10 * 365 * 86400.0, true)]
    public void An_entry_lives_its_lifetime_in_whole_seconds_and_a_late_read_drops_it_from_the_next_file(int lifetime, double after, bool fresh)
    {
        clock.Advance(0.4); // set in the middle of a second: the fraction is cut off
        Cache.Set("k", "v", lifetime);
        clock.Advance(after);

        Assert.Equal(fresh ? "v" : null, Cache.Get("k"));
        Restart();
        Assert.Equal(fresh ? "v" : null, Cache.Get("k"));
        // The late Get removed the entry before the pause, so it is missing from the file and not
        // merely refused on reading. An expired entry that nobody reads is still written, as the
        // next test shows.
        Assert.Equal(fresh, File.ReadAllText(FilePath).Contains("\"key\":\"k\"", StringComparison.Ordinal));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    [Fact]
    public void A_pause_writes_exactly_the_entries_as_one_compact_line_in_member_order_expired_but_unread_ones_included()
    {
        long at = Now;
        Cache.Set("config", "/data/cross_promotion_config.json", 86400);
        Cache.Set("ünïcode \"quoted\"", "x", 0);
        clock.Advance(5);
        Cache.Set("short", "gone soon", 1);
        Cache.Set("config", "/data/again.json", 86400); // replaced where it stands
        clock.Advance(100);
        Assert.False(File.Exists(FilePath)); // nothing is written before a pause

        run.Host.Pause(true);

        // The replaced entry keeps its first place but takes the new stamp. "short" is 100 s old
        // with a lifetime of 1 and is still there, because no one read it. Letters outside ASCII
        // are written as they are; quotes are escaped.
        Assert.Equal(
            "{\"list\":[" +
            $"{{\"key\":\"config\",\"value\":\"/data/again.json\",\"timestamp\":{at + 5},\"expiredSeconds\":86400}}," +
            $"{{\"key\":\"ünïcode \\\"quoted\\\"\",\"value\":\"x\",\"timestamp\":{at},\"expiredSeconds\":0}}," +
            $"{{\"key\":\"short\",\"value\":\"gone soon\",\"timestamp\":{at + 5},\"expiredSeconds\":1}}" +
            "]}", File.ReadAllText(FilePath));
        run.Host.Pause(false); // resuming writes nothing
        Cache.Set("later", "y", 0);
        Assert.DoesNotContain("later", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_with_a_key_twice_keeps_the_first_and_logs_the_second_once()
    {
        run.Dispose();
        File.WriteAllText(FilePath, "{\"list\":[" +
            "{\"key\":\"a\",\"value\":\"first\",\"timestamp\":0,\"expiredSeconds\":0}," +
            "{\"key\":\"b\",\"value\":\"other\",\"timestamp\":0,\"expiredSeconds\":0}," +
            "{\"key\":\"a\",\"value\":\"second\",\"timestamp\":0,\"expiredSeconds\":0}]}");
        run = Start();

        Assert.Equal("first", Cache.Get("a"));
        Assert.Equal("other", Cache.Get("b"));
        // The spelling is that of the logged message and has to match it exactly.
        Assert.Single(run.Engine.Log.Lines, l => l.Contains("ERROR Dupplicated key: a", StringComparison.Ordinal));
        Assert.Equal(1, run.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// The subtraction now - long.MinValue and the sum long.MaxValue + 60 both fall outside a long.
    /// An age or expiry worked out carelessly could wrap round and make such an entry look fresh.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 60, false)]
    [InlineData(long.MinValue, 60, false)]
    [InlineData(long.MaxValue, int.MaxValue, false)]
    [InlineData(long.MinValue, int.MaxValue, false)]
    [InlineData(long.MinValue, 0, true)] // never expires, whatever its stamp
    public void A_stamp_edited_to_an_extreme_is_not_fresh_unless_the_entry_never_expires(long timestamp, int lifetime, bool fresh)
    {
        run.Dispose();
        File.WriteAllText(FilePath, $"{{\"list\":[{{\"key\":\"k\",\"value\":\"v\",\"timestamp\":{timestamp},\"expiredSeconds\":{lifetime}}}]}}");
        run = Start();

        Assert.Equal(fresh ? "v" : null, Cache.Get("k"));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        run.Dispose();
        // Written as bytes because File.WriteAllText puts no byte order mark in front by default.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(
            $"{{\"list\":[{{\"key\":\"k\",\"value\":\"ünï\",\"timestamp\":{Now},\"expiredSeconds\":60}}]}}")]);
        run = Start();

        Assert.Equal("ünï", Cache.Get("k"));
        Assert.False(File.Exists(FilePath + ".damaged"));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    /// <summary>
    /// Among these are text cut off midway, an array where an object is expected, a word for a
    /// number, and a lifetime of 99999999999, which is beyond the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":[{\"key\":\"a\",")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"list\":[{\"key\":\"a\",\"value\":\"v\",\"timestamp\":\"soon\",\"expiredSeconds\":0}]}")]
    [InlineData("{\"list\":[{\"key\":\"a\",\"value\":\"v\",\"timestamp\":0,\"expiredSeconds\":99999999999}]}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_file_that_is_not_a_cache_is_an_empty_cache_kept_aside_with_one_line_and_the_next_pause_writes_a_good_one(string content)
    {
        run.Dispose();
        File.WriteAllText(FilePath, content);
        run = Start();

        Assert.Null(Cache.Get("a"));
        // The old content is kept unchanged beside the cache, so nothing is lost when the next
        // pause writes a new file.
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
        var line = Assert.Single(run.Engine.Log.Lines, l => l.Contains(" WARNING ", StringComparison.Ordinal) || l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.Contains("cache_holder.json is damaged", line, StringComparison.Ordinal);
        Assert.Contains("set aside as cache_holder.json.damaged", line, StringComparison.Ordinal);

        Cache.Set("a", "b", 0);
        Restart();
        Assert.Equal("b", Cache.Get("a"));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    [Fact]
    public void Files_that_hold_no_list_or_empty_entries_load_what_they_can_without_a_word()
    {
        // These are valid JSON with parts missing, so they do not count as damage: null and
        // keyless entries are skipped. "k" has no stamp or lifetime; it loads with a lifetime of 0
        // and so does not expire.
        foreach (var content in new[] { "null", "{}", "{\"list\":null}", "{\"list\":[null,{\"value\":\"keyless\"},{\"key\":\"k\",\"value\":\"v\"}]}" })
        {
            run.Dispose();
            File.WriteAllText(FilePath, content);
            run = Start();
            Assert.Equal(content.Contains("\"k\"", StringComparison.Ordinal) ? "v" : null, Cache.Get("k"));
            // The file stays in its place and is not set aside as a damaged one would be.
            Assert.True(File.Exists(FilePath));
            LogCheck.NothingWentWrong(run.Engine.Log);
        }
    }

    [Fact]
    public void A_link_planted_at_the_file_is_neither_read_nor_written_through()
    {
        var outside = Path.Combine(folder.Root, "victim.txt");
        File.WriteAllText(outside, "{\"list\":[{\"key\":\"a\",\"value\":\"from outside\",\"timestamp\":0,\"expiredSeconds\":0}]}");
        run.Dispose();
        File.CreateSymbolicLink(FilePath, outside);
        run = Start();

        Assert.Null(Cache.Get("a"));
        Cache.Set("a", "mine", 0);
        run.Host.Pause(true);

        // The target keeps its text, so the save did not follow the link. The link itself was
        // moved to the .damaged name, still pointing outside, and an ordinary file now stands in
        // its place.
        Assert.Contains("from outside", File.ReadAllText(outside), StringComparison.Ordinal);
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Contains("mine", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.Equal(outside, new FileInfo(FilePath + ".damaged").LinkTarget);
    }
}
