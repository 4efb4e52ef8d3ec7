using System.Collections;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Popups;
using Octoblock.Game.Rules;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Routines;
using Octoblock.Platform.Storage;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Pieces;

/// <summary>The tray: deals three pieces when empty and detects the end of the game.</summary>
public sealed class NextViewerControl : Component
{
    /// <summary>Failed deals after which the tray gives up and deals three single blocks.</summary>
    public const int MaxDealAttempts = 1000;

    /// <summary>Seconds from the failed fit test to the losing sound and the gray-out.</summary>
    public const float GameOverGrayDelay = 1.0f;

    /// <summary>Seconds from the gray-out to the end popup.</summary>
    public const float GameOverPopupDelay = 2.8f;

    /// <summary>The catalogue types are drawn from.</summary>
    public PattemTableObj pattemTableObj = null!;

    /// <summary>The three slots in tray order.</summary>
    public NextViewer[] listView = Array.Empty<NextViewer>();

    /// <summary>Type of slot 0's piece in the deal being made or last made.</summary>
    public Types type0;

    /// <summary>Type of slot 1's piece in the deal being made or last made.</summary>
    public Types type1;

    /// <summary>Type of slot 2's piece in the deal being made or last made.</summary>
    public Types type2;

    /// <summary>Slot 0's blocks of the deal being made.</summary>
    public List<CubeUnit> listUnit0 = new();

    /// <summary>Slot 1's blocks of the deal being made.</summary>
    public List<CubeUnit> listUnit1 = new();

    /// <summary>Slot 2's blocks of the deal being made.</summary>
    public List<CubeUnit> listUnit2 = new();

    /// <summary>The full-screen game-over screen, opened instead of the end popup when the player chose it; may be null.</summary>
    public LostScript? lostScript;

    /// <summary>Prepares the deal lists.</summary>
    public void Preload()
    {
        listUnit0 = new List<CubeUnit>();
        listUnit1 = new List<CubeUnit>();
        listUnit2 = new List<CubeUnit>();
    }

    /// <summary>
    /// Deals three pieces into the slots, dealing again while none fits or all three are O2. A catalogue that
    /// can never satisfy this would hang the game, so after <see cref="MaxDealAttempts"/> failures three single
    /// blocks are dealt instead.
    /// </summary>
    public void GetNewPattems()
    {
        // A deal into a tray that still holds pieces (a restart behind the end screen) would leave those
        // blocks lying in the tray under the new ones.
        if (!IsEmptyAll()) SetAllBlock();

        var creater = MainObjControl.Instant!.pattemCreater;
        var random = GameRecorder.For(Engine).Deals;
        bool dealt = false;
        for (int attempt = 0; attempt < MaxDealAttempts; attempt++)
        {
            int score = MainCanvas.CurrentScore();
            SetAllBlockFromList(listUnit0);
            SetAllBlockFromList(listUnit1);
            SetAllBlockFromList(listUnit2);
            type0 = pattemTableObj.GetFixedRandomType(score);
            type1 = pattemTableObj.GetFixedRandomType(score);
            type2 = pattemTableObj.GetFixedRandomType(score);
            listUnit0 = creater.Create(type0, listView[0].Centre, listView[0].scale);
            listUnit1 = creater.Create(type1, listView[1].Centre, listView[1].scale);
            listUnit2 = creater.Create(type2, listView[2].Centre, listView[2].scale);
            listView[0].SetPattem(listUnit0, type0, random.Next(0, 4));
            listView[1].SetPattem(listUnit1, type1, random.Next(0, 4));
            listView[2].SetPattem(listUnit2, type2, random.Next(0, 4));
            if (InvalidAllPattern()) continue;
            if (NumberPatternO2(type0, type1, type2) > 2) continue;
            dealt = true;
            break;
        }

        if (!dealt)
        {
            Engine.Log.Warning($"No deal fitted the board in {MaxDealAttempts} attempts; dealing three single blocks.");
            SetAllBlockFromList(listUnit0);
            SetAllBlockFromList(listUnit1);
            SetAllBlockFromList(listUnit2);
            type0 = type1 = type2 = Types.O0;
            listUnit0 = creater.Create(Types.O0, listView[0].Centre, listView[0].scale);
            listUnit1 = creater.Create(Types.O0, listView[1].Centre, listView[1].scale);
            listUnit2 = creater.Create(Types.O0, listView[2].Centre, listView[2].scale);
            listView[0].SetPattem(listUnit0, Types.O0, 0);
            listView[1].SetPattem(listUnit1, Types.O0, 0);
            listView[2].SetPattem(listUnit2, Types.O0, 0);
        }

        listUnit0 = new List<CubeUnit>();
        listUnit1 = new List<CubeUnit>();
        listUnit2 = new List<CubeUnit>();
        listView[0].state = NextViewer.State.Show;
        listView[1].state = NextViewer.State.Show;
        listView[2].state = NextViewer.State.Show;
        CheckImpossiblePattem();
        if (Engine.Trace.Enabled)
            TraceEvents.Deal(new[] { (type0, listView[0].rotateTime), (type1, listView[1].rotateTime), (type2, listView[2].rotateTime) });
        // Only a board without a free cell defeats single blocks; then the game must end, not sit still.
        if (!dealt) CheckGameOver();
    }

