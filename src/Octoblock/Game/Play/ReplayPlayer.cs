using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;

namespace Octoblock.Game.Play;

/// <summary>
/// Plays a recorded game through the player's own input path, as the autoplayer does: it presses the
/// recorded tray slot, glides the pointer until the piece's anchor is over the recorded cell and lets go,
/// so the drops clear, sound and score as they did. In the window the drops keep their recorded pace,
/// sped up 1, 2, 4 or 8 times (<c>+</c>, <c>-</c>), <c>Space</c> pauses and resumes, <c>Right</c> makes the
/// next drop at once and <c>Escape</c> ends; fast, it drops as soon as the game is ready. A move that
/// cannot be played (an empty slot, a piece that does not fit, an undo refused) ends the replay with
/// <see cref="Failure"/>.
/// </summary>
public sealed class ReplayPlayer : Component, IPointerDriver
{
    private enum Phase { Idle, Picking, Moving, Settling, Released }

    /// <summary>The speeds <c>+</c> and <c>-</c> step through.</summary>
    public static readonly int[] Speeds = { 1, 2, 4, 8 };

    /// <summary>Seconds before a drop's recorded time at which the pointer presses its slot (at 1×).</summary>
    public const float LeadTime = 0.5f;

    /// <summary>Longest wait, in game seconds, for the game to be ready for a move or to take a drop.</summary>
    public const float StepTimeout = 15f;

    /// <summary>
    /// Carries out one undo of the game and says whether it was done; null (the usual) takes the main scene's
    /// <see cref="UndoControl"/>. A record with an undo does not play where neither is there.
    /// </summary>
    public static Func<bool>? Undo { get; set; }

    private readonly ScriptedPointer pointer = new();
    private GameRecord record = null!;
    private GameRecorder recorder = null!;
    private Phase phase = Phase.Idle;
    private float phaseTime;
    private float waited;
    private double clock;
    private int next;
    private int droppedBefore;
    private int speedIndex;
    private bool stepOne;
    private bool sawPlay;
    private bool checkedCatalogue;
    private bool left;

    /// <summary>True to drop as soon as the game is ready, ignoring the recorded times and the keys.</summary>
    public bool fast;

    /// <summary>
    /// Where the replay is watched in the player's own window: called once to leave it (Escape, the card's button,
    /// or any of Escape, Enter and Space once it is over); every key is the replay's meanwhile. Null: Escape quits.
    /// </summary>
    public Action? leave;

    /// <summary>The card that says how the replay goes, in the scene now; null when it has none.</summary>
    public ReplayCard? card;

    /// <summary>Seconds the pointer takes to carry a piece to its cell, at 1×.</summary>
    public float moveTime = 0.3f;

    /// <summary>True while the replay is paused (the drop under way still lands).</summary>
    public bool Paused { get; private set; }

    /// <summary>The speed now: 1, 2, 4 or 8.</summary>
    public int Speed => Speeds[speedIndex];

    /// <summary>Moves carried out so far.</summary>
    public int MovesDone => next;

    /// <summary>True once every move was carried out.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the record could not be played (one line), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Asked for the pointer before everything else: the player's own pointer plays no part in a replay.</summary>
    public const int PointerPriority = 2;

