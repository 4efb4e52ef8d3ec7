namespace Octoblock.Toolkit;

/// <summary>The clock the spread widgets share: a start delay, then runs of a fixed length.</summary>
internal static class SpreadTiming
{
    /// <summary>
    /// Advances the clock by one frame. False while the start delay runs or once a run has ended;
    /// otherwise true with the run's progress <paramref name="p"/> from 0 to 1.
    /// </summary>
    public static bool Step(ref float t, ref bool starting, float delayStart, float duration, float dt, out float p)
    {
        p = 0;
        if (!starting)
        {
            t += dt;
            if (t >= delayStart)
            {
                t = 0;
                starting = true;
            }
            return false;
        }
        if (t >= duration) return false;
        t += dt;
        p = Math.Clamp(t / duration, 0f, 1f);
        return true;
    }
}
