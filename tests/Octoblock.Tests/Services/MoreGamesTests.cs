/*
 * Plays through the more-games screen as a player would, from Escape and the exit panel to taps on
 * entries, while the test decides when and how each web request ends. The constructor sets the
 * static AppValues, wires the fake web and the recording link opener into a headless host and
 * loads the main scene; Dispose restores the values. A test usually calls Open, then ReceiveList,
 * then answers icon requests through web and steps the host so that the answer takes effect.
 * Entries are numbered by a running count that starts at 4, and that number decides an entry's
 * slot, its background and its icon's file name.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Imaging;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Links;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Web;
using Octoblock.Scenes;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>The more-games screen in the real main scene, reached by the back key and the exit panel, with a
/// downloader the test answers by hand and a link opener that records instead of launching.</summary>
public sealed class MoreGamesTests : IDisposable
{
    /// <summary>
    /// Requests are answered by their whole URL, so ListUrl must stay equal to Address followed by
    /// ListId.
    /// </summary>
    private const string Address = "http://127.0.0.1:8799/apps?id=";
    private const int ListId = 7;
    private const string ListUrl = "http://127.0.0.1:8799/apps?id=7";

    private readonly FakeWeb web = new();
    private readonly List<string> launched = new();
    private readonly Log log = new(null, echoToConsole: false);
    private readonly HeadlessHost host;
    /// <summary>
    /// Taken before the constructor body overwrites the static values, so that Dispose can put them
    /// back for other tests.
    /// </summary>
    private readonly (string Address, int Id) saved = (AppValues.MoreGamesListAddress, AppValues.MoreGamesId);

    public MoreGamesTests() : this(Address) { }

    /// <summary>
    /// Private because xUnit accepts only one public constructor on a test class; the nested class
    /// uses it to start without an address.
    /// </summary>
    private MoreGamesTests(string address)
    {
        TestWorld.Reset();
        // Has to be set before the scene loads, because the exit panel gets its more-games button
        // only when there is an address.
        AppValues.MoreGamesListAddress = address;
        AppValues.MoreGamesId = ListId;
        // Single also checks that a link is passed as exactly one argument; returning true reports
        // a successful launch.
        var links = new LinkOpener(log, start => { launched.Add(start.ArgumentList.Single()); return true; });
        host = new HeadlessHost(log: log, links: links, web: web);
        // The host takes the web in its constructor, so the web can be given the engine only
        // afterwards.
        web.Engine = host.Engine;
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step();
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        (AppValues.MoreGamesListAddress, AppValues.MoreGamesId) = saved;
    }

    private Engine Engine => host.Engine;

    private ListenBackButton Back => Engine.Objects.Select(o => o.GetComponent<ListenBackButton>()).Single(b => b != null)!;

    private SplaceExit Screen => Back.splaceExit!.GetComponent<SplaceExit>()!;

    private ExitPanel Panel => Back.exitPop!.GetComponent<ExitPanel>()!;

    private static string Link(int i) => $"https://example.com/apps/game{i}";

    private static string Icon(int i) => $"http://127.0.0.1:8799/icons/{i}.png";

    /// <summary>
    /// Builds a list numbered from 1, so entry i carries the link and icon address that Link(i) and
    /// Icon(i) give; a test can replace the link to try others.
    /// </summary>
    private static string ListOf(int n, string name = "Game", Func<int, string>? link = null) =>
        JsonSerializer.Serialize(new
        {
            data = Enumerable.Range(1, n).Select(i => new Dictionary<string, string>
            {
                ["app_id"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["application_name"] = $"{name} {i}",
                ["application_link"] = (link ?? Link)(i),
                ["icon_link"] = Icon(i),
                ["status"] = "1",
            }),
        });

    private void PressBack()
    {
        host.Advance(0.25); // past the back key's guard
        host.PressKey(Key.Escape);
        host.Step();
    }

    /// <summary>
    /// Press and release fall in separate frames, so the interface sees the pointer go down and
    /// come up on the element.
    /// </summary>
    private void Click(Component element)
    {
        host.Step(); // lay the interface out where it is now
        var rect = element.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        host.Press(rect.Center);
        host.Step();
        host.Release();
        host.Step();
    }

    /// <summary>Escape, then the exit panel's more-games button: the way a player gets there.</summary>
    private void Open()
    {
        PressBack();
        Assert.True(Back.exitPop!.ActiveSelf);
        Click(Panel.moreGamesButton!);
        Assert.True(Screen.SceneObject.ActiveSelf);
        host.Step(); // it starts
    }

    /// <summary>
    /// Answers the pending list request and runs one frame, after which the entries are laid out.
    /// </summary>
    private void ReceiveList(string body)
    {
        web.Reply(ListUrl, body);
        host.Step();
    }

    /// <summary>
    /// Slots are found by name, which is their number counted from 1; a missing slot throws.
    /// </summary>
    private SceneObject Slot(int number) => Screen.content!.Children.Single(c => c.SceneObject.Name == number.ToString(System.Globalization.CultureInfo.InvariantCulture)).SceneObject;

    private IEnumerable<SceneObject> EntriesIn(int slot) => Slot(slot).Transform.Children.Select(c => c.SceneObject);

    /// <summary>
    /// In slot order, and hidden slots are included, so an empty result means that no entry was
    /// built anywhere.
    /// </summary>
    private List<SceneObject> AllEntries => Enumerable.Range(1, SplaceExit.SlotCount).SelectMany(EntriesIn).ToList();

    /// <summary>
    /// An entry's children have a fixed order: the icon at 0, the label at 1 and the button at 2.
    /// These helpers depend on it.
    /// </summary>
    private static string Label(SceneObject entry) => entry.Transform.Children[1].SceneObject.GetComponent<Text>()!.Content;

    private static Image IconOf(SceneObject entry) => entry.Transform.Children[0].SceneObject.GetComponent<Image>()!;

    private static Button ButtonOf(SceneObject entry) => entry.Transform.Children[2].SceneObject.GetComponent<Button>()!;

    private static string Background(SceneObject entry) => entry.GetComponent<Image>()!.Sprite!.Name;

    /// <summary>
    /// Matches the label as shown, after any shortening, and throws if no entry or more than one
    /// has it.
    /// </summary>
    private SceneObject Entry(string label) => AllEntries.Single(e => Label(e) == label);

    private int[] ActiveSlots => Enumerable.Range(1, SplaceExit.SlotCount).Where(s => Slot(s).ActiveSelf).ToArray();

    [Fact]
    public void Seven_entries_fill_five_slots_by_the_running_count_and_a_second_list_goes_on_from_there()
    {
        Open();
        // The list is asked for once, with the size limit for documents; the icons further down
        // use their own limit.
        Assert.Equal((ListUrl, WebLimits.Document), web.Requests.Single());
        ReceiveList(ListOf(7));

        // slot: the entries' names and backgrounds, in order.
        var expected = new (int Slot, string[] Names, string[] Backgrounds)[]
        {
            (1, ["Game 1"], ["tile_large"]),
            (2, ["Game 2", "Game 3"], ["tile_small_0", "tile_small_1"]),
            (3, ["Game 4", "Game 5"], ["tile_small_2", "tile_small_3"]),
            (4, ["Game 6"], ["tile_large"]),
            (5, ["Game 7"], ["tile_small_0"]),
        };
        // The count repeats every five entries over three slots: 5 takes slot 1 alone, 6 and 7
        // share slot 2, 8 and 9 share slot 3, then 10 takes slot 4 alone. A multiple of five gets
        // the large tile, and the others the small tile numbered by the remainder less one.
        Assert.Equal([1, 2, 3, 4, 5], ActiveSlots);
        foreach (var (slot, names, backgrounds) in expected)
        {
            Assert.Equal(names, EntriesIn(slot).Select(Label));
            Assert.Equal(backgrounds, EntriesIn(slot).Select(Background));
        }
        Assert.All(AllEntries, e => Assert.Same(Screen.logo, IconOf(e).Sprite));
        // Icons are requested in list order, straight after the list and before any of them is
        // answered.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (Icon(i), WebLimits.Icon)), web.Requests.Skip(1));
        Assert.Equal(7, Screen.ac1!.data.Count);
        // Seven entries on top of the starting 4.
        Assert.Equal(11, Screen.count);

        // The pair in a small slot sits side by side, inside the slot.
        host.Step();
        var slotRect = Slot(2).GetComponent<RectTransform>()!.GetScreenRect();
        var pair = EntriesIn(2).Select(e => e.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();
        Assert.True(pair[0].Right <= pair[1].X, $"{pair[0]} overlaps {pair[1]}");
        // Half a pixel of tolerance absorbs rounding in the layout.
        Assert.All(pair, r => Assert.True(r.X >= slotRect.X - 0.5f && r.Right <= slotRect.Right + 0.5f && Math.Abs(r.Y - slotRect.Y) < 0.5f));

        // Nothing starts the list again, but one that comes continues the count: 12 in slot 5, 13 and 14 in 6.
        Screen.ProcessJson(ListOf(3, "Extra"));
        Assert.Equal(["Game 7", "Extra 1"], EntriesIn(5).Select(Label));
        Assert.Equal(["tile_small_0", "tile_small_1"], EntriesIn(5).Select(Background));
        Assert.Equal(["Extra 2", "Extra 3"], EntriesIn(6).Select(Label));
        Assert.Equal(["tile_small_2", "tile_small_3"], EntriesIn(6).Select(Background));
        // The count adds up over both lists, while ac1 holds just the latest one.
        Assert.Equal(14, Screen.count);
        Assert.Equal(3, Screen.ac1!.data.Count);
        LogCheck.NothingWentWrong(log);
    }

    [Fact]
    public void Sixty_entries_show_the_first_fifty_one_and_ask_for_no_other_icon()
    {
        Open();
        ReceiveList(ListOf(60));

        // Entry 51 has count 55. The counts 5 to 54 make ten groups of three slots, 30 in all, so
        // it stands alone in slot 31.
        Assert.Equal(Enumerable.Range(1, 31), ActiveSlots);
        // Both sides are sorted as text, where "Game 10" comes before "Game 2", so this compares
        // which entries exist and not where they are.
        var names = AllEntries.Select(Label).Order().ToArray();
        Assert.Equal(Enumerable.Range(1, 51).Select(i => $"Game {i}").Order(), names);
        Assert.Equal(["Game 51"], EntriesIn(31).Select(Label));
        Assert.Equal(["tile_large"], EntriesIn(31).Select(Background));
        Assert.Equal(Enumerable.Range(1, 51).Select(Icon), web.Requests.Skip(1).Select(r => r.Url));
        // Entries past the fifty-first are not shown but still counted: 4 + 60.
        Assert.Equal(64, Screen.count);
        LogCheck.NothingWentWrong(log);
    }

    [Fact]
    public void An_entry_opens_its_link_only_once_its_icon_has_arrived_even_if_it_arrived_while_hidden()
    {
        Open();
        ReceiveList(ListOf(3));
        var first = Entry("Game 1");
        var second = Entry("Game 2");

        // The icon has not been answered yet, so the tap must do nothing.
        Click(ButtonOf(first));
        Assert.Empty(launched);

        // The player leaves before the icon comes; it is put in place all the same.
        PressBack();
        Assert.False(Screen.SceneObject.ActiveSelf);
        web.Reply(Icon(1), FakeWeb.Png(96, 64));
        // Answered in the same frame as the first icon, so that a failure beside a success is
        // covered too.
        web.Fail(Icon(2), "status 404");
        host.Step();

        var sprite = IconOf(first).Sprite!;
        Assert.NotSame(Screen.logo, sprite);
        Assert.Equal((96, 64), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new RectF(0, 0, 96, 64), sprite.Source);
        // Number 5 is the first entry's count, and the file holds the bytes exactly as they
        // arrived.
        Assert.Equal(Path.Combine(host.DataDirectory, "more_games_icon_5.png"), sprite.Texture.Path);
        Assert.Equal(FakeWeb.Png(96, 64), File.ReadAllBytes(sprite.Texture.Path));

        // The exit panel stayed open beneath the screen, so its button leads straight back without
        // another Escape.
        Click(Panel.moreGamesButton!);
        Click(ButtonOf(first));
        Assert.Equal([Link(1)], launched);

        // A failed icon leaves its entry with the placeholder and without a tap; one line says so.
        Click(ButtonOf(second));
        Assert.Same(Screen.logo, IconOf(second).Sprite);
        Assert.Equal([Link(1)], launched);
        Assert.Single(log.Lines, l => l.Contains("did not arrive (", StringComparison.Ordinal) && l.Contains("status 404", StringComparison.Ordinal));

        // The third still arrives and works: one failure touches no other entry.
        web.Reply(Icon(3), FakeWeb.Png(64, 64));
        host.Step();
        Click(ButtonOf(Entry("Game 3")));
        Assert.Equal([Link(1), Link(3)], launched);
        LogCheck.NothingWentWrong(log, ["did not arrive"]);
    }

    [Fact]
    public void A_JPEG_icon_shows_with_its_own_pixels_from_a_PNG_file()
    {
        Open();
        ReceiveList(ListOf(2));
        // ImageMagick's built-in rose picture is 70 × 46, the size expected below.
        var photo = Platform.JpegDecoderTests.Make(["rose:"], "-interlace", "Plane");
        web.Reply(Icon(1), photo);
        // Cutting off the last 100 bytes leaves a valid start and an image that ends too early.
        web.Reply(Icon(2), photo[..^100]);
        host.Step();

        var sprite = IconOf(Entry("Game 1")).Sprite!;
        Assert.NotSame(Screen.logo, sprite);
        Assert.Equal((70, 46), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(".png", Path.GetExtension(sprite.Texture.Path));
        var shown = Magick.Rgba(File.ReadAllBytes(sprite.Texture.Path), "png");
        // Likeness and not equality, since two JPEG decoders may round the same data differently.
        Platform.JpegDecoderTests.AssertLike(Magick.Rgba(photo, "jpeg"), new DecodedImage(70, 46, shown), "the icon");

        // The cut one keeps the placeholder, leaves no file, and the log says why.
        Assert.Same(Screen.logo, IconOf(Entry("Game 2")).Sprite);
        // Exactly one icon file exists, so the truncated picture left nothing behind, not even in
        // part.
        Assert.Equal([sprite.Texture.Path], Directory.GetFiles(host.DataDirectory, "more_games_icon_*"));
        Assert.Single(log.Lines, l => l.Contains("did not arrive (a JPEG that does not decode (the image is truncated))", StringComparison.Ordinal));
        LogCheck.NothingWentWrong(log, ["did not arrive"]);
    }

    /// <summary>
    /// For store links the scheme matches in any case and only the id is carried over, so
    /// referrer=x and #top are dropped. The id stays percent-encoded: were a%26b%3D1 decoded on the
    /// way, it would turn into a second parameter b=1. An allowed scheme is not enough by itself,
    /// as the https address with a space shows.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        // application_link, what is opened (null: refused)
        { "javascript:alert(document.cookie)", null },
        { "JavaScript:alert(1)", null },
        { "file:///etc/passwd", null },
        { "/etc/passwd", null },
        { "data:text/html,<script>alert(1)</script>", null },
        { "vbscript:msgbox", null },
        { "intent://scan/#Intent;scheme=zxing;end", null },
        { "https://example.com/a b", null },
        { "--help", null },
        { "", null },
        { "https://example.com/ok", "https://example.com/ok" },
        // The store's own links open its web page, as the game's own do.
        { "market://details?id=com.test.alpha", "https://play.google.com/store/apps/details?id=com.test.alpha" },
        { "MARKET://details?referrer=x&id=com.test.alpha#top", "https://play.google.com/store/apps/details?id=com.test.alpha" },
        { "market://details?id=a%26b%3D1", "https://play.google.com/store/apps/details?id=a%26b%3D1" },
        { "market://details?id=x;rm -rf ~", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_from_the_list_open_only_for_the_allowed_schemes(string link, string? opened)
    {
        Open();
        ReceiveList(ListOf(1, link: _ => link));
        // Without its icon an entry ignores taps, and the refused cases would then pass without
        // the link being looked at.
        web.Reply(Icon(1), FakeWeb.Png(8, 8));
        host.Step();
        Click(ButtonOf(Entry("Game 1")));

        Assert.Equal(opened != null ? [opened] : [], launched);
        // Each refusal leaves one line, the empty link included.
        if (opened == null) Assert.Single(log.Lines, l => l.Contains("link refused", StringComparison.Ordinal));
    }

    [Fact]
    public void An_icon_is_stored_under_a_name_of_our_own_whatever_its_address_says()
    {
        Open();
        var hostile = "{\"data\":[{\"application_name\":\"X\",\"icon_link\":\"http://127.0.0.1/../../../../tmp/evil.png\"},"
            + "{\"application_name\":\"Y\",\"icon_link\":\"file:///etc/cron.d/evil\"}]}";
        host.Engine.Saves.Drain(); // the preferences the scene saved are on disk before the folder is listed
        var before = Directory.GetFiles(host.DataDirectory).ToHashSet();
        // The second entry has no application_link and the first no clean path, yet both icons are
        // requested under the address exactly as given.
        ReceiveList(hostile);
        web.Reply("http://127.0.0.1/../../../../tmp/evil.png", FakeWeb.Png(16, 16));
        web.Reply("file:///etc/cron.d/evil", FakeWeb.Png(16, 16));
        host.Step();
        host.Engine.Saves.Drain();

        var made = Directory.GetFiles(host.DataDirectory).Where(f => !before.Contains(f)).Select(Path.GetFileName).Order();
        // The names come from the running count, 5 and 6, and no part of the address finds its way
        // into them.
        Assert.Equal(["more_games_icon_5.png", "more_games_icon_6.png"], made);
        // The trailing separator matters: without it a sibling folder whose name merely begins the
        // same would pass.
        Assert.All(AllEntries, e => Assert.StartsWith(host.DataDirectory + Path.DirectorySeparatorChar, IconOf(e).Sprite!.Texture.Path));
    }

    /// <summary>
    /// Member names are case-sensitive, so "Data" does not count, and a top-level array is refused
    /// even if it holds a proper object. Brackets nested 5000 deep are reported like broken syntax
    /// instead of overflowing the stack.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        // body, why (in the log)
        { "", "not valid JSON" },
        { "<html><body>500 Internal Server Error</body></html>", "not valid JSON" },
        { "{\"data\": [{\"app_id\": \"1\"", "not valid JSON" },
        { new string('[', 5000) + new string(']', 5000), "not valid JSON" },
        { "\"data\"", "not a JSON object" },
        { "[{\"data\": []}]", "not a JSON object" },
        { "null", "not a JSON object" },
        { "{}", "no \"data\" array" },
        { "{\"Data\": []}", "no \"data\" array" },
        { "{\"data\": null}", "no \"data\" array" },
        { "{\"data\": {\"application_name\": \"x\"}}", "no \"data\" array" },
        { "{\"data\": \"" + new string('x', 250_000) + "\"}", "no \"data\" array" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_body_that_is_no_list_lays_out_nothing_and_says_so_once(string body, string why)
    {
        Open();
        ReceiveList(body);

        Assert.Empty(ActiveSlots);
        Assert.Empty(AllEntries);
        Assert.Null(Screen.ac1);
        // The count is still at its start and no icon was requested, so a later list would begin
        // in slot 1.
        Assert.Equal(4, Screen.count);
        Assert.Single(web.Requests);
        var line = Assert.Single(log.Lines, l => l.Contains(" WARNING ", StringComparison.Ordinal));
        Assert.Contains("more games: the list is " + why, line);
    }

    [Fact]
    public void A_failed_list_request_is_logged_once_and_the_screen_stays_as_built()
    {
        Open();
        web.Fail(ListUrl, "connection refused");
        // A second of frames, so that a repeated request or a second warning would be caught.
        host.Advance(1);

        Assert.Empty(ActiveSlots);
        var line = Assert.Single(log.Lines, l => l.Contains(" WARNING ", StringComparison.Ordinal));
        Assert.Contains("the list did not arrive (connection refused)", line);
        // Showing it again asks nothing more.
        PressBack();
        Click(Panel.moreGamesButton!);
        Assert.Single(web.Requests);
    }

    [Fact]
    public void Odd_entries_are_taken_as_far_as_they_go_and_names_stay_one_short_line()
    {
        Open();
        var odd = new StringBuilder("{\"data\":[");
        odd.Append("{},");                                                       // nothing set
        odd.Append("5,null,\"x\",[],");                                          // no objects: skipped
        odd.Append("{\"application_name\":7,\"icon_link\":[\"a\"],\"application_link\":{}},"); // wrong kinds
        odd.Append("{\"application_name\":\"\\ud800 broken\"},");               // a lone surrogate
        odd.Append("{\"application_name\":\"Line\\nbreak\\u0000\"},");
        odd.Append("{\"application_name\":\"" + new string('W', 100_000) + "\"},");
        odd.Append("{\"application_name\":\"Ok\",\"extra\":{\"deep\":[1,2,{}]},\"app_id\":\"9\"}");
        odd.Append("],\"data_more\":1}");
        ReceiveList(odd.ToString());

        // Six entries remain, numbered 5 to 10, which fill slots 1 to 4. A lone surrogate empties
        // the whole name, a newline and a NUL each become a space, and the overlong name is cut
        // and ends in an ellipsis.
        Assert.Equal(["", "", "", "Line break ", "WWWWWWWWWWWWWWW…", "Ok"], Enumerable.Range(1, 4).SelectMany(EntriesIn).Select(Label));
        Assert.Equal("9", Screen.ac1!.data[^1].app_id);
        // The four elements that are not objects take no number: 4 + 6 = 10.
        Assert.Equal(10, Screen.count);
        // The entries without an icon address ask for one all the same and simply fail.
        Assert.Equal(7, web.Requests.Count);
    }

    [Fact]
    public void The_back_key_and_the_close_button_hide_the_screen_and_leave_the_question_open()
    {
        Open();
        // With both open, the key closes only the screen on top; the exit panel below it stays.
        PressBack();
        Assert.False(Screen.SceneObject.ActiveSelf);
        Assert.True(Back.exitPop!.ActiveSelf);

        Click(Panel.moreGamesButton!);
        Assert.True(Screen.SceneObject.ActiveSelf);
        Click(Screen.closeButton!);
        Assert.False(Screen.SceneObject.ActiveSelf);
        Assert.True(Back.exitPop!.ActiveSelf);
        // Coming and going between the two leaves the game's own state as it was.
        Assert.Equal(MainState.State.Ingame, MainState.state);

        // With the screen shut the key acts by state again: No and the key close the question.
        Click(Panel.noButton);
        Assert.False(Back.exitPop!.ActiveSelf);
        LogCheck.NothingWentWrong(log);
    }

    [Fact]
    public void A_drag_scrolls_the_grid_within_its_length_and_clicks_nothing()
    {
        Open();
        ReceiveList(ListOf(60));
        // The icons must be in place first, because an entry without one ignores taps and the
        // check that nothing launched would prove nothing.
        web.ReplyAll("http://127.0.0.1:8799/icons/", FakeWeb.Png(32, 32));
        host.Step();
        var scroll = Screen.SceneObject.GetComponent<Octoblock.Toolkit.DragScroll>()!;
        Assert.Equal(0, scroll.Offset);
        // Far more than the 400 units dragged below, so the end of the grid cannot cut the drag
        // short.
        Assert.True(scroll.MaxOffset > 2000, $"{scroll.MaxOffset}");

        var start = ButtonOf(Entry("Game 1")).SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
        host.Press(start);
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Moving up in small steps, one per frame, makes the pointer travel as a real drag
            // does; the offset follows its net distance from the press.
            host.MovePointer(start - new Vector2(0, 20 * i));
            host.Step();
        }
        host.MovePointer(start); // back over the entry it began on
        host.Step();
        host.MovePointer(start - new Vector2(0, 200));
        host.Step();
        host.Release();
        host.Step();

        // 200 screen pixels are 400 canvas units on this 540-wide screen, and no tap happened.
        Assert.Equal(400, scroll.Offset, 1);
        Assert.Empty(launched);

        // Targets beyond either end are clamped; the second call also brings the first entry back
        // into view for the tap that follows.
        scroll.ScrollTo(1e6f);
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        scroll.ScrollTo(-5);
        Assert.Equal(0, scroll.Offset);

        // A plain tap still opens.
        Click(ButtonOf(Entry("Game 1")));
        Assert.Equal([Link(1)], launched);
    }

    /// <summary>No list address: nothing to offer, nothing asked for.</summary>
    public sealed class WithoutAnAddress : IDisposable
    {
        /// <summary>
        /// A nested class can reach the outer class's private constructor and helpers, so this
        /// reuses the whole setup with an empty address.
        /// </summary>
        private readonly MoreGamesTests game = new("");

        public void Dispose() => game.Dispose();

        [Fact]
        public void The_exit_panel_offers_no_more_games_and_a_shown_screen_asks_for_nothing()
        {
            game.PressBack();
            Assert.Null(game.Panel.moreGamesButton);
            Assert.Null(game.Back.exitPop!.FindChild("More Games Button"));

            // Switched on directly, because without the button a player has no way to reach it.
            game.Screen.SceneObject.SetActive(true);
            game.host.Advance(1);
            Assert.Empty(game.web.Requests);
            Assert.Empty(game.ActiveSlots);
            Assert.Single(game.log.Lines, l => l.Contains("no list address", StringComparison.Ordinal));
            LogCheck.NothingWentWrong(game.log);
        }
    }

    [Fact]
    public void A_new_game_frees_the_icons_the_last_games_screen_drew()
    {
        var renderer = new CountingRenderer();
        // Set before the first icon arrives, so that each icon texture passes through the counting
        // renderer.
        Engine.Renderer = renderer;
        // Three rounds, because textures that pile up from one game to the next show only when
        // games follow each other in one engine.
        for (int game = 0; game < 3; game++)
        {
            Open();
            ReceiveList(ListOf(4));
            web.ReplyAll("http://127.0.0.1:8799/icons/", FakeWeb.Png(8, 8));
            host.Step();
            host.Step();
            var icons = AllEntries.Select(e => IconOf(e).Sprite!.Texture).ToHashSet();
            // The four pictures are alike, yet each entry has a texture of its own.
            Assert.Equal(4, icons.Count);
            // Of what the renderer holds, only the game's art (kept for the next game) and this game's icons.
            var downloads = renderer.Held.Where(t => !t.Path.StartsWith(Engine.Assets.Root, StringComparison.Ordinal));
            Assert.Equal(icons, downloads.ToHashSet());

            // The next game, as the end popup's replay starts it.
            TestWorld.Reset();
            Engine.Scenes.Load(MainSceneBuilder.Name);
            host.Step();
            // One frame after the new scene loads, the old icons must have given up their renderer
            // data.
            Assert.All(icons, icon => Assert.Null(icon.RendererData));
            // The total grows by exactly four per game, 4, 8 and 12, so no icon is freed twice and
            // none of the game's art is unloaded.
            Assert.Equal(4 * (game + 1), renderer.Unloads);
            host.Step();
        }
    }
}
