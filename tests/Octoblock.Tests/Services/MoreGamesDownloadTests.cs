/*
 * Runs the more-games screen end to end: a loopback server hands out a list of two entries, the
 * real downloader fetches their icons, and the tests step a headless host until the screen shows
 * the outcome. The constructor serves the routes and sets the static AppValues before it loads the
 * scene, because the exit panel leaves out its more-games button when there is no address; Dispose
 * puts the old values back. Each test goes through Open to the screen and then waits in Pump,
 * since downloads finish in real time and not on a known frame.
 */
using System.Diagnostics;
using System.Text.Json;
using Octoblock.AssetForge.Raster;
using Octoblock.Configuration;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Imaging;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Web;
using Octoblock.Scenes;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>
/// The more-games screen in the real main scene with the desktop downloader and a loopback server: icons are
/// checked and written off the main thread, and an entry shows its icon only once both are done.
/// </summary>
public sealed class MoreGamesDownloadTests : IDisposable
{
    /// <summary>
    /// Real time, not game time, because the server and the worker threads run by the wall clock; a
    /// passing test does not come near it.
    /// </summary>
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(20);

    private readonly LoopbackServer server = new();
    private readonly HttpWebRequests web = new();
    private readonly Log log = new(null, echoToConsole: false);
    private readonly HeadlessHost host;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the values from before the
    /// test changed them.
    /// </summary>
    private readonly (string Address, int Id) saved = (AppValues.MoreGamesListAddress, AppValues.MoreGamesId);

    // A real picture, and one whose header says 1024 × 1024 and whose data inflates to 256 MB.
    private static readonly byte[] Good = PngEncoder.Encode(new DecodedImage(48, 32, Enumerable.Range(0, 48 * 32 * 4).Select(i => (byte)(i * 5)).ToArray()));
    /// <summary>
    /// The header allows 1024 rows of 1024 × 4 colour bytes plus one filter byte each, 1024 × 4097
    /// = 4195328, which is the figure the warning quotes.
    /// </summary>
    private static readonly byte[] Bomb = PngBomb.Make(1024, 1024, 256L << 20);

    public MoreGamesDownloadTests()
    {
        TestWorld.Reset();
        server.Serve("/list?id=3", Reply.Text(JsonSerializer.Serialize(new
        {
            data = new[] { "good", "bomb" }.Select(n => new Dictionary<string, string>
            {
                ["application_name"] = n,
                ["application_link"] = "https://example.com/" + n,
                ["icon_link"] = server.Url($"/icons/{n}.png"),
            }),
        })));
        server.Serve("/icons/good.png", Reply.Bytes(Good, type: "image/png"));
        server.Serve("/icons/bomb.png", Reply.Bytes(Bomb, type: "image/png"));
        // The id is appended to this address, which gives the /list?id=3 route served above.
        AppValues.MoreGamesListAddress = server.Url("/list?id=");
        AppValues.MoreGamesId = 3;
        host = new HeadlessHost(log: log, web: web);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step();
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
        (AppValues.MoreGamesListAddress, AppValues.MoreGamesId) = saved;
    }

    private Engine Engine => host.Engine;

    private ListenBackButton Back => Engine.Objects.Select(o => o.GetComponent<ListenBackButton>()).Single(b => b != null)!;

    private SplaceExit Screen => Back.splaceExit!.GetComponent<SplaceExit>()!;

    private string Kept(string entry) => Path.Combine(host.DataDirectory, $"more_games_icon_{entry}.png");

    /// <summary>
    /// Finds an entry by its label, the second child. The result is null until the list is laid
    /// out, so a wait can poll it from the first frame; two entries with one name would throw.
    /// </summary>
    private SceneObject? Entry(string name) =>
        Screen.content!.Children.SelectMany(slot => slot.Children).Select(c => c.SceneObject)
            .SingleOrDefault(e => e.Transform.Children[1].SceneObject.GetComponent<Text>()!.Content == name);

    private Sprite? IconOf(string name) => Entry(name)?.Transform.Children[0].SceneObject.GetComponent<Image>()!.Sprite;

    /// <summary>
    /// False for a missing entry, for an icon without a sprite and for the placeholder alike.
    /// </summary>
    private bool Shows(string name) => IconOf(name) is { } icon && icon != Screen.logo;

    private void Open()
    {
        host.Advance(0.25); // past the back key's guard
        host.PressKey(Key.Escape);
        host.Step();
        var button = Back.exitPop!.GetComponent<ExitPanel>()!.moreGamesButton!;
        // The panel has only just opened, so a frame lays it out before its button's rectangle is
        // read.
        host.Step();
        var rect = button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        host.Press(rect.Center);
        host.Step();
        host.Release();
        host.Step();
        Assert.True(Screen.SceneObject.ActiveSelf);
    }

    private bool Pump(Func<bool> condition) => HostPump.Until(host, condition, RealLimit);

    [Fact]
    public void An_icon_shows_once_its_file_is_written_and_the_frames_go_on_while_the_disk_holds_the_write()
    {
        using var disk = new ManualResetEventSlim();
        using var holding = new ManualResetEventSlim();
        // The hook signals first, so the test knows a write has begun, and then blocks the writing
        // thread. Its own time limit keeps a failed test from leaving that thread stuck.
        web.BeforeReplace = () =>
        {
            holding.Set();
            disk.Wait(RealLimit);
        };
        Open();
        Assert.True(Pump(() => holding.IsSet), "the icon's write never started");

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 60; i++) host.Step();
        var spent = clock.Elapsed;

        // A frame that waited for the write would sit in the hook for up to 20 seconds, far past
        // this limit.
        Assert.True(spent < TimeSpan.FromSeconds(1), $"60 frames took {spent} while an icon's write was held");
        Assert.Same(Screen.logo, IconOf("good")); // the placeholder until the file is there

        disk.Set();
        Assert.True(Pump(() => Shows("good")), "the icon never showed");
        var texture = IconOf("good")!.Texture;
        // The screen's running count starts at 4, so the first entry is number 5 and its file
        // bears that number.
        Assert.Equal((Kept("5"), 48, 32), (texture.Path, texture.Width, texture.Height));
        Assert.Equal(Good, File.ReadAllBytes(texture.Path));
    }

    [Fact]
    public void A_picture_that_inflates_past_its_header_keeps_the_placeholder_with_one_line_and_no_file()
    {
        Open();
        Assert.True(Pump(() => Shows("good") && log.Lines.Any(l => l.Contains("did not arrive", StringComparison.Ordinal))));
        // One more second of frames gives a retry or a repeated warning the chance to appear
        // before they are counted.
        host.Advance(1);

        Assert.Same(Screen.logo, IconOf("bomb"));
        var line = Assert.Single(log.Lines, l => l.Contains(" WARNING ", StringComparison.Ordinal));
        Assert.Contains($"more games: the icon \"{server.Url("/icons/bomb.png")}\" did not arrive (a PNG that does not decode (the image data inflates past the 4195328 bytes its header allows)); its entry keeps the placeholder", line);
        Assert.False(File.Exists(Kept("6")));
        Assert.Equal(1, server.Requests("/icons/bomb.png"));
        Assert.Equal(0, log.ErrorCount);
    }
}
