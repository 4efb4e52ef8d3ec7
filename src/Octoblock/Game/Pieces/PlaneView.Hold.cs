using Octoblock.Game.Board;
using Octoblock.Game.Score;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Pieces;

// What the held piece says about the cell under it: tinted where it does not fit, and a short shake when
// a drop there is refused (the keyboard keeps the piece held instead of sending it home).
public sealed partial class PlaneView
{
    /// <summary>Says what each drop earned; none in a scene without it.</summary>
    public DropFeedback? dropFeedback;

    /// <summary>Tint of the held piece over board cells where it does not fit.</summary>
    public Color4 invalidTint = Color4.White;

    /// <summary>Seconds of the shake of a refused drop.</summary>
    public float shakeDuration = 0.3f;

    /// <summary>Widest swing of the shake, in world units; well under half a cell, so the anchor keeps its cell.</summary>
    public float shakeAmplitude = 0.18f;

    /// <summary>Swings of the shake, each one smaller.</summary>
    public int shakeCycles = 3;

    private float shakeTimer;
    private int shakeFrame;

    /// <summary>True while the held piece is over the board on cells where it does not fit.</summary>
    public bool isHeldInvalid { get; private set; }

    /// <summary>True while the shake of a refused drop runs.</summary>
    public bool isShaking { get; private set; }

    /// <summary>A drop refused where the piece does not fit: the piece stays held and shakes.</summary>
    public void RefuseDrop()
    {
        if (state != State.Drag || listBlock.Count == 0) return;
        shakeTimer = 0;
        shakeFrame = Time.FrameCount;
        isShaking = true;
    }

    /// <summary>Sideways offset of the held piece this frame; 0 when it is not shaking.</summary>
    public float ShakeOffset()
    {
        if (!isShaking || shakeDuration <= 0) return 0;
        float k = Math.Clamp(shakeTimer / shakeDuration, 0f, 1f);
        return shakeAmplitude * (1 - k) * MathF.Sin(2 * MathF.PI * shakeCycles * k);
    }

    private void StepShake()
    {
        if (!isShaking || shakeFrame == Time.FrameCount) return;
        shakeTimer += Time.DeltaTime;
        // Ended, the offset is 0: this frame's layout puts the piece back exactly under the pointer.
        if (shakeTimer >= shakeDuration) isShaking = false;
    }

    private void ResetHold()
    {
        isShaking = false;
        isHeldInvalid = false;
    }

    private void MarkHeld(bool invalid)
    {
        isHeldInvalid = invalid;
        var tint = invalid ? invalidTint : Color4.White.WithAlpha(GameDefine.pattemLightAlpha);
        for (int i = 0; i < listBlock.Count; i++) listBlock[i].render.Color = tint;
    }

    /// <summary>True when some block of the held piece, with its anchor on (row, col), lies over the board:
    /// over the tray or beside the board the piece is only on its way, and says nothing.</summary>
    private bool OverBoard(int row, int col)
    {
        var anchor = listBlock[0];
        for (int i = 0; i < listBlock.Count; i++)
        {
            int r = row + listBlock[i].indexRow - anchor.indexRow;
            int c = col + listBlock[i].indexCol - anchor.indexCol;
            if (r >= 0 && c >= 0 && r < grid.numberRow && c < grid.numberCol) return true;
        }
        return false;
    }
}
