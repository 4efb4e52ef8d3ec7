namespace Octoblock.Toolkit;

/// <summary>The kinds of deferred task <see cref="Runner"/> can run.</summary>
public enum RunInfoType
{
    /// <summary>Once, after a number of scaled seconds.</summary>
    Delay = 0,
    /// <summary>Once, on the next frame.</summary>
    DelayOneFrame = 1,
    /// <summary>Once, the first time a condition holds.</summary>
    WaitCondition = 2,
    /// <summary>Now and then every interval until stopped.</summary>
    Repeat = 3,
    /// <summary>Now and then every frame until stopped.</summary>
    EveryFrame = 4,
    /// <summary>An eased progress from 0 to 1 over a time, once per frame.</summary>
    Lerp = 5,
    /// <summary>Now and then after every fixed step until stopped.</summary>
    EveryPhysicsStep = 6,
}
