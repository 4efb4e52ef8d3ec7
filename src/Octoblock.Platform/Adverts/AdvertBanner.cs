using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Adverts;

/// <summary>A banner strip at an edge of the screen; once loaded the network draws it until it is hidden or destroyed.</summary>
public sealed class AdvertBanner
{
    /// <summary>Makes a banner view for a unit id, of a size, at an edge; it loads when asked.</summary>
    public AdvertBanner(AdvertNetwork network, string unitId, AdvertSize size, AdvertPosition position)
    {
        ArgumentNullException.ThrowIfNull(network);
        Network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
        network.AddBanner(this);
    }

    /// <summary>The network that serves it.</summary>
    public AdvertNetwork Network { get; }

    /// <summary>The unit id it was made for.</summary>
    public string UnitId { get; }

    /// <summary>Its size in points.</summary>
    public AdvertSize Size { get; }

    /// <summary>The edge it sits at.</summary>
    public AdvertPosition Position { get; }

    /// <summary>True once a load has filled.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True after <see cref="Hide"/> and until <see cref="Show"/>.</summary>
    public bool IsHidden { get; private set; }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while it is drawn: loaded, not hidden, not destroyed.</summary>
    public bool IsDisplayed => IsLoaded && !IsHidden && !IsDestroyed;

    /// <summary>Where it is drawn, in game-screen pixels.</summary>
    public RectF Rect => Network.BannerRect(Size, Position);

    /// <summary>Raised when a load has filled.</summary>
    public event Action? Loaded;

    /// <summary>Raised when a load has failed.</summary>
    public event Action<AdvertError>? FailedToLoad;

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
                Change(() => IsLoaded = true);
                Loaded?.Invoke();
            }
            else
            {
                FailedToLoad?.Invoke(new AdvertError(3, error));
            }
        });
    }

    /// <summary>Shows the banner (drawn as soon as it is loaded).</summary>
    public void Show() => Change(() => IsHidden = false);

    /// <summary>Hides the banner.</summary>
    public void Hide() => Change(() => IsHidden = true);

    /// <summary>Takes the banner away for good.</summary>
    public void Destroy()
    {
        Change(() => IsDestroyed = true);
        Network.RemoveBanner(this);
    }

    private void Change(Action change)
    {
        bool was = IsDisplayed;
        change();
        if (IsDisplayed != was) Network.BannerDisplayChanged(this);
    }
}