    /// <summary>
    /// Creates the replayer of <paramref name="record"/> on an object that survives scene loads, before the
    /// game scene starts: the game is seeded with the record's seed, and a record that began from a saved
    /// game starts from that game (the replay's own data folder holds it, never the player's).
    /// </summary>
    public static ReplayPlayer Attach(Engine engine, GameRecord record, bool fast)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(record);
        var recorder = GameRecorder.For(engine);
        recorder.SeedNextGame(record.Seed);
        if (record.Start != null)
        {
            engine.Prefs.SetString("continuedata", record.Start);
            engine.Prefs.SetInt("continue", 1);
            ContinueOffer.Ask = (yes, _) => yes();
        }
        var so = new SceneObject(engine, "ReplayPlayer") { KeepAcrossLoads = true };
        var player = so.AddComponent<ReplayPlayer>();
        player.record = record;
        player.recorder = recorder;
        player.fast = fast;
        engine.AddPointerDriver(player, PointerPriority);
        return player;
    }

    /// <summary>The replay under way in <paramref name="engine"/>, or null.</summary>
    public static ReplayPlayer? In(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var so in engine.Objects)
            if (!so.IsDestroyed && so.GetComponent<ReplayPlayer>() is { IsDestroyed: false } player) return player;
        return null;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Engine.RemovePointerDriver(this);

    /// <inheritdoc/>
    public bool Drive(PointerInput input)
    {
        bool inPlace = leave != null;
        if (!fast) ReadKeys();
        // The player's own pointer only reaches the card's button.
        if (input.Pressed && card != null && card.Hit(input.Position)) Leave("the card's button");
        // Watched in the player's window, no key reaches the game under the replay: the game is the record's.
        if (inPlace) Engine.Keyboard.TakePresses();
        if (!left) Step(Engine.Time.DeltaTime);
        pointer.Feed(input, Engine.Time.DeltaTime);
        return true;
    }

    private void ReadKeys()
    {
        var keys = Engine.Keyboard;
        bool over = Finished || Failure != null;
        if (keys.IsPressed(Key.Escape) || (leave != null && over && (keys.IsPressed(Key.Enter) || keys.IsPressed(Key.Space))))
        {
            Leave("a key");
            return;
        }
        ReadPlayKeys(keys);
    }

    private void Leave(string how)
    {
        if (left) return;
        if (leave is { } back)
        {
            left = true;
            leave = null;
            Engine.Log.Info($"Replay: left by {how}");
            back();
            return;
        }
        Engine.Log.Info($"Replay: ended by {how}");
        Engine.Quit();
    }

    private void ReadPlayKeys(KeyboardInput keys)
    {
        if (keys.IsPressed(Key.Space))
        {
            Paused = !Paused;
            TraceEvents.Replay(Paused ? "paused" : "playing", this);
        }
        if (keys.IsPressed(Key.Right)) stepOne = true;
        int change = (keys.IsPressed(Key.Plus) ? 1 : 0) - (keys.IsPressed(Key.Minus) ? 1 : 0);
        if (change != 0)
        {
            int to = Math.Clamp(speedIndex + change, 0, Speeds.Length - 1);
            if (to != speedIndex)
            {
                speedIndex = to;
                TraceEvents.Replay("speed", this);
            }
        }
        Engine.Time.TimeScale = Speed;
    }

    private void Step(float dt)
    {
        if (Finished || Failure != null) return;
        phaseTime += dt;
        if (!Paused) clock += dt;
        var registry = MainObjControl.Instant;
        if (registry == null) return;
        // The record's undos are carried out whatever the player's setting; the keys and the button stay out of it.
        UndoControl.Main?.TakeForReplay();
        if (MainState.state == MainState.State.Ingame) sawPlay = true;
        if (!CheckCatalogue()) return;
        var plane = registry.planeViewCrt;
        switch (phase)
        {
            case Phase.Idle:
                Idle(registry, dt);
                break;

            case Phase.Picking:
                if (plane.state == PlaneView.State.Drag && !plane.isScaling && plane.listBlock.Count > 0)
                {
                    var move = record.Moves[next];
                    pointer.GlideTo(DragPath.Goal(plane, pointer.Position, move.Row, move.Col), fast ? 0 : moveTime, DragPath.CellPixels());
                    Enter(Phase.Moving);
                }
                else if (phaseTime > StepTimeout)
                {
                    Fail($"move {next + 1}: the piece in slot {record.Moves[next].Slot} could not be picked up");
                }
                break;

            case Phase.Moving:
                if (pointer.Gliding) return;
                Enter(Phase.Settling);
                goto case Phase.Settling;

            case Phase.Settling:
                {
                    var move = record.Moves[next];
                    if (plane.LandingCell.R == move.Row && plane.LandingCell.C == move.Col && plane.groundAcepted)
                    {
                        droppedBefore = recorder.DropsNoted;
                        pointer.Release();
                        Enter(Phase.Released);
                    }
                    else if (phaseTime > StepTimeout)
                    {
                        Fail($"move {next + 1}: the piece of slot {move.Slot} could not be brought over row {move.Row}, column {move.Col}");
                    }
                    break;
                }

            case Phase.Released:
                if (recorder.DropsNoted > droppedBefore)
                {
                    next++;
                    Enter(Phase.Idle);
                }
                else if (phaseTime > StepTimeout)
                {
                    Fail($"move {next + 1}: the drop did not go through");
                }
                break;
        }
    }

    private void Idle(MainObjControl registry, float dt)
    {
        if (next >= record.Moves.Count)
        {
            Finished = true;
            Engine.Log.Info($"Replay: all {record.Moves.Count} moves played; score {MainCanvas.CurrentScore()}");
            TraceEvents.Replay("ended", this);
            return;
        }
        if (Paused && !stepOne) return;
        var move = record.Moves[next];
        if (!fast && !stepOne && clock < move.Time - LeadTime) return;
        var plane = registry.planeViewCrt;
        var tray = registry.nextViewerCtr;
        if (MainState.state != MainState.State.Ingame)
        {
            if (sawPlay && recorder.Current is { Ended: true }) Fail($"move {next + 1} comes after the game ended");
            else Wait(dt);
            return;
        }
        if (plane.state != PlaneView.State.Free || DragPath.AnySlotBusy(tray))
        {
            Wait(dt);
            return;
        }
        if (move.Undo)
        {
            Func<bool>? undo = Undo ?? (UndoControl.Main is { } control ? control.TryUndo : null);
            if (undo == null) Fail($"move {next + 1} is an undo, and this game has no undo");
            else if (!undo()) Fail($"move {next + 1}: the undo was refused");
            else next++;
            stepOne = false;
            return;
        }
        if (tray.IsEmptyAll())
        {
            Wait(dt); // the deal is still to come
            return;
        }
        var slot = tray.listView[move.Slot];
        if (slot.state != NextViewer.State.Show || slot.listBlock.Count == 0)
        {
            Fail($"move {next + 1}: slot {move.Slot} is empty");
            return;
        }
        var grid = registry.grid;
        if (grid.InvalidPoint(slot.listBlock, move.Row, move.Col))
        {
            Fail($"move {next + 1}: the piece in slot {move.Slot} does not fit with its anchor on row {move.Row}, column {move.Col}");
            return;
        }
        waited = 0;
        stepOne = false;
        // Later drops keep their spacing after one made early.
        if (clock < move.Time - LeadTime) clock = move.Time - LeadTime;
        pointer.PressAt(DragPath.SlotPoint(slot));
        Enter(Phase.Picking);
    }

    // A record made with another catalogue deals other pieces: it is refused before its first move.
    private bool CheckCatalogue()
    {
        if (checkedCatalogue) return true;
        if (recorder.Current is not { } game) return false;
        checkedCatalogue = true;
        if (game.Catalogue == record.Catalogue) return true;
        Fail($"the record was made with another piece catalogue ({record.Catalogue}), not this game's ({game.Catalogue})");
        return false;
    }

    private void Wait(float dt)
    {
        waited += dt;
        if (waited > StepTimeout) Fail($"move {next + 1}: the game was not ready for it within {StepTimeout} s");
    }

    private void Fail(string why)
    {
        Failure = why;
        pointer.Release();
        Engine.Log.Warning($"Replay: {why}");
        TraceEvents.Replay("failed", this);
    }

    private void Enter(Phase to)
    {
        phase = to;
        phaseTime = 0;
    }
}
