/*
 * Plays one whole game with the autoplayer and checks that each piece lands on the cells planned
 * for it, with the lift unset, set to mouse and set to finger. The plans are noted when a drop is
 * released, and the placements are read from the trace file afterwards; the two lists must agree
 * in order.
 */
using System.Text.Json;
using Octoblock.Configuration;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Play;

public class AutoPlayLiftTests
{
    [Theory]
    [InlineData(null, PlaneView.Lift.Mouse)]     // nothing stored: the desktop's own
    [InlineData("mouse", PlaneView.Lift.Mouse)]
    [InlineData("finger", PlaneView.Lift.Finger)]
    public void The_autoplayer_lands_every_piece_on_the_cells_it_planned_whatever_the_stored_lift(string? stored, PlaneView.Lift lift)
    {
        string path = Path.Combine(Path.GetTempPath(), $"octoblock-trace-{Guid.NewGuid():N}.jsonl");
        var planned = new List<string>();
        try
        {
            TestWorld.Reset();
            using (var host = new HeadlessHost(seed: 4, log: new Log(null, echoToConsole: false), traceFile: path))
            {
                // Stored before the scene loads; the assert below shows that the value reached the
                // plane.
                if (stored != null) host.Engine.Prefs.SetString(PreferenceKeys.DragLift.Key, stored);
                GameScenes.RegisterAll(host.Engine);
                host.Engine.Scenes.Load(MainSceneBuilder.Name);
                host.Step(1f / 60f);
                Assert.Equal(lift, GameFixture.Registry.planeViewCrt.dragLift);

                var player = AutoPlayer.Attach(host.Engine);
                // Let go over the planned cell: the board and the tray are still as they were planned on.
                player.DropReleased += () =>
                {
                    var registry = GameFixture.Registry;
                    var drop = AutoPlayer.Plan(registry)!.Value;
                    // The plan gives the cell of the slot's first block, and the others follow
                    // from their index offsets: a plan of row 3, column 4 with a second block one
                    // row up gives "3,4 4,4".
                    var blocks = registry.nextViewerCtr.listView[drop.Slot].listBlock;
                    planned.Add(string.Join(" ", blocks.Select(b =>
                        $"{drop.Row + b.indexRow - blocks[0].indexRow},{drop.Col + b.indexCol - blocks[0].indexCol}")));
                };
                Assert.True(host.RunUntil(() => player.gamesReplayed > 0, maxSeconds: 1800, step: 1f / 20f));
                Assert.Equal("", GameFixture.Errors(host));
            }
            // Read only after the host is disposed, when it no longer writes the trace.
            var placed = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "placement")
                .Select(e => string.Join(" ", e.GetProperty("cells").EnumerateArray().Select(c => $"{c[0].GetInt32()},{c[1].GetInt32()}")))
                .ToList();
            // Without this, two empty lists would compare equal and the test would pass on
            // nothing.
            Assert.True(placed.Count > 5, $"only {placed.Count} placements");
            Assert.Equal(planned, placed);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
