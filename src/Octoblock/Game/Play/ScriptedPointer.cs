using System.Numerics;
using Octoblock.Platform.Input;

namespace Octoblock.Game.Play;

/// <summary>A pointer held by code: press, glide and release in game-screen pixels, one step per frame.</summary>
public sealed class ScriptedPointer
{
    private Vector2 from, to;
    private float glideTime, glideLength;
    private bool pressPending, releasePending;
    private Vector2? then;
    private float thenLength;
    private bool turnSeen;

    /// <summary>Where the pointer is.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool Down { get; private set; }

    /// <summary>True while the pointer is held or a press or release is still to be seen.</summary>
    public bool Busy => Down || pressPending || releasePending;

    /// <summary>True when this pointer stands for a touch rather than a mouse.</summary>
    public bool Touch { get; set; }

    /// <summary>True while a glide has not reached its end.</summary>
    public bool Gliding => glideTime < glideLength || then != null;

    /// <summary>Puts the pointer at a point and presses it (seen in the next frame).</summary>
    public void PressAt(Vector2 point)
    {
        Position = from = to = point;
        glideTime = glideLength = 0;
        then = null;
        Down = true;
        pressPending = true;
    }

    /// <summary>Moves the pointer to a point over <paramref name="seconds"/> (0 jumps).</summary>
    public void GlideTo(Vector2 point, float seconds)
    {
        then = null;
        Glide(point, seconds);
    }

    /// <summary>
    /// Moves the pointer to a point over <paramref name="seconds"/>, travelling at least
    /// <paramref name="leastTravel"/> pixels: a goal nearer than that is reached by way of a point that far
    /// above it, so a piece whose drop lies where it was picked up is still dragged, not tapped.
    /// </summary>
    public void GlideTo(Vector2 point, float seconds, float leastTravel)
    {
        if (Vector2.Distance(Position, point) >= leastTravel)
        {
            GlideTo(point, seconds);
            return;
        }
        Glide(point - new Vector2(0, leastTravel), seconds / 2);
        then = point;
        thenLength = seconds / 2;
    }

    private void Glide(Vector2 point, float seconds)
    {
        from = Position;
        to = point;
        glideTime = 0;
        glideLength = Math.Max(0, seconds);
        turnSeen = false;
        if (glideLength == 0) Position = point;
    }

    /// <summary>Lets the pointer go (seen in the next frame).</summary>
    public void Release()
    {
        if (!Down) return;
        Down = false;
        releasePending = true;
    }

    /// <summary>Advances the glide and writes this frame's state into the engine's pointer.</summary>
    public void Feed(PointerInput pointer, float deltaTime)
    {
        if (glideTime >= glideLength && then is { } next && turnSeen)
        {
            // The second leg starts once the game has seen the pointer at the turn.
            then = null;
            Glide(next, thenLength);
        }
        else if (glideTime < glideLength)
        {
            glideTime += deltaTime;
            float k = Math.Clamp(glideTime / glideLength, 0f, 1f);
            Position = Vector2.Lerp(from, to, k * k * (3 - 2 * k));
        }
        pointer.Feed(Position, Down, pressPending, releasePending);
        pointer.IsTouch = Touch;
        pressPending = releasePending = false;
        turnSeen = glideTime >= glideLength;
    }
}
