/*
 * Queues button events and key taps that arrive within one frame and checks that they come out one
 * at a time, in the order they came. For buttons, Add stores an event and NextFrame takes out at
 * most one edge, which Pressed, Released and Down describe until the next call. For keys, Next
 * hands out one tap per call. The last test joins the button queue to an interface button on a
 * headless screen.
 */
using System.Numerics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;

namespace Octoblock.Tests.Platform;

public class InputEdgeTests
{
    // Each frame's events, separated by '|': 'D' a press, 'U' a release, '-' a focus loss.
    // The expected frames read 'P' a press frame, 'R' a release frame, 'h' held with no edge, '.' up with no edge.
    [Theory]
    [InlineData("a click within one frame", "DU|||", "PR..")]
    [InlineData("a held click", "D|||U||", "PhhR..")]
    [InlineData("two clicks within one frame", "DUDU|||||", "PRPR.")]
    [InlineData("a click each frame while the first still waits", "DU|DU|||||", "PRPR..")]
    [InlineData("a press then a release and press with a second click", "D|UDU||||", "PRPR.")]
    [InlineData("a release with no press", "U|D|U|", ".PR")]
    [InlineData("a second press while down", "DD|U||", "PR.")]
    [InlineData("a focus loss forgets what waits and lets go without a release", "DUDU|-|U||", "P...")]
    [InlineData("a press before a focus loss, its release after", "D|-|U|D||", "P..P")]
    public void Presses_and_releases_come_out_one_edge_a_frame_in_order(string name, string events, string expected)
    {
        _ = name;
        var edges = new ButtonEdges();
        var seen = new System.Text.StringBuilder();
        var frames = events.Split('|');
        // The length of the expected text sets the number of frames. A frame past the written
        // events counts as empty, so it can only drain what still waits.
        for (int f = 0; f < expected.Length; f++)
        {
            foreach (char e in f < frames.Length ? frames[f] : "")
            {
                if (e == '-') edges.Clear();
                else edges.Add(e == 'D');
            }
            // Events go in before the frame advances, so a press shows in the very frame that
            // brought it: "DU" reads P at once and R one frame later.
            edges.NextFrame();
            Assert.False(edges.Pressed && edges.Released);
            seen.Append(edges.Pressed ? 'P' : edges.Released ? 'R' : edges.Down ? 'h' : '.');
        }
        Assert.Equal(expected, seen.ToString());
        Assert.Equal(0, edges.Waiting);
    }

    [Fact]
    public void A_burst_beyond_the_capacity_drops_the_extra_clicks_and_never_leaves_the_button_down()
    {
        var edges = new ButtonEdges();
        // Even indices press and odd ones release, so an even capacity fills with whole clicks and
        // the two events added afterwards find no room.
        for (int i = 0; i < ButtonEdges.Capacity; i++) edges.Add(i % 2 == 0);
        edges.Add(true);
        edges.Add(false);
        int presses = 0, releases = 0;
        // One edge leaves per frame, so 40 frames drain a full queue only while Capacity is at
        // most 40.
        for (int f = 0; f < 40; f++)
        {
            edges.NextFrame();
            presses += edges.Pressed ? 1 : 0;
            releases += edges.Released ? 1 : 0;
        }
        Assert.Equal(ButtonEdges.Capacity / 2, presses);
        Assert.Equal(presses, releases);
        Assert.False(edges.Down);

        // Once drained it takes clicks again.
        edges.Add(true);
        edges.NextFrame();
        Assert.True(edges.Pressed);
    }

    [Fact]
    public void Keys_tapped_within_one_frame_come_out_one_a_frame_in_the_order_they_came()
    {
        const int right = 5, enter = 1;
        var taps = new KeyTaps();
        taps.Add(right);
        taps.Add(right);
        taps.Add(enter);
        // Three taps take three calls; the fourth finds nothing waiting and gives -1.
        Assert.Equal([right, right, enter, -1], Enumerable.Range(0, 4).Select(_ => taps.Next()));

        taps.Add(right);
        taps.Clear();
        Assert.Equal(-1, taps.Next());

        for (int i = 0; i < KeyTaps.Capacity + 5; i++) taps.Add(enter);
        Assert.Equal(KeyTaps.Capacity, taps.Waiting);
    }

    [Fact]
    public void A_tap_keeps_whether_shift_was_held_when_it_came_out_in_a_later_frame()
    {
        const int tab = 3;
        var taps = new KeyTaps();
        taps.Add(tab, shifted: true);
        taps.Add(tab);
        Assert.Equal(tab, taps.Next());
        Assert.True(taps.Shifted);
        Assert.Equal(tab, taps.Next());
        Assert.False(taps.Shifted);
        taps.Add(tab, shifted: true);
        taps.Next();
        // The tap before this call was shifted, so the check below shows that an empty result
        // resets Shifted as well.
        Assert.Equal(-1, taps.Next());
        Assert.False(taps.Shifted);
    }

    [Fact]
    public void Two_clicks_within_one_frame_spread_over_frames_click_a_button_twice()
    {
        using var host = new HeadlessHost();
        var canvas = InterfaceTests.MakeCanvas("canvas");
        var box = InterfaceTests.Box(canvas, "box", 100, 100, 200, 100);
        int clicks = 0;
        box.SceneObject.AddComponent<Button>().OnClick += () => clicks++;
        host.Step();

        var engine = host.Engine;
        var edges = new ButtonEdges();
        var at = new Vector2(200, 150);
        edges.Add(true);
        edges.Add(false);
        edges.Add(true);
        edges.Add(false);
        // Four edges need four frames, and the fifth shows that no further click follows. The
        // point fed is the centre of the box.
        for (int f = 0; f < 5; f++)
        {
            edges.NextFrame();
            engine.Pointer.Feed(at, edges.Down, edges.Pressed, edges.Released);
            engine.Interface.HandlePointer();
        }
        Assert.Equal(2, clicks);
    }
}
