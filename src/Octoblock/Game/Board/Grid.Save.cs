using System.Globalization;
using System.Numerics;
using Octoblock.Configuration;
using Octoblock.Game.Pieces;
using Octoblock.Game.Play;
using Octoblock.Game.Rules;
using Octoblock.Platform.Core;
using Octoblock.Platform.Storage;

namespace Octoblock.Game.Board;

// The saved game: one line of text in "continuedata", written on a pause and after every placement, read
// back by LoadDataSave. The text is the board's colour IDs ("9" empty), each followed by "-", then
// "+score", then for each tray slot "+" and, if it holds a piece, "Type-turns-colour". The colour comes
// last because readers stop at the dash after the turns: an older game reads these texts (and deals the
// piece a new colour), and a text without a colour restores its pieces with new colours.
public sealed partial class Grid
{
    /// <summary>Board tokens of 9 and above are empty cells.</summary>
    public const int EmptyToken = 9;

    /// <summary>Scale of a block restored onto the board.</summary>
    public const float RestoredBlockScale = 0.8f;

    /// <summary>Largest turn count a saved slot may carry; anything above is a damaged text.</summary>
    public const int MaxSavedTurns = 3;

    private static readonly string?[] TypeNames = BuildTypeNames();

    // Reused for every save: a placement saves, and a placement should not churn memory for it.
    private char[] saveBuffer = new char[256];

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveGame();
    }

    /// <summary>
    /// Stores the game in progress while it is played (<c>Ingame</c> or <c>Pause</c>): the text goes to
    /// "continuedata" and "continue" becomes 1 when the board holds a block and the tray a piece; otherwise
    /// "continue" becomes 0 and the older text stays. Nothing at all is written in any other state.
    /// </summary>
    public void SaveGame()
    {
        if (MainState.state is not (MainState.State.Ingame or MainState.State.Pause)) return;
        if (MainObjControl.Instant?.nextViewerCtr is not { listView.Length: >= 3 } tray) return;
        var slots = tray.listView;
        bool anyPiece = false;
        for (int i = 0; i < 3; i++) anyPiece |= slots[i].state != NextViewer.State.Null;
        var prefs = Engine.Prefs;
        if (!anyPiece || IsEmptyGrid())
        {
            if (prefs.Get(PreferenceKeys.Continue) != 0 || !prefs.Has(PreferenceKeys.Continue)) Settings.SetContinue(0);
            return;
        }

        var text = WriteContinueText(slots);
        // An unchanged game is not written again: a pause right after a placement costs nothing.
        if (!text.SequenceEqual(Settings.GetContinueData))
        {
            Settings.SetContinueData(new string(text));
            // Its record and the deals' state go beside it, so a restored game can go on recording.
            GameRecorder.For(Engine).SaveInProgress(text);
        }
        else
        {
            GameRecorder.For(Engine).SaveInProgress(text, changed: false);
        }
        if (prefs.Get(PreferenceKeys.Continue) != 1) Settings.SetContinue(1);
    }

    /// <summary>The continue text of the board, the score and the three slots, in the reused buffer.</summary>
    public ReadOnlySpan<char> WriteContinueText(NextViewer[] slots)
    {
        int needed = numberRow * numberCol * 3 + 64;
        if (saveBuffer.Length < needed) saveBuffer = new char[needed];
        var span = saveBuffer.AsSpan();
        int n = 0;
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++)
            {
                // The rules' board keeps each block's own colour; a line preview repaints the block for a while.
                int colour = board.ColourAt(r, c);
                int token = colour == BoardState.NoColour ? EmptyToken : colour;
                token.TryFormat(span[n..], out int w, default, CultureInfo.InvariantCulture);
                n += w;
                span[n++] = '-';
            }
        }
        span[n++] = '+';
        MainCanvas.CurrentScore().TryFormat(span[n..], out int sw, default, CultureInfo.InvariantCulture);
        n += sw;
        for (int i = 0; i < 3; i++)
        {
            span[n++] = '+';
            var slot = slots[i];
            if (slot.state == NextViewer.State.Null) continue;
            var name = TypeName(slot.myType);
            name.CopyTo(span[n..]);
            n += name.Length;
            span[n++] = '-';
            slot.rotateTime.TryFormat(span[n..], out int tw, default, CultureInfo.InvariantCulture);
            n += tw;
            if (slot.listBlock.Count == 0) continue;
            span[n++] = '-';
            slot.listBlock[0].myData.ID.TryFormat(span[n..], out int cw, default, CultureInfo.InvariantCulture);
            n += cw;
        }
        return span[..n];
    }

    /// <summary>Forgets the saved game: "continue" 0 and "continuedata" empty (only what differs is written).</summary>
    public static void ClearSavedGame()
    {
        var prefs = (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Prefs;
        if (prefs.Get(PreferenceKeys.Continue) != 0 || !prefs.Has(PreferenceKeys.Continue)) Settings.SetContinue(0);
        if (Settings.GetContinueData.Length > 0) Settings.SetContinueData("");
    }

    /// <summary>
    /// Restores the saved game onto a freshly started scene (empty board, empty tray). The text is consumed
    /// first, so it is restored at most once; a damaged text is restored up to its first unreadable field.
    /// </summary>
    public void LoadDataSave()
    {
        string text = Settings.GetContinueData;
        Settings.SetContinue(0);
        if (text.Length == 0) return;
        Settings.SetContinueData("");
        string? problem = Restore(text);
        if (problem != null) Engine.Log.Warning($"The saved game is damaged ({problem}); it was restored up to there.");
    }

    // Restores as much of the text as can be read; returns what stopped it, or null when all of it was read.
    private string? Restore(string text)
    {
        var fields = text.Split('+');
        var tokens = fields[0].Split('-');
        int cell = 0;
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++, cell++)
            {
                if (cell >= tokens.Length) return $"{tokens.Length} board tokens for {numberRow * numberCol} cells";
                if (!TryParseDecimal(tokens[cell], out int v)) return $"board token {cell} is not a number";
                if (v >= EmptyToken) continue;
                if (v >= colorCtr.sprites.Length) return $"board token {cell} names no colour";
                PutRestoredBlock(r, c, v);
            }
        }

        if (fields.Length < 2) return "no score";
        if (!TryParseDecimal(fields[1], out int score)) return "the score is not a number";
        MainCanvas.Main?.inGameScript.SetScoreContinue(score);

        var tray = MainObjControl.Instant!.nextViewerCtr;
        for (int i = 0; i < 3; i++)
        {
            if (fields.Length < i + 3) return $"{fields.Length} fields, not five";
            var field = fields[i + 2];
            if (field.Length == 0) continue;
            int dash = field.IndexOf('-');
            if (dash < 0) return $"slot {i} has no turn count";
            var rest = field.AsSpan(dash + 1);
            var colourText = ReadOnlySpan<char>.Empty;
            int end = rest.IndexOf('-');
            if (end >= 0)
            {
                colourText = rest[(end + 1)..];
                rest = rest[..end];
            }
            if (!TryParseDecimal(rest, out int turns) || turns > MaxSavedTurns) return $"slot {i}'s turn count is unreadable";
            int colour = -1;
            // A colour that cannot be read costs the piece its colour, not its place in the tray.
            if (end >= 0 && (!TryParseDecimal(colourText, out colour) || colour >= colorCtr.sprites.Length))
            {
                Engine.Log.Warning($"The saved game's slot {i} names no colour; its piece gets a new one.");
                colour = -1;
            }
            RestoreSlot(tray.listView[i], pattemCreater.GetTypeFromString(field[..dash]), turns, colour);
        }
        return null;
    }

    private void PutRestoredBlock(int r, int c, int colour)
    {
        // The restore expects an empty board; a block already there goes back to the pool, not astray.
        if (grid[r, c] is { } old) pattemCreater.SetCube(old);
        var block = pattemCreater.CreateABlock(new Vector2(c - 3.5f, r - 3.5f), RestoredBlockScale);
        PutBlock(r, c, block, colour);
        block.SetSprite(colorCtr.GetSpriteData(colour));
        block.row = r;
        block.col = c;
    }

    // A colour of -1 keeps the new colour the piece is built with (a text saved without colours).
    private void RestoreSlot(NextViewer slot, Types type, int turns, int colour)
    {
        if (slot.state != NextViewer.State.Null) slot.SetAllBlock();
        var blocks = pattemCreater.CreatePattem(type, slot.Centre, slot.scale);
        if (colour >= 0)
        {
            var data = colorCtr.GetSpriteData(colour);
            foreach (var block in blocks) block.SetSprite(data);
        }
        slot.state = NextViewer.State.Show;
        slot.SetPattem(blocks, type, turns); // turns, centres and grows the piece in
        slot.CheckImpossible();
    }

    // Digits only: no sign, no spaces, nothing past a 32-bit integer.
    private static bool TryParseDecimal(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static string TypeName(Types type)
    {
        int i = (int)type;
        return (uint)i < (uint)TypeNames.Length && TypeNames[i] is { } name ? name : type.ToString();
    }

    // Types.ToString() boxes on every call; the names are looked up once.
    private static string?[] BuildTypeNames()
    {
        var values = Enum.GetValues<Types>();
        int max = 0;
        foreach (var v in values) max = Math.Max(max, (int)v);
        var names = new string?[max + 1];
        foreach (var v in values) names[(int)v] = v.ToString();
        return names;
    }
}
