using System.Numerics;
using Octoblock.Game.Pieces;
using Octoblock.Game.Rules;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;

namespace Octoblock.Game.Board;

/// <summary>
/// One block, of a piece or of the board: its cell, its place in its piece, its colour, and its three
/// animations (the drop onto the board, the burst when cleared, the particle trigger).
/// </summary>
public sealed class CubeUnit : Component
{
    /// <summary>Scale of a block at rest on the board.</summary>
    public const float RestScale = 0.77f;

    /// <summary>Scale a burst starts shrinking from, whatever the block's scale was.</summary>
    public const float BurstStartScale = 0.8f;

    /// <summary>Delay from the start of a burst to its particles.</summary>
    public const float ParticleDelay = 0.02f;

    /// <summary>Spacing of tray blocks relative to their scale: wider than they are drawn.</summary>
    public const float TraySpacing = 1.27f;

    /// <summary>The block's renderer.</summary>
    public SpriteRenderer render = null!;

    /// <summary>Board row of the block; meaningful only on the board.</summary>
    public int row;

    /// <summary>Board column of the block; meaningful only on the board.</summary>
    public int col;

    /// <summary>Row of the block inside its piece; negative after some rotations.</summary>
    public int indexRow;

    /// <summary>Column of the block inside its piece; negative after some rotations.</summary>
    public int indexCol;

    /// <summary>The scale its piece was built at.</summary>
    public float scale;

    /// <summary>The block's colour: its normal sprite and colour ID.</summary>
    public SpriteData myData;

    /// <summary>The gray level the last gray-out chose for this block.</summary>
    public float targetGray;

    /// <summary>Seconds of the settle after a drop.</summary>
    public float durationDrop;

    /// <summary>Scale the block shrinks to when it bursts.</summary>
    public float targetScale = 0.75f;

    /// <summary>Seconds of the burst.</summary>
    public float durationScaleEffect = 0.1f;

    /// <summary>The type of the piece the block was built for.</summary>
    public Types thisType;

    // Slack for sums of frame times, the same the routine scheduler gives its timed waits.
    private const double DueSlack = 1e-6;

    // The animations are timer state stepped in Update rather than routines: a clear bursts dozens of
    // blocks, and a routine per animation would allocate for each of them.
    private DropPhase drop;
    private Vector3 dropStart;
    private Vector3 dropTarget;
    private float dropDuration;
    private float dropTimer;
    private int dropFrame;
    private bool particlesPending;
    private double particlesAt;
    private bool shrinking;
    private float shrinkTimer;
    private int shrinkFrame;

    /// <summary>The block's colour ID.</summary>
    public int GetSpriteID => myData.ID;

    /// <summary>Gives the block a colour for every later purpose and shows its sprite.</summary>
    public void SetSprite(SpriteData data)
    {
        myData = data;
        render.Sprite = data.sprite;
    }

    /// <summary>Shows a sprite for a while (a gray step); the block keeps its colour.</summary>
    public void SetSprite(Sprite? sprite) => render.Sprite = sprite;

    /// <summary>Sets the drawing order; higher is drawn on top.</summary>
    public void SetLayer(int layer) => render.SortingOrder = layer;

    /// <summary>Shows the sprite's own colours at the given opacity.</summary>
    public void SetAlpha(float alpha) => render.Color = new Color4(1, 1, 1, alpha);

    /// <summary>A quarter turn clockwise about the piece's origin; the place inside the piece follows.</summary>
    public void RotateUnit()
    {
        int r = indexRow, c = indexCol;
        float s = scale;
        var p = Transform.Position;
        (indexRow, indexCol) = PieceShape.Turn(r, c);
        Transform.Position = new Vector3(p.X - s * (c - r), p.Y - s * (r + c), 0);
    }

    /// <summary>Places the block of a piece centred on <paramref name="pos"/>; <paramref name="center"/> is
    /// the piece's mean (column, row).</summary>
    public void MoveCenterPos(Vector2 pos, Vector2 center) =>
        Transform.Position = new Vector3(
            pos.X + TraySpacing * scale * (indexCol - center.X),
            pos.Y + TraySpacing * scale * (indexRow - center.Y),
            0);

