/*
 * Records one seeded autoplay game headless, then replays that recording in a real window and
 * checks that it ends the same way. The recording supplies the expected score and number of moves.
 * Key taps drive the replay, and each tap's effect is read from the game's trace, where events
 * accumulate, so waits and lookups go by position in the list.
 */
using System.Text.Json;

namespace Octoblock.WindowTests;

/// <summary>
/// A game recorded headless, replayed in the window with key taps: paused at once, one drop stepped,
/// resumed, sped up to 8×, and ended on the recorded score; then Escape ends the replay.
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-window-replay-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    /// <summary>
    /// Without a window argument xdotool sends the key to whichever window has the focus, so the
    /// game must hold it.
    /// </summary>
    private static void Tap(string key) => ExternalTool.Run("xdotool", ["key", key]);

    [Fact]
    public void A_recorded_game_replayed_at_8x_ends_on_the_recorded_score()
    {
        // Asked before the recording, which needs no display itself and may take up to 120 s.
        GameProcess.RequireDisplay();
        var records = Path.Combine(scratch, "run.jsonl");
        ExternalTool.Run("dotnet", [TestOutput.GameAssembly, "--headless", "--mute", "--autoplay", "--seed", "12", "--scene", "MainScene",
            "--data-dir", Path.Combine(scratch, "data"), "--quit-after", "400", "--record", records], TimeSpan.FromSeconds(120));
        var recorded = JsonDocument.Parse(File.ReadLines(records).First()).RootElement;
        // A game cut off by --quit-after would leave no finished game to compare with.
        Assert.True(recorded.GetProperty("ended").GetBoolean(), "the first game did not end within 400 s");
        int score = recorded.GetProperty("score").GetInt32();
        int moves = recorded.GetProperty("moves").GetArrayLength();

        using var game = GameProcess.Start("--replay", records, "--mute");
        game.WaitForEvent("deal", Patience);
        Tap("space");
        var paused = game.WaitForEvent("replay", Patience);
        Assert.Equal("paused", paused.GetProperty("state").GetString());
        // The drop under way when the pause came still lands; Right makes one more.
        int landed = paused.GetProperty("moves").GetInt32() + 1;
        Tap("Right");
        // Waits on placements because the step adds no replay event: the next one, at index 1, is
        // "playing".
        game.WaitUntil(() => game.Trace.Of("placement").Count >= landed, Patience, "the stepped drop");
        Tap("space");
        Tap("plus");
        Tap("plus");
        Tap("KP_Add");
        // Five replay events by now: paused, playing, then one for each of the three speed taps,
        // the last reporting 8.
        var events = game.WaitForEvent("replay", Patience, count: 5);
        Assert.Equal(("speed", 8), (events.GetProperty("state").GetString(), events.GetProperty("speed").GetInt32()));
        Assert.Equal("playing", game.Trace.Of("replay")[1].GetProperty("state").GetString());

        // "failed" ends the wait too, so a broken replay fails at the state check below instead of
        // running into the timeout.
        game.WaitUntil(() => game.Trace.Of("replay").Any(e => e.GetProperty("state").GetString() is "ended" or "failed"),
            TimeSpan.FromSeconds(120), "the end of the replay");
        var end = game.Trace.Of("replay").Last();
        Assert.Equal("ended", end.GetProperty("state").GetString());
        Assert.Equal(score, end.GetProperty("score").GetInt32());
        Assert.Equal(moves, end.GetProperty("placements").GetInt32());
        Assert.Equal(moves, game.Trace.Of("placement").Count);
        Assert.Equal(score, game.Trace.Of("gameover").Single().GetProperty("score").GetInt32());
        game.Screenshot("replay-ended");

        Tap("Escape");
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.DoesNotContain(" ERROR ", game.Output);
    }
}
