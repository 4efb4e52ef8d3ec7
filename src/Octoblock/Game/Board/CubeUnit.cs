using System.Collections;
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Game;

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

    private RoutineHandle dropRoutine;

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
        indexRow = -c;
        indexCol = r;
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
        dropRoutine.Stop();
        dropRoutine = StartRoutine(Drop(startPos, targetPos, durationMove));
    }

    /// <summary>Bursts the block: particles in its colour shortly after, a shrink, then back to the pool.</summary>
    public void Effect()
    {
        // A settle still running would fight the shrink over the scale.
        dropRoutine.Stop();
        StartRoutine(TriggerParticles());
        StartRoutine(ShrinkAndReturn());
    }

    private IEnumerator Drop(Vector3 startPos, Vector3 targetPos, float durationMove)
    {
        float timer = 0;
        while (timer < durationMove)
        {
            timer += Time.DeltaTime;
            float k = Math.Clamp(timer / durationMove, 0f, 1f);
            var p = startPos + (targetPos - startPos) * k;
            Transform.Position = new Vector3(p.X, p.Y, 0);
            yield return null;
        }
        Transform.Position = targetPos;

        timer = 0;
        var target = new Vector3(RestScale, RestScale, 1);
        while (timer < durationDrop)
        {
            timer += Time.DeltaTime;
            var current = Transform.LocalScale;
            Transform.LocalScale = current + (target - current) * Math.Clamp(timer / durationDrop, 0f, 1f);
            yield return null;
        }
        Transform.LocalScale = target;
    }

    private IEnumerator TriggerParticles()
    {
        yield return Wait.Seconds(ParticleDelay);
        var p = Transform.Position;
        MainObjControl.Instant.effectCtr.Effect(new Vector2(p.X, p.Y), GetSpriteID);
    }

    private IEnumerator ShrinkAndReturn()
    {
        float timer = 0;
        while (timer < durationScaleEffect)
        {
            timer += Time.DeltaTime;
            float k = Math.Clamp(timer / durationScaleEffect, 0f, 1f);
            float xy = BurstStartScale + (targetScale - BurstStartScale) * k;
            Transform.LocalScale = new Vector3(xy, xy, 1 + (targetScale - 1) * k);
            yield return null;
        }
        MainObjControl.Instant.pattemCreater.SetCube(this);
    }
}
