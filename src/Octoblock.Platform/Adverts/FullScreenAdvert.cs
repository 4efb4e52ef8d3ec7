using Octoblock.Platform.Diagnostics;

namespace Octoblock.Platform.Adverts;

/// <summary>
/// An advert that covers the whole window until its close button is pressed: made for one unit id,
/// loaded once, shown once. The loaded flag turns false when it is shown.
/// </summary>
public abstract class FullScreenAdvert
{
    private protected FullScreenAdvert(AdvertNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    /// <summary>The network that serves the advert.</summary>
    public AdvertNetwork Network { get; }

    /// <summary>The unit id it was made for.</summary>
    public string UnitId { get; }

    /// <summary>True once loaded and until shown.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True once destroyed; a destroyed advert neither loads nor shows.</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>The kind's name in the trace ("interstitial", "rewarded").</summary>
    public abstract string Kind { get; }

    /// <summary>Raised when a load has filled.</summary>
    public event Action? Loaded;

    /// <summary>Raised when a load has failed.</summary>
    public event Action<AdvertError>? FailedToLoad;

    /// <summary>Raised when the shown advert has been closed.</summary>
    public event Action? Closed;

    /// <summary>Starts a load; the answer comes <see cref="AdvertSettings.LoadSeconds"/> later.</summary>
    public void Load(AdvertRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        bool fill = Network.Settings.Fill;
        string error = Network.Settings.ErrorText;
        Network.After(Network.Settings.LoadSeconds, () =>
        {
            if (IsDestroyed) return;
            if (fill)
            {
                IsLoaded = true;
                Loaded?.Invoke();
            }
            else
            {
                FailedToLoad?.Invoke(new AdvertError(3, error));
            }
        });
    }

    /// <summary>Covers the window with the advert; one that is not loaded, or while another shows, is refused with a warning.</summary>
    public void Show()
    {
        if (IsDestroyed || !IsLoaded)
        {
            Network.Engine.Log.Warning($"Test advert network: the {Kind} advert {Log.Quote(UnitId)} is not ready to show");
            return;
        }
        if (!Network.TryShow(this)) return;
        IsLoaded = false;
        OnShown();
    }

    /// <summary>The advert went on screen.</summary>
    private protected virtual void OnShown() { }

    /// <summary>One frame on screen, in real seconds.</summary>
    internal virtual void Tick(float seconds) { }

    /// <summary>The line under the title while it shows.</summary>
    internal abstract string Caption { get; }

    /// <summary>0..1 for a progress bar, or a negative value for none.</summary>
    internal virtual float Progress => -1;

    internal void RaiseClosed() => Closed?.Invoke();
}

/// <summary>A full-screen advert shown between games.</summary>
public sealed class InterstitialAdvert : FullScreenAdvert
{
    /// <summary>Makes an interstitial for a unit id; it loads when asked.</summary>
    public InterstitialAdvert(AdvertNetwork network, string unitId) : base(network, unitId) { }

    /// <inheritdoc/>
    public override string Kind => "interstitial";

    internal override string Caption => "Interstitial";

    /// <summary>Frees the advert; one on screen is taken off without a closed event.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        Network.TakeDown(this);
    }
}

/// <summary>A full-screen video that pays a reward once it has played <see cref="AdvertSettings.RewardSeconds"/>.</summary>
public sealed class RewardedAdvert : FullScreenAdvert
{
    private readonly string[] countdown = new string[32];
    private float played;
    private bool earned;

    /// <summary>Makes a rewarded video for a unit id; it loads when asked.</summary>
    public RewardedAdvert(AdvertNetwork network, string unitId) : base(network, unitId) { }

    /// <inheritdoc/>
    public override string Kind => "rewarded";

    /// <summary>Raised once per showing, when the video has played long enough.</summary>
    public event Action? UserEarnedReward;

    /// <summary>True once this showing has paid its reward.</summary>
    public bool RewardEarned => earned;

    private protected override void OnShown()
    {
        played = 0;
        earned = false;
    }

    internal override void Tick(float seconds)
    {
        if (earned) return;
        played += seconds;
        if (played < Network.Settings.RewardSeconds) return;
        earned = true;
        Network.Trace("advert_reward", Kind);
        UserEarnedReward?.Invoke();
    }

    internal override string Caption
    {
        get
        {
            if (earned) return "Reward earned";
            int left = Math.Clamp((int)MathF.Ceiling(Network.Settings.RewardSeconds - played), 0, countdown.Length - 1);
            // Texts made once per second, not once per frame.
            return countdown[left] ??= $"Reward in {left} s";
        }
    }

    internal override float Progress
    {
        get
        {
            float total = Network.Settings.RewardSeconds;
            return total <= 0 ? 1 : Math.Clamp(played / total, 0, 1);
        }
    }
}
