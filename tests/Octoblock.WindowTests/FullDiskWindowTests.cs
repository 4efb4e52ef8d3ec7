using System.Text.Json;
using Octoblock.TestSupport;

namespace Octoblock.WindowTests;

/// <summary>
/// The game playing itself on a disk that fills up: the player is told once, with a notice over the top of
/// the screen that never stops play, and once there is room again the latest state is saved by itself.
/// </summary>
public sealed class FullDiskWindowTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly string scratch = Directory.CreateTempSubdirectory("octoblock-window-disk-").FullName;
    private SmallDisk? mounted;

    public void Dispose()
    {
        mounted?.Dispose();
        Directory.Delete(scratch, recursive: true);
    }

    private static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));

    // The notice's gold letters in the top tenth of the window (the best score's gold digits are there too).
    private static int Gold(PngImage shot)
    {
        int gold = 0;
        for (int y = 20; y < 110; y++)
            for (int x = 40; x < shot.Width - 40; x++)
            {
                var p = shot[x, y];
                if (p.R > 200 && p.G > 160 && p.B < 140) gold++;
            }
        return gold;
    }

    [Fact]
    public void A_full_disk_is_told_once_on_screen_play_goes_on_and_the_best_is_saved_once_there_is_room()
    {
        mounted = SmallDisk.Mount(Path.Combine(scratch, "disk"), 512);
        if (mounted == null) return; // a real full disk needs root to mount
        var disk = mounted.Path;
        var data = Path.Combine(disk, "data");
        using var game = GameProcess.Start("--data-dir", data, "--trace", Path.Combine(scratch, "trace.jsonl"), "--autoplay");
        game.WaitForEvent("deal", Wait);
        var before = Gold(game.Screenshot("full-disk-before"));

        var filler = Path.Combine(disk, "filler");
        SmallDisk.Fill(filler);
        var notice = game.WaitForEvent("notice", Wait);
        Assert.Equal("Your progress can't be saved: the disk is full", notice.GetProperty("text").GetString());
        var shown = game.Screenshot("full-disk-notice");
        var during = Gold(shown);
        Assert.True(during > before + 400, $"{during} gold pixels at the top with the notice, {before} before");

        // Play goes on under it, and it goes by itself.
        var underIt = game.Trace.Of("placement").Count;
        game.WaitUntil(() => game.Trace.Of("placement").Count >= underIt + 2, Wait, "two more placements");
        game.WaitUntil(() => Gold(game.Screenshot("full-disk-after-notice")) < before + 200, Wait, "the notice to go");

        File.Delete(filler);
        var freed = DateTime.UtcNow;
        game.WaitUntil(() => game.Output.Contains("can be saved again", StringComparison.Ordinal), Wait, "saving to work again");
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Wait));

        var output = game.Output;
        Assert.Equal(1, Count(output, "the player is told: Your progress can't be saved: the disk is full"));
        Assert.Equal(1, Count(output, "cannot write preferences"));
        // The record of the game in progress is a store file of its own, told once as well.
        Assert.Equal(1, Count(output, "cannot write the game's record"));
        Assert.Equal(2, Count(output, " ERROR "));
        // Written again after there was room: the quiet retry and the pause at the end.
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(data, "prefs.json")) > freed);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(prefs.RootElement.GetProperty("best").GetInt32() > 0);
    }
}
