using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// Adverts of the local test network in the real window: at the end of a game, through the start-up
/// scenes and the service scene as a player meets them, and (for a close pressed by xdotool) through the
/// debugging variable OCTOBLOCK_DEBUG_ADVERTS, which with "start" asks for an interstitial as soon as
/// one has loaded.
/// </summary>
public sealed class AdvertWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static GameProcess Launch(string mode, params string[] flags)
    {
        GameProcess.RequireDisplay();
        var game = GameProcess.Launch(["--scene", "MainScene", .. flags],
            new Dictionary<string, string?> { ["OCTOBLOCK_DEBUG_ADVERTS"] = mode });
        try
        {
            game.WaitForWindow(GameProcess.StartTimeout);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    private static JsonElement WaitForAdvert(GameProcess game, string name, string kind, TimeSpan timeout)
    {
        JsonElement found = default;
        game.WaitUntil(() =>
        {
            var hit = game.Trace.Of(name).Where(e => e.GetProperty("kind").GetString() == kind).ToList();
            if (hit.Count > 0) found = hit[0];
            return hit.Count > 0;
        }, timeout, $"a '{name}' event of kind '{kind}'");
        return found;
    }

    private static RectangleF Rect(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(),
        e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());

    /// <summary>A point inside the banner's strip, away from its badge and its text.</summary>
    private static (int X, int Y) BannerFace(RectangleF banner) => ((int)(banner.X + banner.W - 8), (int)(banner.Y + banner.H / 2));

    private static bool IsOrange(Rgba c) => c.R > c.B + 80 && c.G > c.B + 30;

    [Fact]
    public void The_banner_shows_at_the_bottom_and_an_interstitial_closes_with_its_close_button()
    {
        using var game = Launch("start");
        var banner = Rect(WaitForAdvert(game, "advert", "banner", Patience).GetProperty("rect"));
        var shown = WaitForAdvert(game, "advert", "interstitial", Patience);
        var close = Rect(shown.GetProperty("buttons").GetProperty("close"));
        var geometry = game.Geometry();
        Assert.Equal(geometry.Height, banner.Y + banner.H, 1f);

        // The close button is a white cross on a green face; the card is the dark blue panel; the banner is dimmed.
        // The window shows the frame a moment after the event: look until it is there.
        PngImage covered = null!;
        game.WaitUntil(() => (covered = game.Screenshot("advert-interstitial"))[(int)close.Centre.X, (int)close.Centre.Y].Luma > 200,
            Patience, "the close button's cross to be drawn");
        var face = covered[(int)(close.X + close.W * 0.3f), (int)(close.Y + close.H * 0.3f)];
        Assert.True(face.G > face.R + 40 && face.G > face.B + 40, $"the close button's face is not drawn: {face}");
        var card = covered[geometry.Width / 2, geometry.Height / 2 + 40];
        Assert.True(card.B > card.R + 30 && card.Luma < 110, $"the advert's card is not drawn mid-window: {card}");
        var (bx, by) = BannerFace(banner);
        Assert.True(covered[bx, by].Luma < 60, $"the banner is not under the advert's dimming: {covered[bx, by]}");

        game.ClickInWindow(close.Centre);
        WaitForAdvert(game, "advert_closed", "interstitial", Patience);
        PngImage open = covered;
        game.WaitUntil(() => (open = game.Screenshot("advert-banner"))[bx, by].Luma > 200, Patience, "the banner to be drawn bright");
        // The card's orange title ribbon is gone with it.
        var (rx, ry) = ((int)(geometry.Width * 0.2f), (int)(geometry.Height * 0.22f));
        Assert.True(IsOrange(covered[rx, ry]), $"no title ribbon on the advert: {covered[rx, ry]}");
        Assert.False(IsOrange(open[rx, ry]), $"the advert's ribbon is still drawn: {open[rx, ry]}");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }

    [Fact]
    public void Autoplay_meets_an_interstitial_at_the_end_of_a_game_closes_it_and_plays_the_next()
    {
        using var game = GameProcess.StartFromSplash("--autoplay", "--seed", "3");
        var shown = WaitForAdvert(game, "advert", "interstitial", TimeSpan.FromSeconds(240));
        // Asked for once the end popup is fully open.
        Assert.Contains(game.Trace.Of("popup"), p => p.GetProperty("name").GetString() == "EndPopup");
        game.Screenshot("advert-autoplay-interstitial");
        var closed = WaitForAdvert(game, "advert_closed", "interstitial", Patience);
        int deals = game.Trace.Of("deal").Count;
        game.WaitForEvent("deal", Patience, deals + 1);
        Assert.True(closed.GetProperty("t").GetDouble() - shown.GetProperty("t").GetDouble() >= 1.4,
            "the autoplayer closed the advert before it had been on screen for its delay");
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
    }
}
