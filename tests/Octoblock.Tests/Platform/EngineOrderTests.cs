/*
 * Checks the order in which the engine calls its pointer drivers and overlays. Each test registers
 * small recorders out of order, runs the engine once, and compares the recorded list with the
 * expected one. Drivers run from high to low priority and may end the round, while overlays run
 * from low to high and are all drawn. Equal values keep the order in which they were added.
 */
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Platform.Rendering;

namespace Octoblock.Tests.Platform;

/// <summary>The orders the engine keeps for its pointer drivers and overlays.</summary>
public class EngineOrderTests
{
    private sealed class Driver(string name, bool takes, List<string> asked) : IPointerDriver
    {
        public bool Drive(PointerInput pointer)
        {
            // The name is recorded before answering, so the list also shows the driver that took
            // the pointer and ended the round.
            asked.Add(name);
            return takes;
        }
    }

    [Fact]
    public void Pointer_drivers_are_asked_by_falling_priority_until_one_takes_the_pointer()
    {
        using var host = new HeadlessHost();
        var asked = new List<string>();
        var low = new Driver("low", takes: true, asked);
        var lateEqual = new Driver("high2", takes: false, asked);
        var high = new Driver("high", takes: false, asked);
        var engine = host.Engine;
        engine.AddPointerDriver(low, 0);
        engine.AddPointerDriver(high, 5);
        engine.AddPointerDriver(lateEqual, 5); // same priority, added later: asked later
        engine.AddPointerDriver(new Driver("never", takes: true, asked), -1);

        host.Step();
        // The driver at -1 is missing because low, at 0, took the pointer first.
        Assert.Equal(new[] { "high", "high2", "low" }, asked);

        asked.Clear();
        engine.RemovePointerDriver(high);
        engine.RemovePointerDriver(new Driver("stranger", takes: false, asked)); // never added: ignored
        host.Step();
        Assert.Equal(new[] { "high2", "low" }, asked);
    }

    [Fact]
    public void Overlays_draw_after_the_canvas_by_rising_order_so_the_highest_is_on_top()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var drawn = new List<int>();
        Action<DrawList> Mark(int id) => _ => drawn.Add(id);
        // Kept in a variable because removal needs the same delegate; another Mark(3) would be a
        // different one.
        var top = Mark(3);
        engine.AddOverlay(10, top);
        engine.AddOverlay(0, Mark(1));
        engine.AddOverlay(0, Mark(2)); // same order, added later: drawn later, over the first
        engine.AddOverlay(-5, Mark(0));

        engine.BuildDrawList();
        Assert.Equal(new[] { 0, 1, 2, 3 }, drawn);

        drawn.Clear();
        engine.RemoveOverlay(top);
        engine.BuildDrawList();
        Assert.Equal(new[] { 0, 1, 2 }, drawn);
    }
}
