using System.Collections;
using System.Numerics;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Routines;
using Octoblock.Services;
using Octoblock.Toolkit;

namespace Octoblock.Game.Screens;

/// <summary>
/// The intro of every game: the four frame pieces slide in from outside while the board's decorations
/// brighten, with the ready sound. Each run counts one more game played.
/// </summary>
public sealed class ScreenCtr : Component
{
    private const float MoveOut = 2f;

    /// <summary>Not used.</summary>
    public SceneObject? BgUnit;

    /// <summary>Not used.</summary>
    public float durationFadeIn;

    /// <summary>Not used.</summary>
    public float distanceMoveFade;

    /// <summary>Not used.</summary>
    public float startAlpha;

    /// <summary>First group of board decorations; they stay a little dimmed.</summary>
    public SpriteRenderer[] listSprites1 = Array.Empty<SpriteRenderer>();

    /// <summary>Second group of board decorations; at least as long as the first.</summary>
    public SpriteRenderer[] listSprites2 = Array.Empty<SpriteRenderer>();

    /// <summary>The top frame piece.</summary>
    public Transform partTop = null!;

    /// <summary>The bottom frame piece.</summary>
    public Transform partDown = null!;

    /// <summary>The left frame piece.</summary>
    public Transform partLeft = null!;

    /// <summary>The right frame piece.</summary>
    public Transform partRight = null!;

    /// <summary>True while the intro runs.</summary>
    public bool gridMoving;

    private Vector2 top, down, left, right;

    /// <inheritdoc/>
    protected override void Awake()
    {
        // Homes are taken once: an intro started while another still runs would otherwise take the
        // pieces' displaced positions as home and leave the frame off the board.
        top = Home(partTop);
        down = Home(partDown);
        left = Home(partLeft);
        right = Home(partRight);
    }

    /// <summary>The intro; run it as a routine on this component.</summary>
    public IEnumerator StartGridAnim()
    {
        // A new intro replaces one still running: its moves and its late hiding would fight this one.
        StopAllRoutines();
        UserData.IncreasePlayCount();
        gridMoving = true;
        SetAlphaAll(0.8f);
        partTop.LocalPosition = new Vector3(top.X, top.Y + MoveOut, 0);
        partDown.LocalPosition = new Vector3(down.X, down.Y - MoveOut, 0);
        partRight.LocalPosition = new Vector3(right.X + MoveOut, right.Y, 0);
        partLeft.LocalPosition = new Vector3(left.X - MoveOut, left.Y, 0);
        partTop.SceneObject.SetActive(true);
        partDown.SceneObject.SetActive(true);
        MainAudio.Main?.PlaySound(TypeAudio.SounReady);

        yield return Wait.Seconds(0.1f);
        StartRoutine(MovePart(partRight, right, 1.3f));
        StartRoutine(MovePart(partLeft, left, 1.3f));
        StartRoutine(MovePart(partTop, top, 1.65f));
        StartRoutine(MovePart(partDown, down, 1.65f));
        StartRoutine(FadeInPart2(0.8f, 1f, 0.5f));

        yield return Wait.Seconds(1.7f);
        partTop.SceneObject.SetActive(false);
        partDown.SceneObject.SetActive(false);
        gridMoving = false;
    }

    /// <summary>Starts the intro on this component.</summary>
    public void StartAnim() => StartRoutine(StartGridAnim());

    /// <summary>Shows the decorations at full strength without an intro.</summary>
    public void StartNoAnim()
    {
        SetAlphaAll(1f);
        partTop.SceneObject.SetActive(false);
        partDown.SceneObject.SetActive(false);
    }

    /// <summary>Moves a frame piece to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public IEnumerator MovePart(Transform part, Vector2 target, float duration)
    {
        var start = new Vector2(part.LocalPosition.X, part.LocalPosition.Y);
        float timer = 0;
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            float k = Math.Clamp(easeOutQuad(0f, 1f, timer / duration), 0f, 1f);
            var at = start + ((target - start) * k);
            part.LocalPosition = new Vector3(at.X, at.Y, 0);
            yield return null;
        }
        part.LocalPosition = new Vector3(target.X, target.Y, 0);
    }

    /// <summary>Fades the second group from <paramref name="fromA"/> to <paramref name="toA"/>.</summary>
    public IEnumerator FadeInPart2(float fromA, float toA, float duration)
    {
        float timer = 0;
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            SetAlphaPart2(fromA + ((toA - fromA) * Math.Clamp(timer / duration, 0f, 1f)));
            yield return null;
        }
        SetAlphaPart2(toA);
    }

    /// <summary>White at <paramref name="alpha"/> for both groups, index by index of the first.</summary>
    public void SetAlphaAll(float alpha)
    {
        var c = new Color4(1f, 1f, 1f, alpha);
        for (int i = 0; i < listSprites1.Length; i++)
        {
            listSprites1[i].Color = c;
            listSprites2[i].Color = c;
        }
    }

    /// <summary>White at <paramref name="alpha"/> for the first group.</summary>
    public void SetAlphaPart1(float alpha)
    {
        var c = new Color4(1f, 1f, 1f, alpha);
        for (int i = 0; i < listSprites1.Length; i++) listSprites1[i].Color = c;
    }

    /// <summary>White at <paramref name="alpha"/> for the second group.</summary>
    public void SetAlphaPart2(float alpha)
    {
        var c = new Color4(1f, 1f, 1f, alpha);
        for (int i = 0; i < listSprites2.Length; i++) listSprites2[i].Color = c;
    }

    /// <summary>A fifth-power ease-out from <paramref name="start"/> to <paramref name="end"/>, despite the name.</summary>
    public float easeOutQuad(float start, float end, float value) =>
        start + ((end - start) * Easings.QuinticEaseOut(value));

    private static Vector2 Home(Transform part) => new(part.LocalPosition.X, part.LocalPosition.Y);
}
