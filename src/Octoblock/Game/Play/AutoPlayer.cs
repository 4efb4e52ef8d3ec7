using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Pieces;
using Octoblock.Game.Rules;
using Octoblock.Platform.Adverts;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Play;

/// <summary>
/// Plays the game through the player's own input path: it presses a tray slot, glides the pointer
/// until the piece's anchor is over the chosen cell and lets go, choosing drops with
/// <see cref="PlacementPlanner"/>. Popups are answered through the same pointer, on the button a player
/// would press: Yes to a question, replay on the end popup (whose closing starts the next game) and on the
/// full-screen game-over screen, close or later on the prompts. A full-screen advert is closed with its close button first.
/// </summary>
public sealed class AutoPlayer : Component, IPointerDriver
{
    private enum Phase { Idle, Picking, Moving, Settling, Pausing }

    private readonly ScriptedPointer pointer = new();
    private Phase phase = Phase.Idle;
    private float phaseTime;
    private PlannedDrop target;
    private Button? pressedButton;
    private UIPopup? waitedOn;
    private float waitedFor;
    private float advertShown = -1;
    private float screenShownFor;

    /// <summary>Seconds the pointer takes to carry a piece to its cell.</summary>
    public float moveTime = 0.3f;

    /// <summary>Seconds between two drops.</summary>
    public float pauseTime = 0.35f;

    /// <summary>Seconds the end popup stays fully open before replay is pressed.</summary>
    public float replayDelay = 2f;

    /// <summary>Seconds any other popup stays fully open before it is answered.</summary>
    public float answerDelay = 0.5f;

    /// <summary>Seconds a full-screen advert stays up before the autoplayer closes it.</summary>
    public float advertCloseDelay = 1.5f;

    /// <summary>Longest wait for a step before the autoplayer gives up on it and plans again.</summary>
    public float stepTimeout = 2f;

    /// <summary>Games started again after a game over.</summary>
    public int gamesReplayed;

    /// <summary>Drops let go over their planned cell.</summary>
    public int dropsMade;

    /// <summary>Raised after each release over a planned cell (tests check the board there).</summary>
    public event Action? DropReleased;

    /// <summary>Asked for the pointer before the keyboard player (<see cref="KeyboardPlayer.PointerPriority"/>):
    /// while the game plays itself, keys do not take the pointer from it.</summary>
    public const int PointerPriority = 1;