    /// <summary>Same as the other overload; z of <paramref name="pos"/> is ignored.</summary>
    public void MoveCenterPos(Vector3 pos, Vector2 center) => MoveCenterPos(new Vector2(pos.X, pos.Y), center);

    /// <summary>Flies from <paramref name="startPos"/> to <paramref name="targetPos"/> in
    /// <paramref name="durationMove"/> seconds, then settles to the board scale.</summary>
    public void DropDown(Vector3 startPos, Vector3 targetPos, float durationMove)
    {
        // A block reused straight from the pool must not keep an older drop's target.
        drop = DropPhase.Fly;
        dropStart = startPos;
        dropTarget = targetPos;
        dropDuration = durationMove;
        dropTimer = 0;
        StepDrop();
    }

    /// <summary>Bursts the block: particles in its colour shortly after, a shrink, then back to the pool.</summary>
    public void Effect()
    {
        // A settle still running would fight the shrink over the scale.
        drop = DropPhase.None;
        particlesPending = true;
        particlesAt = Time.Time + ParticleDelay;
        shrinking = true;
        shrinkTimer = 0;
        StepShrink();
    }

    /// <summary>Stops the drop, the burst and its particles where they are (the block is being taken back).</summary>
    public void Halt()
    {
        drop = DropPhase.None;
        shrinking = false;
        particlesPending = false;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Parked blocks run this every frame too: nothing but three checks when idle. In the order the
        // routines used to start in, and a step begun this frame waits for the next, as a routine's did.
        if (particlesPending && Time.Time + DueSlack >= particlesAt) TriggerParticles();
        if (shrinking && shrinkFrame != Time.FrameCount) StepShrink();
        if (drop != DropPhase.None && dropFrame != Time.FrameCount) StepDrop();
    }

    // One step of the drop per frame; the step that starts it runs at once, with this frame's time.
    private void StepDrop()
    {
        dropFrame = Time.FrameCount;
        if (drop == DropPhase.Fly)
        {
            if (dropTimer < dropDuration)
            {
                dropTimer += Time.DeltaTime;
                float k = Math.Clamp(dropTimer / dropDuration, 0f, 1f);
                var p = dropStart + (dropTarget - dropStart) * k;
                Transform.Position = new Vector3(p.X, p.Y, 0);
                return;
            }
            // Landed: the settle starts in this same step.
            Transform.Position = dropTarget;
            dropTimer = 0;
            drop = DropPhase.Settle;
        }

        var target = new Vector3(RestScale, RestScale, 1);
        if (dropTimer < durationDrop)
        {
            dropTimer += Time.DeltaTime;
            var current = Transform.LocalScale;
            Transform.LocalScale = current + (target - current) * Math.Clamp(dropTimer / durationDrop, 0f, 1f);
            return;
        }
        Transform.LocalScale = target;
        drop = DropPhase.None;
    }

    private void TriggerParticles()
    {
        particlesPending = false;
        var p = Transform.Position;
        MainObjControl.Instant!.effectCtr.Effect(new Vector2(p.X, p.Y), GetSpriteID);
    }

    // One step of the shrink per frame; the block goes back to the pool the step after it reaches full size.
    private void StepShrink()
    {
        shrinkFrame = Time.FrameCount;
        if (shrinkTimer < durationScaleEffect)
        {
            shrinkTimer += Time.DeltaTime;
            float k = Math.Clamp(shrinkTimer / durationScaleEffect, 0f, 1f);
            float xy = BurstStartScale + (targetScale - BurstStartScale) * k;
            Transform.LocalScale = new Vector3(xy, xy, 1 + (targetScale - 1) * k);
            return;
        }
        shrinking = false;
        MainObjControl.Instant!.pattemCreater.SetCube(this);
    }

    private enum DropPhase
    {
        None,
        Fly,
        Settle,
    }
}
