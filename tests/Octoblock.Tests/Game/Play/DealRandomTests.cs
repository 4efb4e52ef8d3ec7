/*
 * Checks that the random source behind the deals is repeatable, evenly spread and separate from
 * the engine's own, and that a scripted pointer really travels. The number tests compare whole
 * arrays of draws, so one value out of step fails them. The deal test runs the main scene headless
 * twice on one seed and compares the pieces offered. The pointer test feeds a glide into an input
 * object frame by frame and measures how far it got from the press.
 */
using System.Numerics;
using Octoblock.Game.Play;
using Octoblock.Platform.Input;

namespace Octoblock.Tests.Game.Play;

public class DealRandomTests
{
    /// <summary>
    /// ToArray makes the draws happen here and moves the caller's random on by count; a lazy
    /// sequence would leave it untouched when the result is dropped.
    /// </summary>
    private static int[] Draws(Random random, int count, int bound) => Enumerable.Range(0, count).Select(_ => random.Next(bound)).ToArray();

    [Fact]
    public void A_seed_gives_the_same_draws_every_time_and_another_seed_other_draws()
    {
        Assert.Equal(Draws(new DealRandom(42), 200, 1000), Draws(new DealRandom(42), 200, 1000));
        Assert.NotEqual(Draws(new DealRandom(42), 200, 1000), Draws(new DealRandom(43), 200, 1000));
        // Negative seeds are seeds too, not folded onto their positive twins.
        Assert.NotEqual(Draws(new DealRandom(-42), 50, 1000), Draws(new DealRandom(42), 50, 1000));
    }

    [Fact]
    public void A_stream_restored_from_its_state_goes_on_with_the_same_draws()
    {
        var played = new DealRandom(7);
        // The result is dropped on purpose: 37 draws take the stream away from its seed, so the
        // state saved next is a mid-stream one.
        Draws(played, 37, 4);
        var restored = new DealRandom(played.State);
        Assert.Equal(Draws(played, 100, 1_000_000), Draws(restored, 100, 1_000_000));
    }

    [Fact]
    public void Every_value_of_a_range_comes_about_equally_often_and_none_outside_it()
    {
        var random = new DealRandom(1);
        // The catalogue's draw and the turns: Next(total) and Next(0, 4).
        var counts = new int[7];
        for (int i = 0; i < 70_000; i++) counts[random.Next(7)]++;
        // 70,000 draws over 7 values should give about 10,000 each, so the band allows 5% either
        // way.
        Assert.All(counts, n => Assert.InRange(n, 9_500, 10_500));
        var turns = new int[4];
        for (int i = 0; i < 40_000; i++) turns[random.Next(0, 4)]++;
        Assert.All(turns, n => Assert.InRange(n, 9_500, 10_500));
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(random.Next(-3, 3), -3, 2);
            Assert.InRange(random.NextDouble(), 0, 0.9999999999);
        }
        Assert.Equal(0, random.Next(1));
        Assert.Equal(5, random.Next(5, 5));
    }

    [Fact]
    public void The_deals_do_not_draw_from_the_effects_source()
    {
        // Two runs of one seed whose effects source is used differently still deal the same pieces.
        string Deal(int cosmeticDraws)
        {
            using var host = GameFixture.StartMainScene(seed: 11);
            for (int i = 0; i < cosmeticDraws; i++) host.Engine.Random.Next();
            Assert.True(host.RunUntil(() => !GameFixture.Registry.nextViewerCtr.IsEmptyAll(), maxSeconds: 5));
            return string.Join(" ", GameFixture.Registry.nextViewerCtr.listView.Select(s => $"{s.myType}/{s.rotateTime}"));
        }
        Assert.Equal(Deal(0), Deal(17));
    }
}

public class ScriptedPointerTests
{
    [Fact]
    public void A_glide_to_a_goal_nearer_than_the_least_travel_goes_that_far_and_ends_on_the_goal()
    {
        // A piece whose drop lay where it was picked up was let go unmoved, a tap, and went home: the
        // autoplayer then planned the same drop again for ever.
        var start = new Vector2(100, 700);
        var goal = new Vector2(96, 706);
        foreach (float seconds in new[] { 0f, 0.3f })
        {
            var pointer = new ScriptedPointer();
            var input = new PointerInput();
            pointer.PressAt(start);
            pointer.GlideTo(goal, seconds, leastTravel: 60);
            float farthest = 0;
            // The first frame is fed whatever Gliding says, so the 0 s glide gets its turn too. 40
            // frames of 1/60 s are about 0.67 s, enough for the 0.3 s glide.
            for (int frame = 0; frame < 40 && (frame == 0 || pointer.Gliding); frame++)
            {
                pointer.Feed(input, 1f / 60f);
                farthest = Math.Max(farthest, Vector2.Distance(input.Position, start));
            }
            Assert.False(pointer.Gliding);
            // Start and goal are only about 7.2 px apart (4 across, 6 down), so a straight glide
            // could not reach 54.
            Assert.True(farthest >= 54, $"{seconds} s: the pointer went only {farthest} px from the press");
            Assert.Equal(goal, input.Position);
        }
    }
}