    /// <summary>Creates the autoplayer on an object that survives scene loads.</summary>
    public static AutoPlayer Attach(Engine engine)
    {
        var so = new SceneObject(engine, "AutoPlayer") { KeepAcrossLoads = true };
        var player = so.AddComponent<AutoPlayer>();
        engine.AddPointerDriver(player, PointerPriority);
        return player;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Engine.RemovePointerDriver(this);

    /// <inheritdoc/>
    public bool Drive(PointerInput input)
    {
        Step(Engine.Time.DeltaTime);
        // While a popup or the game-over screen waits for its answer the player's own pointer may answer it first.
        if ((waitedOn != null || screenShownFor > 0) && !pointer.Busy) return false;
        pointer.Feed(input, Engine.Time.DeltaTime);
        return true;
    }

    private void Step(float dt)
    {
        if (CloseAdvert(dt)) return;
        phaseTime += dt;
        if (AnswerPopups(dt)) return;
        if (AnswerGameOverScreen(dt)) return;
        var registry = MainObjControl.Instant;
        if (registry == null || MainState.state != MainState.State.Ingame)
        {
            pointer.Release();
            phase = Phase.Idle;
            return;
        }
        var plane = registry.planeViewCrt;
        switch (phase)
        {
            case Phase.Idle:
                if (plane.state != PlaneView.State.Free || DragPath.AnySlotBusy(registry.nextViewerCtr)) return;
                var drop = Plan(registry);
                if (drop == null) return;
                target = drop.Value;
                var slot = registry.nextViewerCtr.listView[target.Slot];
                pointer.PressAt(DragPath.SlotPoint(slot));
                Enter(Phase.Picking);
                break;

            case Phase.Picking:
                if (plane.state == PlaneView.State.Drag && !plane.isScaling && plane.listBlock.Count > 0)
                {
                    pointer.GlideTo(DragPath.Goal(plane, pointer.Position, target.Row, target.Col), moveTime, DragPath.CellPixels());
                    Enter(Phase.Moving);
                }
                else if (phaseTime > stepTimeout)
                {
                    GiveUp();
                }
                break;

            case Phase.Moving:
                if (pointer.Gliding) return;
                Enter(Phase.Settling);
                goto case Phase.Settling;

            case Phase.Settling:
                if (plane.CurrentCell.R == target.Row && plane.CurrentCell.C == target.Col && plane.groundAcepted)
                {
                    pointer.Release();
                    dropsMade++;
                    DropReleased?.Invoke();
                    Enter(Phase.Pausing);
                }
                else if (phaseTime > stepTimeout)
                {
                    GiveUp();
                }
                break;

            case Phase.Pausing:
                if (phaseTime >= pauseTime) Enter(Phase.Idle);
                break;
        }
    }

    /// <summary>Answers the topmost fully open popup once it has been seen long enough; true while a popup
    /// holds the game (the pointer is busy with it).</summary>
    private bool AnswerPopups(float dt)
    {
        if (pressedButton != null)
        {
            // The press went in last frame; letting go on the same button clicks it.
            pointer.Release();
            pressedButton = null;
            return true;
        }
        var popup = TopShownPopup();
        if (popup != waitedOn)
        {
            waitedOn = popup;
            waitedFor = 0;
        }
        if (popup == null) return false;
        waitedFor += dt;
        var (answer, delay) = AnswerFor(popup);
        if (answer == null || waitedFor < delay || popup.GetButton(answer) is not { } button) return true;
        if (pointer.Down)
        {
            pointer.Release();
            return true;
        }
        Press(button);
        if (popup.Autoplay is { EndsGame: true }) CountReplay();
        return true;
    }

    /// <summary>Presses replay on the full-screen game-over screen once it has been fully open for
    /// <see cref="replayDelay"/>, as on the end popup; true while the screen is open.</summary>
    private bool AnswerGameOverScreen(float dt)
    {
        var screen = MainObjControl.Instant?.nextViewerCtr.lostScript;
        if (screen == null || !screen.IsFullyShown || !screen.IsActiveAndEnabled)
        {
            screenShownFor = 0;
            return false;
        }
        screenShownFor += dt;
        if (screenShownFor < replayDelay || screen.GetButton("replay") is not { } button) return true;
        if (pointer.Down)
        {
            pointer.Release();
            return true;
        }
        Press(button);
        // Should the press not go through, it is tried again after another delay.
        screenShownFor = float.Epsilon;
        CountReplay();
        return true;
    }

    /// <summary>The button to press on a popup and how long to leave it open first; no name for a popup left alone.</summary>
    private (string? Button, float Delay) AnswerFor(UIPopup popup) =>
        popup.Autoplay is { } answer ? (answer.Button, answer.EndsGame ? replayDelay : answerDelay) : (null, 0);

    /// <summary>The fully open popup drawn on top (the last in the manager's order), or null.</summary>
    private static UIPopup? TopShownPopup()
    {
        var popups = UIManager.Instance?.popups;
        if (popups == null) return null;
        for (int i = popups.Count - 1; i >= 0; i--)
            if (popups[i].IsFullyShown && popups[i].IsActiveAndEnabled) return popups[i];
        return null;
    }

    private void Press(Button button)
    {
        var rect = button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        pointer.PressAt(rect.Center);
        pressedButton = button;
    }

    // A full-screen advert is closed as a player closes it: a press and a release on its close button.
    // Nothing else moves while it is up.
    private bool CloseAdvert(float dt)
    {
        if (AdvertNetwork.Find(Engine)?.CloseButton is not RectF close)
        {
            advertShown = -1;
            return false;
        }
        if (pointer.Down)
        {
            // Lets go of a drag the advert came over, or ends the click on the close button.
            pointer.Release();
            return true;
        }
        advertShown = advertShown < 0 ? 0 : advertShown + dt;
        if (advertShown >= advertCloseDelay)
        {
            pointer.PressAt(close.Center);
            advertShown = 0;
        }
        return true;
    }

    private void CountReplay()
    {
        gamesReplayed++;
        Engine.Log.Info($"Autoplay: game over, starting game {gamesReplayed + 1}");
        Enter(Phase.Idle);
    }

    private void GiveUp()
    {
        Engine.Log.Warning($"Autoplay: a drop into slot {target.Slot} did not go through; planning again");
        pointer.Release();
        Enter(Phase.Pausing);
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseTime = 0;
    }

    /// <summary>The board and the tray as the planner sees them.</summary>
    public static PlannedDrop? Plan(MainObjControl registry)
    {
        var slots = registry.nextViewerCtr.listView;
        Span<PieceShape> pieces = slots.Length <= 8 ? stackalloc PieceShape[slots.Length] : new PieceShape[slots.Length];
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].state == NextViewer.State.Show) pieces[i] = slots[i].Shape;
        return PlacementPlanner.Choose(registry.grid.Board, pieces);
    }
}
