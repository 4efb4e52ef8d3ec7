/*
 * Checks the notice that tells the player that progress can't be saved: when it appears, how long
 * it stays, where it sits and what it says. Writes are made to fail by a folder placed where the
 * preferences' temporary file should go. After that a test changes a preference, drains the saves
 * and steps frames, in this order, so that the failed write is known before the notice gets a
 * frame to react to it.
 */
using Octoblock.Game.Board;
using Octoblock.Game.Screens;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Storage;
using Octoblock.Scenes;

namespace Octoblock.Tests.Toolkit.Popups;

public sealed class SaveNoticeTests
{
    [Fact]
    public void The_player_is_told_once_a_run_that_progress_cannot_be_saved_and_the_notice_fades_by_itself()
    {
        using var game = new PopupSceneFixture();
        // Announced before the failure is provoked, because the fixture checks the log when it is
        // disposed of.
        game.ExpectedWarnings.Add("cannot write preferences");
        var engine = game.Engine;
        var holder = engine.Objects.Single(o => o.Name == "Save Notice");
        var notice = holder.GetComponent<SaveNotice>()!;
        var group = notice.pane.GetComponent<CanvasGroup>()!;
        Assert.False(notice.pane.ActiveInHierarchy);

        // A folder squatting on the temporary name makes every write fail, even for root.
        var squat = Path.Combine(engine.DataDirectory, Preferences.FileName + ".tmp");
        engine.Saves.Drain(); // the scene's own saves are written by now
        Directory.CreateDirectory(squat);
        engine.Prefs.SetInt("best", 10);
        engine.Saves.Drain();
        game.Frames(1);

        Assert.True(notice.pane.ActiveInHierarchy);
        Assert.Equal("the data folder cannot be written", notice.cause.Content);
        Assert.False(group.BlocksRaycasts); // play goes on under it
        game.Frames(9); // 0.1 s of the 0.25 s fade in
        // 1 + 9 frames make 0.1 s, and 0.1 / 0.25 = 0.4. The range leaves about one frame of room
        // on either side.
        Assert.InRange(group.Alpha, 0.35f, 0.45f);
        game.Frames(20);
        Assert.Equal(1f, group.Alpha);
        game.Frames(480); // 5.1 s in: still there
        Assert.True(notice.pane.ActiveInHierarchy);
        Assert.Equal(1f, group.Alpha);
        // 1 + 9 + 20 + 480 + 40 = 550 frames. The fade out runs from 5.25 s to 5.75 s, so the
        // alpha is near 0.5 here.
        game.Frames(40); // 5.5 s: half way through the 0.5 s fade out
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        game.Frames(30); // over by 5.75 s
        Assert.False(notice.pane.ActiveInHierarchy);

        // It works again, then fails again: the log says both, the screen stays quiet.
        Directory.Delete(squat);
        // With the folder gone, the failed write is tried again after RetrySeconds. Two more
        // frames make up for rounding down to whole frames.
        game.Frames((int)(Saves.RetrySeconds / PopupSceneFixture.Frame) + 2);
        engine.Saves.Drain();
        Assert.Null(engine.Saves.Problem);
        Directory.CreateDirectory(squat);
        engine.Prefs.SetInt("best", 11);
        engine.Saves.Drain();
        // Long enough for a second notice to have shown itself, since the first was visible after
        // a single frame.
        game.Frames(10);
        Assert.NotNull(engine.Saves.Problem);
        Assert.False(notice.pane.ActiveInHierarchy);
        Assert.Equal(1, engine.Log.Lines.Count(l => l.Contains("the player is told: Your progress can't be saved: the data folder cannot be written", StringComparison.Ordinal)));
        Assert.Equal(2, engine.Log.Lines.Count(l => l.Contains("cannot write preferences", StringComparison.Ordinal)));
        Directory.Delete(squat);
    }

    [Theory]
    [InlineData(540, 960)] // upright: the panel above the board
    [InlineData(1280, 720)] // wide: the panel in the column beside the board
    public void The_notice_sits_over_the_score_panel_in_every_layout(int width, int height)
    {
        TestWorld.Reset(effects: true);
        var trace = Path.Combine(Path.GetTempPath(), $"octoblock-notice-{Guid.NewGuid():N}.jsonl");
        // Built without the fixture, whose constructor takes neither a screen size nor a trace
        // file. The unique file name keeps the two layouts' traces apart.
        using var host = new HeadlessHost(width: width, height: height, traceFile: trace);
        var engine = host.Engine;
        GameScenes.RegisterAll(engine);
        engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(0.01f);
        host.Step(0.01f);
        engine.Saves.Drain();
        Directory.CreateDirectory(Path.Combine(engine.DataDirectory, Preferences.FileName + ".tmp"));
        engine.Prefs.SetInt("best", 3);
        engine.Saves.Drain();
        // 0.4 s, so the 0.25 s fade in is over and the pane is in place when it is measured.
        for (int i = 0; i < 40; i++) host.Step(0.01f);

        var notice = engine.Objects.Single(o => o.Name == "Save Notice").GetComponent<SaveNotice>()!;
        Assert.True(notice.pane.ActiveInHierarchy);
        var pane = notice.pane.GetComponent<RectTransform>()!.GetScreenRect();
        var panel = MainCanvas.Main!.inGameScript.rec!.GetScreenRect();
        Assert.InRange(pane.Center.X, panel.X, panel.Right);
        Assert.InRange(pane.Y, panel.Y, panel.Y + panel.Height / 2);
        // The whole width has to fit: the left edge may be at most the screen's width minus the
        // pane's.
        Assert.InRange(pane.X, 0, width - pane.Width);
        Directory.Delete(Path.Combine(engine.DataDirectory, Preferences.FileName + ".tmp"));

        // Traced once, when fully shown.
        for (int i = 0; i < 100; i++) host.Step(0.01f);
        // Closes the trace so that its lines are in the file before it is read. The 100 frames
        // before it give a repeated entry time to appear.
        engine.Trace.Dispose();
        var notices = File.ReadAllLines(trace).Where(l => l.Contains("\"notice\"", StringComparison.Ordinal)).ToList();
        File.Delete(trace);
        Assert.Single(notices);
        using var json = System.Text.Json.JsonDocument.Parse(notices[0]);
        Assert.Equal("Your progress can't be saved: the data folder cannot be written", json.RootElement.GetProperty("text").GetString());
    }

    [Fact]
    public void A_full_disk_is_named_in_the_notice()
    {
        // The cause is put after a fixed beginning, and this needs no scene.
        Assert.Equal("Your progress can't be saved: the disk is full", SaveNotice.Message("the disk is full"));
    }
}
