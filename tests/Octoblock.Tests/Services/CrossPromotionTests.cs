/*
 * Checks how cross promotion downloads its configuration and icons, keeps them on disk, picks
 * games at random and shows them in icon groups. The tests share a data folder, a hand-moved clock
 * and a fake web that records requests, and a PromoRun ties these to one run of the engine. The
 * constructor makes a run without settling it, so a test can still change what the web serves
 * before the first request. Settle then lets the downloads finish, and Restart starts a new run on
 * the same folder and clock to show what was kept.
 */
using Octoblock.Configuration;
using Octoblock.Platform.Imaging;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Web;
using Octoblock.Scenes;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

public sealed class CrossPromotionTests : IDisposable
{
    /// <summary>
    /// The application's own id. The "Us" entry below carries it as its bundleId, which is what
    /// keeps that game out of the list.
    /// </summary>
    private const string Own = "com.octoblock.puzzle";
    private readonly DataFolder folder = new();
    private readonly ManualClock clock = new();
    private readonly ServedWeb web = new();
    private readonly (byte[] Bytes, int Width, int Height) png = PromoRun.Png();
    /// <summary>
    /// Not readonly: Restart and several tests dispose the current run and put another in its
    /// place, and Dispose ends whichever is last.
    /// </summary>
    private PromoRun run;

    public CrossPromotionTests()
    {
        AppValues.ApplicationId = Own;
        web.Serve(PromoRun.ConfigUrl, PromoRun.Config(
            ("Alpha", "https://promo.test/icons/alpha.png", "com.test.alpha", "alpha.store"),
            ("Us", "https://promo.test/icons/us.png", Own, "us.store"),
            ("Beta", "https://promo.test/icons/beta.png", "com.test.beta", "beta.store")));
        // More icons than the default configuration names, so a test can serve a configuration
        // with other games and still find their pictures.
        foreach (var name in new[] { "alpha", "us", "beta", "gamma", "delta", "epsilon", "zeta" })
            web.Serve($"https://promo.test/icons/{name}.png", png.Bytes);
        run = new PromoRun(folder.Path, clock, web);
    }

    public void Dispose()
    {
        // The run works inside the folder, so it has to end before the folder is removed.
        run.Dispose();
        folder.Dispose();
    }

    private CrossPromotionManager Manager => run.Manager!;

    /// <summary>
    /// Ends the run, moves the clock and starts another on the same folder, so that files and cache
    /// entries are all that carries over. The host is paused first, as an application is before it
    /// is closed. Requests are cleared in between, so later counts cover the new run alone.
    /// </summary>
    private void Restart(double afterSeconds)
    {
        run.Host.Pause(true);
        run.Dispose();
        clock.Advance(afterSeconds);
        web.Requests.Clear();
        run = new PromoRun(folder.Path, clock, web);
        run.Settle();
    }

