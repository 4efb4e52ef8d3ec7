using Octoblock.Game.Board;

namespace Octoblock.Tests.Game.Play;

/// <summary>The real game lets the window draw less once its screen settles, and not while the score counts.</summary>
public sealed class StillGameTests
{
    private const float Frame = 1f / 64f;

    [Fact]
    public void The_game_settles_after_the_intro_and_the_deal_and_a_count_up_keeps_it_busy_to_its_end()
    {
        // The lessons' figure pulses as long as it shows: a first start never settles until they end.
        using var host = GameFixture.StartMainScene(seed: 5, lessonsDone: true);
        var still = host.Engine.Still;
        still.Enabled = true;
        // The intro and the first deal move for a while; then nothing does.
        Assert.True(host.RunUntil(() => still.IsStill, 10, Frame), "the game never settled");
        Assert.True(host.Time > 0.7, $"still at {host.Time:F2} s, before the first deal");

        var panel = MainCanvas.Main!.inGameScript;
        panel.UpScoreTxt(120);
        // The count waits a moment before its first step: until then nothing shows that it runs.
        Assert.True(host.RunUntil(() => panel.scoreTxt.Content != "0", 1, Frame));
        Assert.False(still.IsStill, "the first step of the count did not wake the screen");
        double firstStep = host.Time;
        Assert.True(host.RunUntil(() => still.IsStill, 10, Frame), "the count-up never ended");
        // Never still while it counted: the label shows its total, and the last step is half a second back.
        Assert.Equal("120", panel.scoreTxt.Content);
        Assert.True(host.Time - firstStep >= 0.5 + 0.08 * 11, $"still {host.Time - firstStep:F2} s after the first step");
    }
}
