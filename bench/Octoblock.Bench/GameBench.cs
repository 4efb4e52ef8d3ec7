using System.Diagnostics;
using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;

namespace Octoblock.Bench;

/// <summary>The real main scene under load: an eight-line clear, idle and dragging frames, autoplay speed.</summary>
public static class GameBench
{
    private const float Frame = 1f / 60f;

    /// <summary>Loads the main scene into the engine and waits for the first deal.</summary>
    public static MainObjControl Start(Engine engine, Action<float> step)
    {
        MainState.state = MainState.State.Home;
        GameScenes.RegisterAll(engine);
        engine.Scenes.Load(MainSceneBuilder.Name);
        for (int i = 0; i < 90; i++) step(Frame);
        return MainObjControl.Instant!;
    }

    /// <summary>
    /// Fills every cell but column 3 and then places eight blocks down column 3 through the board's own
    /// placement steps (write the cells, drop, clear): eight rows clear at once, 64 blocks burst.
    /// </summary>
    public static void PlaceEightLines(MainObjControl registry)
    {
        FillAllButColumnThree(registry);
        PlaceColumnThree(registry);
    }

    /// <summary>Every cell but column 3 holds a block.</summary>
    public static void FillAllButColumnThree(MainObjControl registry)
    {
        var grid = registry.grid;
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
            {
                if (c == 3 || grid.grid[r, c] != null) continue;
                grid.PutBlock(r, c, NewBlock(registry, r, c, (r + c) % 8), (r + c) % 8);
            }
    }

    /// <summary>Eight blocks written down column 3, dropped, cleared and saved as a placement does.</summary>
    public static void PlaceColumnThree(MainObjControl registry)
    {
        var grid = registry.grid;
        var placed = new List<CubeUnit>(8);
        for (int r = 0; r < 8; r++)
        {
            var b = NewBlock(registry, r, 3, 2);
            grid.PutBlock(r, 3, b, 2);
            placed.Add(b);
            b.DropDown(b.Transform.Position, b.Transform.Position, 0.05f);
        }
        bool isCollect = false;
        grid.CheckGrid(placed, 0.05f, ref isCollect);
        grid.SaveGame();
    }

    private static CubeUnit NewBlock(MainObjControl registry, int r, int c, int colour)
    {
        var b = registry.pattemCreater.CreateABlock(new Vector2(c - 3.5f, r - 3.5f), CubeUnit.RestScale);
        b.SetSprite(registry.colorControl.GetSpriteData(colour));
        b.row = r;
        b.col = c;
        return b;
    }

    /// <summary>Bytes per frame idle and while dragging, and bytes per eight-line placement once the pools have grown.</summary>
    public static void Allocation()
    {
        using var host = new HeadlessHost(seed: 21);
        // As in the window: every frame's draw list is compared with the last.
        host.Engine.Still.Enabled = true;
        var registry = Start(host.Engine, host.Step);
        for (int i = 0; i < 300; i++) host.Step(Frame);
        double idle = PerFrame(host, 600, null);

        var camera = registry.planeViewCrt.camera;
        var slot = registry.nextViewerCtr.listView.First(s => s.state == NextViewer.State.Show);
        host.Press(camera.WorldToScreen(slot.Transform.Position));
        for (int i = 0; i < 60; i++) host.Step(Frame);
        int frame = 0;
        double dragging = PerFrame(host, 600, () =>
        {
            frame++;
            host.MovePointer(new Vector2(270 + 150 * MathF.Sin(frame * 0.03f), 420 + 150 * MathF.Cos(frame * 0.05f)));
        });
        host.MovePointer(camera.WorldToScreen(slot.Transform.Position));
        host.Step(Frame);
        host.Release();
        for (int i = 0; i < 120; i++) host.Step(Frame);

        // Warm the pools with a few clears, then measure.
        for (int i = 0; i < 3; i++) { PlaceEightLines(registry); for (int f = 0; f < 150; f++) host.Step(Frame); }
        const int placements = 20;
        long total = 0;
        for (int i = 0; i < placements; i++)
        {
            FillAllButColumnThree(registry);
            long before = GC.GetAllocatedBytesForCurrentThread();
            PlaceColumnThree(registry);
            for (int f = 0; f < 150; f++) host.Step(Frame);
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            MainState.state = MainState.State.Ingame;
        }
        Console.WriteLine($"game allocation: idle {idle:F2} B/frame, dragging {dragging:F2} B/frame, " +
                          $"eight-line placement {total / placements} B each (64 bursts, count-up, {placements} placements)");

        // The eight-line clear leaves an empty board, which stores no text: measure a save that does.
        var (bytes, micros) = SaveAfterPlacement(registry);
        Console.WriteLine($"saved game after a placement: {bytes} B and {micros:F0} µs each (text and store file written)");
    }

    /// <summary>Bytes and microseconds of one save that writes a new text, the board changing by one cell each time.</summary>
    public static (long Bytes, double Micros) SaveAfterPlacement(MainObjControl registry, int saves = 200)
    {
        var grid = registry.grid;
        FillAllButColumnThree(registry);
        grid.grid[0, 0]!.SetSprite(registry.colorControl.GetSpriteData(1));
        grid.SaveGame(); // the flag goes to 1 once
        long total = 0;
        var watch = new Stopwatch();
        for (int i = 0; i < saves; i++)
        {
            grid.grid[0, 0]!.SetSprite(registry.colorControl.GetSpriteData(i % 2 == 0 ? 2 : 1));
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            grid.SaveGame();
            watch.Stop();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        grid.SetAllBlock();
        return (total / saves, watch.Elapsed.TotalMicroseconds / saves);
    }

    private static double PerFrame(HeadlessHost host, int frames, Action? beforeEach)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            beforeEach?.Invoke();
            host.Step(Frame);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Simulated seconds per wall second of an autoplayed game on the headless host.</summary>
    public static void SimulationSpeed(double simulatedSeconds = 1200)
    {
        using var host = new HeadlessHost(seed: 5, log: new Log(null, echoToConsole: false));
        Start(host.Engine, host.Step);
        var player = AutoPlayer.Attach(host.Engine);
        var watch = Stopwatch.StartNew();
        double spent = 0;
        while (spent < simulatedSeconds)
        {
            host.Step(Frame);
            spent += Frame;
        }
        double wall = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"simulation: {spent:F0} s simulated in {wall:F2} s wall = {spent / wall:F0}x " +
                          $"(frames of {Frame:F4} s; {player.dropsMade} drops, {player.gamesReplayed} games ended)");
    }
}