    [Fact]
    public void The_configuration_is_fetched_at_start_stored_and_its_games_but_ours_get_their_icons_as_local_png_files()
    {
        Assert.Empty(web.Requests); // nothing before the manager's first frame
        run.Settle();

        Assert.Equal(["Alpha", "Beta"], Manager.games.Select(g => g.name));
        // The configuration has to come first, since the icon addresses are read from it. Each
        // kind of download carries its own size limit.
        Assert.Equal((PromoRun.ConfigUrl, WebLimits.Document), web.Requests[0]);
        // The icons follow in the order of the configuration, and the picture of our own game is
        // not asked for at all.
        Assert.Equal(web.Requests.Skip(1), new[] { "alpha", "beta" }.Select(n => ($"https://promo.test/icons/{n}.png", WebLimits.Icon)));
        var configPath = run.PathOf("cross_promotion_config.json");
        Assert.Equal(PromoRun.Config(
            ("Alpha", "https://promo.test/icons/alpha.png", "com.test.alpha", "alpha.store"),
            ("Us", "https://promo.test/icons/us.png", Own, "us.store"),
            ("Beta", "https://promo.test/icons/beta.png", "com.test.beta", "beta.store")), File.ReadAllText(configPath));
        // The cache maps an address to the path of its local copy, for the configuration as for
        // the icons.
        Assert.Equal(configPath, run.Cache.Get(PromoRun.ConfigUrl));
        foreach (var name in new[] { "alpha", "beta" })
        {
            var url = $"https://promo.test/icons/{name}.png";
            Assert.Equal(png.Bytes, File.ReadAllBytes(run.PathOf(name + ".png")));
            Assert.Equal(run.PathOf(name + ".png"), run.Cache.Get(url));
            var texture = Manager.spriteDict[url].Texture;
            Assert.Equal((run.PathOf(name + ".png"), png.Width, png.Height), (texture.Path, texture.Width, texture.Height));
        }
        Assert.False(File.Exists(run.PathOf("us.png")));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    [Fact]
    public void The_configuration_is_reused_for_a_day_and_the_icons_for_a_week_through_their_local_files()
    {
        run.Settle();
        // A kept icon is loaded through the same web interface under a file address, so its reuse
        // shows up in the recorded requests.
        string LocalIcon(string name) => new Uri(run.PathOf(name + ".png")).AbsoluteUri;

        Restart(86400); // the 86400th second after the download: still fresh
        Assert.Equal(["Alpha", "Beta"], Manager.games.Select(g => g.name));
        // Two local icon loads and no request for the configuration, which was read from its kept
        // file.
        Assert.Equal([LocalIcon("alpha"), LocalIcon("beta")], web.Requests.Select(r => r.Url));
        Assert.StartsWith("file:///", web.Requests[0].Url, StringComparison.Ordinal);
        Assert.True(Manager.spriteDict.ContainsKey("https://promo.test/icons/alpha.png"));

        web.Serve(PromoRun.ConfigUrl, PromoRun.Config(("Gamma", "https://promo.test/icons/gamma.png", "com.test.gamma", "g")));
        Restart(1); // a day and a second: fetched again and the file rewritten
        Assert.Equal(1, web.CountOf(PromoRun.ConfigUrl));
        Assert.Equal(["Gamma"], Manager.games.Select(g => g.name));
        Assert.Contains("Gamma", File.ReadAllText(run.PathOf("cross_promotion_config.json")), StringComparison.Ordinal);

        web.Serve(PromoRun.ConfigUrl, PromoRun.Config(("Alpha", "https://promo.test/icons/alpha.png", "com.test.alpha", "a")));
        // The restarts now add up to 86400 + 1 + 518398 = 604799 seconds since alpha was
        // downloaded. The configuration was last fetched 518398 seconds ago, so it is requested
        // again while the icon still comes from its file. Alpha was missing from the configuration
        // in between, and its icon stayed cached all the same.
        Restart(604800 - 86400 - 2); // the icon's last fresh second
        Assert.Equal([PromoRun.ConfigUrl, LocalIcon("alpha")], web.Requests.Select(r => r.Url));
        // 604801 seconds after the download, one past the week, so the icon comes from the web
        // again.
        Restart(2);
        Assert.Equal(1, web.CountOf("https://promo.test/icons/alpha.png"));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    /// <summary>
    /// Three ways to fail: no answer, a body that is not JSON, and valid JSON in which "games" is
    /// an object instead of a list. The text in the first column must appear in the log line.
    /// </summary>
    [Theory]
    [InlineData("HTTP 404", null)]
    [InlineData("not a configuration", "<html>Bad gateway</html>")]
    [InlineData("not a configuration", "{\"games\":{\"name\":1}}")]
    public void A_failed_or_garbage_configuration_leaves_the_feature_empty_with_one_line_and_nothing_kept(string logged, string? body)
    {
        // The run made by the constructor has not requested anything yet. It is replaced because
        // the web is handed over when a run is made.
        run.Dispose();
        var failing = new ServedWeb(); // answers 404 to what it does not serve
        if (body != null) failing.Serve(PromoRun.ConfigUrl, body);
        run = new PromoRun(folder.Path, clock, failing);
        run.Settle();

        Assert.Empty(Manager.games);
        Assert.Single(run.Engine.Log.Lines, l => l.Contains("Load config error: ", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        Assert.False(File.Exists(run.PathOf("cross_promotion_config.json")));
        // With neither a file nor a cache entry left behind, a failure cannot pass for a fresh
        // configuration at the next start.
        Assert.Null(run.Cache.Get(PromoRun.ConfigUrl));
        // A failed configuration is not requested again while the run settles.
        Assert.Single(failing.Requests);
    }

    /// <summary>
    /// An icon's file name comes from the last part of its address's path. These addresses leave
    /// that part empty or made of dots, put a separator or colon in it, name a file the application
    /// itself uses, or are not web addresses. All of them must be refused before anything is
    /// written.
    /// </summary>
    [Theory]
    [InlineData("https://evil.test/..")]
    [InlineData("https://evil.test/.")]
    [InlineData("https://evil.test/")]
    [InlineData("https://evil.test/a\\\\..\\\\..\\\\escape.png")]
    [InlineData("https://evil.test/a:b.png")]
    [InlineData("https://evil.test/?name=icon.png")]
    [InlineData("https://evil.test/..?v=2")]
    [InlineData("https://evil.test/#../escape.png")]
    [InlineData("https://evil.test/prefs.json")]
    [InlineData("https://evil.test/cache_holder.json")]
    [InlineData("https://evil.test/cross_promotion_config.json.tmp")]
    [InlineData("https://evil.test/octoblock.log")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("..")]
    public void An_icon_address_that_gives_no_file_name_of_its_own_is_refused_once_and_nothing_is_written_outside_the_data_directory(string icon)
    {
        // Written beforehand so that the prefs.json case would show as changed content if the icon
        // were stored over it.
        File.WriteAllText(run.PathOf("prefs.json"), "{}");
        var config = "{\"games\":[{\"name\":\"E\",\"icon\":\"" + icon + "\",\"bundleId\":\"e\",\"storeId\":\"e\"}]}";
        web.Serve(PromoRun.ConfigUrl, config);
        // The doubled backslashes are JSON escapes. The web has to serve the address as it reads
        // after parsing, with single ones, so that a refusal cannot be mistaken for a 404.
        web.Serve(icon.Replace("\\\\", "\\", StringComparison.Ordinal), png.Bytes);
        run.Settle();
        // The game itself stays in the list; what is refused is its icon.
        Manager.LoadSprite(Manager.games[0].icon!, null, null); // asked again, as a group does every 20 s
        run.Settle();

        Assert.Empty(Manager.spriteDict);
        Assert.Equal("{}", File.ReadAllText(run.PathOf("prefs.json")));
        // The configuration is the one file the run may leave. The prefs.json that this test wrote
        // is filtered out.
        Assert.Equal(["data", "data/cross_promotion_config.json"], folder.Everything().Where(e => e != "data/prefs.json"));
        // Two requests for the same icon, one warning: the refusal is remembered for the run.
        Assert.Single(run.Engine.Log.Lines, l => l.Contains(" WARNING ", StringComparison.Ordinal));
        Assert.Contains("refused", run.Engine.Log.Lines.Single(l => l.Contains(" WARNING ", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Query and fragment are cut off for the file name alone. The cache and the sprite dictionary
    /// keep the full address as their key, so "stars.png?v=2" is stored as stars.png but looked up
    /// with its query.
    /// </summary>
    [Fact]
    public void An_icon_address_with_a_query_or_a_fragment_is_kept_under_the_name_its_path_ends_in()
    {
        const string stars = "https://promo.test/icons/stars.png?v=2", moon = "https://promo.test/icons/moon.png#big";
        web.Serve(PromoRun.ConfigUrl, PromoRun.Config(("Stars", stars, "com.test.stars", "s"), ("Moon", moon, "com.test.moon", "m")));
        web.Serve(stars, png.Bytes);
        web.Serve(moon, png.Bytes);
        run.Settle();

        Assert.Equal(png.Bytes, File.ReadAllBytes(run.PathOf("stars.png")));
        Assert.Equal(png.Bytes, File.ReadAllBytes(run.PathOf("moon.png")));
        Assert.Equal(run.PathOf("stars.png"), run.Cache.Get(stars));
        Assert.Equal(run.PathOf("moon.png"), run.Cache.Get(moon));
        // Sorted, then reversed, because a dictionary promises no order: "moon" sorts before
        // "stars", and the reversal gives the order written here.
        Assert.Equal([stars, moon], Manager.spriteDict.Keys.Order(StringComparer.Ordinal).Reverse());
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    /// <summary>
    /// Six entries, of which four go: Gamma for its numeric storeId, the bare 7, the array, and
    /// Delta for an icon that is an object. Beta stays, since a null bundleId counts as missing and
    /// the unknown "rank" is ignored.
    /// </summary>
    [Fact]
    public void A_game_with_a_member_of_another_type_is_left_out_with_one_line_and_the_rest_stay()
    {
        web.Serve(PromoRun.ConfigUrl, "{\"games\":[" +
            "{\"name\":\"Alpha\",\"icon\":\"https://promo.test/icons/alpha.png\",\"bundleId\":\"com.test.alpha\",\"storeId\":\"a\"}," +
            "{\"name\":\"Gamma\",\"icon\":\"https://promo.test/icons/gamma.png\",\"bundleId\":\"com.test.gamma\",\"storeId\":12}," +
            "7,[\"x\"]," +
            "{\"name\":\"Delta\",\"icon\":{\"url\":\"https://promo.test/icons/delta.png\"}}," +
            "{\"name\":\"Beta\",\"icon\":\"https://promo.test/icons/beta.png\",\"bundleId\":null,\"storeId\":\"b\",\"rank\":3}]}");
        run.Settle();

        Assert.Equal(["Alpha", "Beta"], Manager.games.Select(g => g.name));
        Assert.Equal([("com.test.alpha", "a"), (null, "b")], Manager.games.Select(g => (g.bundleId, g.storeId)));
        Assert.Equal(2, Manager.spriteDict.Count);
        // The four entries left out share a single line, which gives the count and the reason for
        // the first of them. Games are numbered from zero, so "game 1" is Gamma.
        var line = Assert.Single(run.Engine.Log.Lines, l => l.Contains(" WARNING ", StringComparison.Ordinal) || l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.Contains("4 of 6 games left out", line, StringComparison.Ordinal);
        Assert.Contains("game 1: \"storeId\" is a number", line, StringComparison.Ordinal);
        Assert.True(File.Exists(run.PathOf("cross_promotion_config.json"))); // the rest is worth keeping for the day
    }

    /// <summary>
    /// The cache entry is still fresh in all three cases, so the damaged or absent file is what
    /// forces the new download.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("missing")]
    public void A_kept_configuration_that_does_not_load_is_dropped_and_fetched_again_once(string damage)
    {
        run.Settle();
        var configPath = run.PathOf("cross_promotion_config.json");
        var good = File.ReadAllText(configPath);
        if (damage == "missing") File.Delete(configPath);
        else File.WriteAllText(configPath, damage == "empty" ? "" : "{\"games\":[{\"name\":");

        // An hour is well within the day, so an intact file would have meant no request.
        Restart(3600);
        Assert.Equal(1, web.CountOf(PromoRun.ConfigUrl));
        Assert.Equal(["Alpha", "Beta"], Manager.games.Select(g => g.name));
        Assert.Equal(good, File.ReadAllText(configPath));
        // Lines with "reading it as empty" are set apart, and exactly one other warning must
        // remain.
        var line = Assert.Single(run.Engine.Log.Lines, l => l.Contains(" WARNING ", StringComparison.Ordinal) && !l.Contains("reading it as empty", StringComparison.Ordinal));
        Assert.Contains("does not load", line, StringComparison.Ordinal);
        Assert.Contains("fetching it again", line, StringComparison.Ordinal);

        Restart(3600); // the new copy is kept and loads: no request, not a word
        Assert.Equal(0, web.CountOf(PromoRun.ConfigUrl));
        Assert.Equal(["Alpha", "Beta"], Manager.games.Select(g => g.name));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    /// <summary>
    /// An icon that failed is neither written nor cached, so each later request goes to the web
    /// again. The warning is limited to one for each run, or a group's refresh would repeat it
    /// every 20 seconds.
    /// </summary>
    [Fact]
    public void An_icon_that_does_not_arrive_is_said_once_however_often_it_is_asked_for_again()
    {
        run.Dispose();
        var partly = new ServedWeb(); // the alpha icon answers 404
        partly.Serve(PromoRun.ConfigUrl, PromoRun.Config(
            ("Alpha", "https://promo.test/icons/alpha.png", "com.test.alpha", "alpha.store"),
            ("Beta", "https://promo.test/icons/beta.png", "com.test.beta", "beta.store")));
        partly.Serve("https://promo.test/icons/beta.png", png.Bytes);
        run = new PromoRun(folder.Path, clock, partly);
        run.Settle();
        for (int refresh = 0; refresh < 3; refresh++)
        {
            Manager.LoadSprite("https://promo.test/icons/alpha.png", null, null); // as a group's refresh asks
            run.Settle();
        }

        // One request at the start and one for each of the three refreshes.
        Assert.Equal(4, partly.CountOf("https://promo.test/icons/alpha.png"));
        Assert.Single(run.Engine.Log.Lines, l => l.Contains(" WARNING ", StringComparison.Ordinal)
            && l.Contains("icon \"https://promo.test/icons/alpha.png\" did not arrive (HTTP 404)", StringComparison.Ordinal));
        Assert.False(File.Exists(run.PathOf("alpha.png")));
        Assert.Null(run.Cache.Get("https://promo.test/icons/alpha.png"));
        Assert.True(Manager.spriteDict.ContainsKey("https://promo.test/icons/beta.png"));
        // The expected warning is exempted by its text; any other would still fail the test.
        LogCheck.NothingWentWrong(run.Engine.Log, ["did not arrive"]);
    }

    /// <summary>
    /// A fresh cache entry is not enough: the file must also decode. When it does not, the icon is
    /// downloaded in the same run, and file, cache entry and sprite end up as if nothing had
    /// happened.
    /// </summary>
    [Fact]
    public void A_kept_icon_that_does_not_load_is_said_once_and_fetched_again()
    {
        run.Settle();
        File.WriteAllText(run.PathOf("alpha.png"), "damaged on disk");

        Restart(60);

        Assert.Equal(1, web.CountOf("https://promo.test/icons/alpha.png")); // from the web again, beta from its file
        Assert.Equal(png.Bytes, File.ReadAllBytes(run.PathOf("alpha.png")));
        Assert.True(Manager.spriteDict.ContainsKey("https://promo.test/icons/alpha.png"));
        Assert.Equal(run.PathOf("alpha.png"), run.Cache.Get("https://promo.test/icons/alpha.png"));
        var line = Assert.Single(run.Engine.Log.Lines, l => l.Contains(" WARNING ", StringComparison.Ordinal));
        Assert.Contains($"the kept icon \"{run.PathOf("alpha.png")}\" does not load (not a PNG image within the icon limits); fetching it again", line);
    }

    /// <summary>
    /// The write goes to a .tmp file first, and a directory of that name makes it fail. The games
    /// are then used from memory. No cache entry may be made, since it would point to a file that
    /// does not exist.
    /// </summary>
    [Fact]
    public void A_configuration_that_arrives_but_cannot_be_written_is_used_for_this_run_and_not_remembered()
    {
        run.Dispose();
        Directory.CreateDirectory(Path.Combine(folder.Path, "cross_promotion_config.json.tmp")); // where the write must go first
        run = new PromoRun(folder.Path, clock, web);
        run.Settle();

        Assert.Equal(["Alpha", "Beta"], Manager.games.Select(g => g.name));
        Assert.True(Manager.spriteDict.ContainsKey("https://promo.test/icons/alpha.png"));
        Assert.Null(run.Cache.Get(PromoRun.ConfigUrl));
        Assert.False(File.Exists(run.PathOf("cross_promotion_config.json")));
        var line = Assert.Single(run.Engine.Log.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.Contains("cannot write " + run.PathOf("cross_promotion_config.json"), line);
    }

    /// <summary>
    /// The web answers both bodies successfully, so it is the check of the content that has to stop
    /// them. The "huge" one is a well-formed PNG start whose width of 2000 is over the largest side
    /// of 1024.
    /// </summary>
    [Theory]
    [InlineData("<html>not an image</html>")]
    [InlineData("huge")]
    public void An_icon_body_that_is_not_a_png_within_the_limits_is_never_written(string kind)
    {
        var body = kind == "huge" ? Header(2000, 16) : System.Text.Encoding.UTF8.GetBytes(kind);
        web.Serve("https://promo.test/icons/alpha.png", body);
        var errors = new List<string>();
        run.Settle();
        // The load at the start had no callbacks, so the list holds the outcome of this request
        // alone. A success would add "delivered" and fail the comparison.
        Manager.LoadSprite("https://promo.test/icons/alpha.png", _ => errors.Add("delivered"), errors.Add);
        run.Settle();

        Assert.Equal(["Load image error: https://promo.test/icons/alpha.png"], errors);
        Assert.False(File.Exists(run.PathOf("alpha.png")));
        Assert.Null(run.Cache.Get("https://promo.test/icons/alpha.png"));
    }

    [Fact]
    public void A_JPEG_icon_is_kept_as_a_PNG_even_when_that_is_larger_than_the_download()
    {
        // A noisy photograph at the largest side: the PNG it becomes is larger than the 2 MB a download may be.
        var jpeg = Magick.Convert(null, "logo:", "-resize", "1024x1024!", "-attenuate", "0.3", "+noise", "Gaussian",
            "-sampling-factor", "1x1", "-quality", "95", "jpeg:-");
        const string Url = "https://promo.test/icons/alpha.jpg";
        web.Serve(PromoRun.ConfigUrl, PromoRun.Config(("Alpha", Url, "com.test.alpha", "alpha.store")));
        web.Serve(Url, jpeg);
        run.Settle();

        var texture = Manager.spriteDict[Url].Texture;
        // The file keeps the name from the address, .jpg included, although its content is now
        // PNG.
        Assert.Equal((run.PathOf("alpha.jpg"), 1024, 1024), (texture.Path, texture.Width, texture.Height));
        var kept = File.ReadAllBytes(texture.Path);
        // Shows that the limit on downloads is not applied to the converted file, which would
        // otherwise be lost.
        Assert.True(kept.Length > WebLimits.Icon.MaxBytes, $"{kept.Length} bytes");
        // Both sides are decoded by ImageMagick, the kept file explicitly as PNG, so the
        // comparison does not lean on the decoder under test.
        Platform.JpegDecoderTests.AssertLike(Magick.Rgba(jpeg, "jpeg"), new DecodedImage(1024, 1024, Magick.Rgba(kept, "png")), "the kept icon");
        Assert.Equal(run.PathOf("alpha.jpg"), run.Cache.Get(Url));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    // The start of a PNG of the given size: signature and IHDR, nothing to decode.
    private static byte[] Header(int width, int height)
    {
        // 33 bytes are the 8 of the signature and the 25 of the IHDR chunk: 4 for the length, 4
        // for the type, 13 of data and 4 for the checksum. Width and height open the data, at
        // offsets 16 and 20, big-endian. The rest stays zero.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// A game needs an icon and must not be ours. The null, the empty object and NoIcon fail the
    /// first rule, and the last entry fails the second. Missing members, unlike members of a wrong
    /// type, are dropped without a warning.
    /// </summary>
    [Fact]
    public void Games_with_missing_members_are_kept_only_when_they_can_be_shown()
    {
        web.Serve(PromoRun.ConfigUrl, "{\"games\":[null,{},{\"name\":\"NoIcon\",\"storeId\":\"x\"},{\"icon\":\"https://promo.test/icons/alpha.png\"}," +
            "{\"icon\":\"https://promo.test/icons/beta.png\",\"bundleId\":\"" + Own + "\"}],\"extra\":[1,2]}");
        run.Settle();

        var game = Assert.Single(Manager.games);
        Assert.Equal(("https://promo.test/icons/alpha.png", null, null), (game.icon, game.bundleId, game.storeId));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    [Fact]
    public void Random_games_are_distinct_every_game_comes_first_sometimes_and_a_short_pool_gives_all_it_has()
    {
        // Set directly and without settling, so the draw is tested apart from any download.
        Manager.games = Enumerable.Range(0, 3).Select(i => new CrossPromotionGame { name = "G" + i, icon = "i" + i }).ToList();
        var firsts = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            var picked = Manager.RandomGames(5);
            Assert.Equal(["G0", "G1", "G2"], picked.Select(g => g.name!).Order());
            firsts.Add(picked[0].name!);
        }
        // If each game is equally likely to come first, the chance that one of the three never
        // does in 60 draws is about 3 × (2/3)^60, below one in a billion.
        Assert.Equal(3, firsts.Count);
        Assert.Equal(2, Manager.RandomGames(2).Distinct().Count());
        Assert.Empty(Manager.RandomGames(0));
    }

    /// <summary>
    /// Builds a group on a canvas of its own inside the running engine. The group makes its first
    /// draw at once, so tests that want games in it settle the run first.
    /// </summary>
    private CrossPromotionIconGroup Group(int slots = 3)
    {
        CrossPromotionIconGroup? group = null;
        run.Engine.Build(() => group = CrossPromotionBuilder.IconGroup(run.Engine, StartupScreens.Canvas(run.Engine, "Canvas"), System.Numerics.Vector2.Zero, slots));
        return group!;
    }

    /// <summary>
    /// Gives one entry for each slot, with null for a slot that is put away, so position and order
    /// count in comparisons.
    /// </summary>
    private static string?[] Shown(CrossPromotionIconGroup group) =>
        group.icons.Select(i => i.SceneObject.ActiveSelf ? i.game?.name : null).ToArray();

    [Fact]
    public void A_group_stays_hidden_while_there_are_no_games_and_shows_them_within_20_s_of_their_arrival()
    {
        // Holds the answer back until Release, which leaves the manager without games while the
        // group makes its first draw.
        web.Holding.Add(PromoRun.ConfigUrl);
        run.Settle();
        var group = Group();
        Assert.Equal(0f, group.canvasGroup!.Alpha);
        Assert.False(group.canvasGroup.BlocksRaycasts);

        run.Host.Advance(5);
        web.Release(PromoRun.ConfigUrl);
        // 5 + 14.8 = 19.8 seconds after the group's first draw: the games have arrived, but the
        // group does not look again before 20.
        run.Host.Advance(14.8);
        Assert.Equal(2, Manager.games.Count);
        Assert.Equal(0f, group.canvasGroup.Alpha);

        run.Host.Advance(0.2);
        Assert.Equal(1f, group.canvasGroup.Alpha);
        var shown = Shown(group);
        // Sorted because either game may take the first slot.
        Assert.Equal(["Alpha", "Beta"], shown.Take(2).Order());
        Assert.Null(shown[2]); // the third slot is put away
        Assert.All(group.icons.Take(2), i => Assert.True(i.icon!.Enabled));
        LogCheck.NothingWentWrong(run.Engine.Log);
    }

    [Fact]
    public void A_group_draws_again_every_20_s_while_enabled_and_a_disable_cancels_the_pending_draw()
    {
        // Six games for three slots give 6 × 5 × 4 = 120 ordered choices, so a new draw can be
        // told from the last.
        web.Serve(PromoRun.ConfigUrl, PromoRun.Config(new[] { "alpha", "beta", "gamma", "delta", "epsilon", "zeta" }
            .Select(n => (n, $"https://promo.test/icons/{n}.png", "com.test." + n, n)).ToArray()));
        run.Settle();
        var group = Group();
        var colours = new HashSet<Color4>();
        var draws = new List<string?[]> { Shown(group) };
        for (int i = 0; i < 6; i++)
        {
            colours.Add(group.bg!.Color);
            run.Host.Advance(19.9);
            // Nothing changes at 19.9 seconds; the next 0.1 completes the interval and brings the
            // draw.
            Assert.Equal(draws[^1], Shown(group));
            run.Host.Advance(0.1);
            draws.Add(Shown(group));
        }
        Assert.True(draws.Distinct(new SequenceComparer()).Count() >= 5, "a new choice every 20 s");
        Assert.True(colours.Count >= 2, "the background's colour is drawn too");

        // Halfway through an interval, so a draw is pending when the group is disabled.
        run.Host.Advance(10);
        group.Enabled = false;
        var atDisable = Shown(group);
        run.Host.Advance(15); // past the draw that was due 10 s after the disable
        var before = Shown(group);
        Assert.Equal(atDisable, before);
        group.Enabled = true; // draws at once, next in 20 s from now
        var now = Shown(group);
        run.Host.Advance(19.9);
        Assert.Equal(now, Shown(group));
        Assert.NotEqual(before, now);
        run.Host.Advance(0.1);
        Assert.NotEqual(now, Shown(group));
    }

    /// <summary>
    /// Arrays compare by reference, so Distinct needs this to compare the names slot by slot. The
    /// hash is taken from the joined names, which gives equal sequences equal hashes.
    /// </summary>
    private sealed class SequenceComparer : IEqualityComparer<string?[]>
    {
        public bool Equals(string?[]? x, string?[]? y) => x!.SequenceEqual(y!);

        public int GetHashCode(string?[] obj) => string.Join("|", obj).GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>
    /// The storeId comes from the configuration and is escaped whole, so it stays a single value of
    /// the id parameter. In the second case "&amp;" turns into %26 and "=" into %3D, and no further
    /// parameter can begin.
    /// </summary>
    [Theory]
    [InlineData("beta.store", "beta.store")]
    [InlineData("x&id=javascript:alert(1)", "x%26id%3Djavascript%3Aalert%281%29")]
    [InlineData("../../file:///etc/passwd", "..%2F..%2Ffile%3A%2F%2F%2Fetc%2Fpasswd")]
    public void A_tap_before_the_picture_arrives_does_nothing_and_after_it_opens_the_games_web_store_page_with_the_id_escaped(string storeId, string escaped)
    {
        web.Serve(PromoRun.ConfigUrl, PromoRun.Config(("Beta", "https://promo.test/icons/beta.png", "com.test.beta", storeId)));
        web.Holding.Add("https://promo.test/icons/beta.png");
        run.Settle();
        var group = Group(1);
        var slot = group.icons[0];
        // The group is visible as soon as there is a game, even while its picture is still on the
        // way. That is why the tap needs a check of its own.
        Assert.Equal(1f, group.canvasGroup!.Alpha);

        slot.SceneObject.GetComponent<Button>()!.Click();
        Assert.Empty(run.Opened);

        web.Release("https://promo.test/icons/beta.png");
        run.Settle();
        Assert.True(slot.icon!.Enabled);
        // The slot uses the manager's sprite itself, not a second one made from the same file.
        Assert.Same(Manager.spriteDict["https://promo.test/icons/beta.png"], slot.icon.Sprite);
        slot.SceneObject.GetComponent<Button>()!.Click();
        // The list has one entry, which also proves that the earlier tap was not merely delayed.
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + escaped], run.Opened);
    }
}
