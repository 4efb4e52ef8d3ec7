using Octoblock.Platform;
using Octoblock.Toolkit;

namespace Octoblock.Tests.Toolkit.Popups;

public sealed class SaveNoticeTests
{
    [Fact]
    public void The_player_is_told_once_a_run_that_progress_cannot_be_saved_and_the_notice_fades_by_itself()
    {
        using var game = new PopupSceneFixture();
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
        game.Frames(30); // past the fade in
        Assert.Equal(1f, group.Alpha);
        game.Frames(480); // 5.1 s in: still there
        Assert.True(notice.pane.ActiveInHierarchy);
        game.Frames(80); // the fade out is over by 5.75 s
        Assert.False(notice.pane.ActiveInHierarchy);

        // It works again, then fails again: the log says both, the screen stays quiet.
        Directory.Delete(squat);
        game.Frames((int)(Saves.RetrySeconds / PopupSceneFixture.Frame) + 2);
        engine.Saves.Drain();
        Assert.Null(engine.Saves.Problem);
        Directory.CreateDirectory(squat);
        engine.Prefs.SetInt("best", 11);
        engine.Saves.Drain();
        game.Frames(10);
        Assert.NotNull(engine.Saves.Problem);
        Assert.False(notice.pane.ActiveInHierarchy);
        Assert.Equal(1, engine.Log.Lines.Count(l => l.Contains("the player is told: Your progress can't be saved: the data folder cannot be written", StringComparison.Ordinal)));
        Assert.Equal(2, engine.Log.Lines.Count(l => l.Contains("cannot write preferences", StringComparison.Ordinal)));
        Directory.Delete(squat);
    }

    [Fact]
    public void A_full_disk_is_named_in_the_notice()
    {
        Assert.Equal("Your progress can't be saved: the disk is full", SaveNotice.Message("the disk is full"));
    }
}
