namespace Octoblock.Platform.Adverts;

/// <summary>How the local test network behaves: whether loads fill, how long they take, how they fail.</summary>
public sealed class AdvertSettings
{
    /// <summary>True: every load succeeds; false: every load fails with <see cref="ErrorText"/>.
    /// Read when a load starts, so a load under way keeps the answer it started with.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Seconds (real time) from a load request to its answer.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Seconds (real time) from the start request to its completion callback.</summary>
    public float InitSeconds { get; set; } = 0.2f;

    /// <summary>The text form of the error a failed load reports.</summary>
    public string ErrorText { get; set; } = "No fill";

    /// <summary>Seconds a rewarded video plays before the viewer earns its reward.</summary>
    public float RewardSeconds { get; set; } = 5f;
}