    /// <summary>After a drop: deals when the tray is empty, otherwise tests for the end of the game.</summary>
    public void UpdatePattems()
    {
        if (IsEmptyAll()) GetNewPattems();
        else CheckGameOver();
    }

    /// <summary>Slots 0, 1 and 2 re-check whether their pieces fit.</summary>
    public void CheckImpossiblePattem()
    {
        listView[0].CheckImpossible();
        listView[1].CheckImpossible();
        listView[2].CheckImpossible();
    }

    /// <summary>True when every slot is empty.</summary>
    public bool IsEmptyAll() =>
        listView[0].state == NextViewer.State.Null
        && listView[1].state == NextViewer.State.Null
        && listView[2].state == NextViewer.State.Null;

    /// <summary>True when none of the three slots' pieces fits anywhere.</summary>
    public bool InvalidAllPattern()
    {
        Span<PieceShape> tray = stackalloc PieceShape[] { listView[0].Shape, listView[1].Shape, listView[2].Shape };
        return !MainObjControl.Instant!.grid.Board.AnyFits(tray);
    }

    /// <summary>How many of the three types are O2.</summary>
    public int NumberPatternO2(Types t0, Types t1, Types t2) =>
        (t0 == Types.O2 ? 1 : 0) + (t1 == Types.O2 ? 1 : 0) + (t2 == Types.O2 ? 1 : 0);

    /// <summary>Starts the end of the game when no piece left fits: input stops, then the end sequence runs.</summary>
    public void CheckGameOver()
    {
        if (!IsGameOver()) return;
        MainState.state = MainState.State.Waiting;
        // A game that is over must not be offered at the next start.
        Grid.ClearSavedGame();
        GameRecorder.For(Engine).NoteEnded(MainCanvas.CurrentScore());
        TraceEvents.GameOver(MainCanvas.CurrentScore());
        // The screen runs the same gray-out and delays itself.
        if (lostScript != null && Engine.Prefs.Get(PreferenceKeys.EndScreen) == 1) lostScript.GameOver(true);
        else StartRoutine(WaitSwitch(true));
    }

    /// <summary>True when no non-empty slot's piece fits anywhere; every slot is examined afresh.</summary>
    public bool IsGameOver()
    {
        Span<PieceShape> tray = stackalloc PieceShape[3];
        for (int i = 0; i < 3; i++)
            if (listView[i].state != NextViewer.State.Null) tray[i] = listView[i].Shape;
        return !MainObjControl.Instant!.grid.Board.AnyFits(tray);
    }

    /// <summary>The end sequence: after <see cref="GameOverGrayDelay"/> the losing sound and the gray-out,
    /// <see cref="GameOverPopupDelay"/> later the end popup.</summary>
    public IEnumerator WaitSwitch(bool isGray)
    {
        yield return Wait.Seconds(GameOverGrayDelay);
        MainAudio.Main?.PlaySound(TypeAudio.SoundLose);
        if (isGray) MainObjControl.Instant!.grid.GrayScaleMap(true);
        yield return Wait.Seconds(GameOverPopupDelay);
        UIManager.Instance?.ShowPopup<EndPopup>(null);
    }

    /// <summary>Empties the tray; a piece being dragged is sent back first so it cannot land on a new deal.</summary>
    public void SetAllBlock()
    {
        var plane = MainObjControl.Instant!.planeViewCrt;
        if (plane != null && plane.state == PlaneView.State.Drag) plane.ResetPattemGround();
        for (int i = 0; i < 3; i++)
        {
            listView[i].SetAllBlock();
            listView[i].state = NextViewer.State.Null;
        }
    }

    /// <summary>Gives every block of a list back to the pool; the list is left unchanged.</summary>
    public void SetAllBlockFromList(List<CubeUnit> listBlock)
    {
        var creater = MainObjControl.Instant!.pattemCreater;
        foreach (var block in listBlock) creater.SetCube(block);
    }

    /// <summary>Empties the tray and deals anew.</summary>
    public void ReSetNewPatterns()
    {
        SetAllBlock();
        GetNewPattems();
    }

    /// <summary>Runs the after-drop step and the fit checks.</summary>
    public void CheckUpdateNewPattem()
    {
        UpdatePattems();
        CheckImpossiblePattem();
    }
}
