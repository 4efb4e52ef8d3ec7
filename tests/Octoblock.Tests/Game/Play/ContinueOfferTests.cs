using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Popups;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;
using Octoblock.Tests.Game.Board;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Tests.Game.Play;

/// <summary>The main scene starting with a saved game: the question, and the first deal waiting for its answer.</summary>
public sealed class ContinueOfferTests : IDisposable
{
    private const float Frame = 0.01f;
    private static readonly string Saved = SavedGameTests.Board((0, 3), (1, 5), (9, 2)) + "+57+L0-2-4++I2-1-1";

    private Action? yes, no;
    private int asked;

    public void Dispose() => TestWorld.Reset();

    /// <param name="ask">Answer through the test's own hook; otherwise the scene's confirm popup asks.</param>
    /// <param name="answerYes">With no hook of the test's own: say yes at once instead of waiting on the popup.</param>
    private HeadlessHost Start(string saved, bool ask = true, bool answerYes = false)
    {
        TestWorld.Reset();
        if (answerYes) ContinueOffer.Ask = (y, _) => y();
        else if (ask)
        {
            ContinueOffer.Ask = (y, n) =>
            {
                asked++;
                yes = y;
                no = n;
            };
        }
        var host = new HeadlessHost(seed: 4, log: new Log(null, echoToConsole: false));
        host.Engine.Prefs.SetInt("continue", 1);
        host.Engine.Prefs.SetString("continuedata", saved);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(Frame); // the scene is built and started in this frame
        return host;
    }

    private static MainObjControl Registry => MainObjControl.Instant!;

    private static string Tray() => string.Join(' ', Registry.nextViewerCtr.listView.Select(s =>
        s.state == NextViewer.State.Null ? "-" : $"{s.myType}-{s.rotateTime}"));

    private static int Blocks() => Registry.grid.grid.Cast<CubeUnit?>().Count(b => b != null);

    [Fact]
    public void Yes_restores_the_saved_game_and_no_deal_follows()
    {
        using var host = Start(Saved);
        double started = host.Time;
        Assert.Equal(1, asked);

        // The window loses focus while the question is up: an empty board stores nothing but flag 0.
        host.Pause(true);
        host.Pause(false);
        Assert.Equal(0, host.Engine.Prefs.GetInt("continue"));
        Assert.Equal(Saved, Settings.GetContinueData);

        host.Advance(1.0 - (host.Time - started), Frame);
        Assert.Equal("- - -", Tray()); // no deal at 0.7 s while the question is open
        Assert.Equal(0, Blocks());

        yes!();
        Assert.Equal(3, Blocks());
        Assert.Equal(5, Registry.grid.grid[0, 1]!.GetSpriteID);
        Assert.Equal(2, Registry.grid.grid[1, 1]!.GetSpriteID);
        Assert.Equal("57", MainCanvas.Main!.inGameScript.scoreTxt.Content);
        Assert.Equal("L0-2 - I2-1", Tray());
        // Stored again at once, so a crash right after the restore loses nothing.
        Assert.Equal(1, host.Engine.Prefs.GetInt("continue"));
        Assert.Equal(Saved, Settings.GetContinueData);

        no!(); // a second answer counts for nothing
        host.Advance(1.0, Frame);
        Assert.Equal("L0-2 - I2-1", Tray());
        Assert.Equal(3, Blocks());
        Assert.Equal(Saved, Settings.GetContinueData);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Fact]
    public void No_forgets_the_saved_game_and_the_deal_comes_at_0_7_seconds()
    {
        using var host = Start(Saved);
        double started = host.Time;
        host.Advance(0.3, Frame);
        no!();
        Assert.Equal(0, host.Engine.Prefs.GetInt("continue"));
        Assert.Equal("", Settings.GetContinueData);

        host.Advance(0.69 - (host.Time - started), Frame);
        Assert.Equal("- - -", Tray());
        host.Advance(0.01, Frame);
        Assert.DoesNotContain("-", Tray().Split(' '));
        Assert.Equal(0, Blocks());
        yes!(); // too late: the answer was no
        Assert.Equal(0, Blocks());
        LogCheck.NothingWentWrong(host.Engine.Log);
    }

    [Fact]
    public void An_answer_after_0_7_seconds_brings_the_deal_with_it()
    {
        using var host = Start(Saved);
        host.Advance(2.0, Frame);
        Assert.Equal("- - -", Tray());
        no!();
        host.Step(Frame);
        Assert.DoesNotContain("-", Tray().Split(' '));
    }

    [Fact]
    public void The_confirm_popup_asks_and_its_yes_restores_the_game()
    {
        using var host = Start(Saved, ask: false);
        var popup = UIManager.Instance!.popups.OfType<ConfirmPopup>().Single();
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal(ContinueOffer.Question, popup.text.Content);
        host.Advance(1.0, Frame);
        Assert.Equal("- - -", Tray()); // the first deal waits for the answer

        popup.OnClickYes();
        popup.OnClickNo(); // a second press while it closes answers nothing
        host.Step(Frame);
        Assert.Equal(3, Blocks());
        Assert.Equal("L0-2 - I2-1", Tray());
        Assert.Equal(1, host.Engine.Prefs.GetInt("continue"));
    }

    [Fact]
    public void A_damaged_text_that_leaves_the_tray_empty_gets_a_fresh_deal_and_is_stored_whole_again()
    {
        string board = SavedGameTests.Board((0, 3), (63, 6));
        using var host = Start(board + "+57+", answerYes: true); // three fields: the slots cannot be read
        double started = host.Time;
        Assert.Equal(2, Blocks());
        Assert.Equal("57", MainCanvas.Main!.inGameScript.scoreTxt.Content);
        host.Advance(0.69 - (host.Time - started), Frame);
        Assert.Equal("- - -", Tray());
        host.Advance(0.01, Frame);
        Assert.DoesNotContain("-", Tray().Split(' '));
        Assert.Equal(2, Blocks());
        Assert.Equal(1, host.Engine.Prefs.GetInt("continue"));
        Assert.StartsWith(board + "+57+", Settings.GetContinueData);
        Assert.Equal(5, Settings.GetContinueData.Split('+').Length);
        LogCheck.NothingWentWrong(host.Engine.Log, ["The saved game is damaged"]);
    }

    [Fact]
    public void A_restored_tray_in_which_nothing_fits_ends_the_game_as_after_a_placement()
    {
        // Every other cell taken: only a single block fits, and the tray holds a line of three.
        var cells = Enumerable.Range(0, 64).Where(i => (i / 8 + i % 8) % 2 == 0).Select(i => (i, (i / 8) % 8)).ToArray();
        using var host = Start(SavedGameTests.Board(cells) + "+120+I1-0++", answerYes: true);
        double started = host.Time;
        var endPopup = UIManager.Instance!.popups.OfType<EndPopup>().Single();
        Assert.Equal(MainState.State.Waiting, MainState.state);
        Assert.Equal(0, host.Engine.Prefs.GetInt("continue"));
        Assert.Equal("", Settings.GetContinueData);

        host.Advance(1.0 + 2.8 - 0.02 - (host.Time - started), Frame);
        Assert.False(endPopup.SceneObject.ActiveSelf);
        host.Advance(0.03, Frame);
        Assert.True(endPopup.SceneObject.ActiveSelf);
        Assert.Equal("I1-0 - -", Tray()); // no deal over the ended game
    }
}
