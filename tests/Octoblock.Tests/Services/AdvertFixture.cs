using Octoblock.Platform.Adverts;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Scenes;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>The advert service on a headless host, over the real test network, with unit ids of its own.</summary>
internal sealed class AdvertFixture : IDisposable
{
    public const string BannerId = "unit/banner";
    public const string InterstitialId = "unit/interstitial";
    public const string RewardedId = "unit/rewarded";

    /// <summary>Builds the service; <paramref name="configure"/> sets the editor values before it starts.</summary>
    public AdvertFixture(Action<AdManager, AdmobManager>? configure = null, string? traceFile = null)
    {
        TestWorld.Reset();
        Host = new HeadlessHost(log: new Log(null, echoToConsole: false), traceFile: traceFile);
        Manager = AdvertsBuilder.Build(Host.Engine);
        Admob = Manager.SceneObject.GetComponent<AdmobManager>()!;
        Admob.androidBannerId = BannerId;
        Admob.androidInterstitialId = InterstitialId;
        Admob.androidRewardedId = RewardedId;
        configure?.Invoke(Manager, Admob);
    }

    public HeadlessHost Host { get; }

    public AdManager Manager { get; }

    public AdmobManager Admob { get; }

    public AdvertNetwork Network => AdvertNetwork.Find(Host.Engine)!;

    /// <summary>The start frame plus the network's start and first loads (0.2 s and 0.5 s by default).</summary>
    public void StartAndLoad()
    {
        Host.Step(0.01f);
        Host.Advance(Network.Settings.LoadSeconds, 0.05f);
    }

    /// <summary>The advert log lines, without their time stamps and levels.</summary>
    public List<string> AdvertLines() => Host.Engine.Log.Lines
        .Select(l => l[(l.IndexOf(" INFO ", StringComparison.Ordinal) is var at and >= 0 ? at + 6 : 0)..])
        .Where(m => m.StartsWith("Admob: ", StringComparison.Ordinal) || m.StartsWith("AdmobManager# ", StringComparison.Ordinal)
                    || m.StartsWith("Adapter: ", StringComparison.Ordinal))
        .ToList();

    /// <summary>One frame of a click, 1/64 s: a length a float holds exactly, so timings add up exactly.</summary>
    public const float ClickFrame = 1f / 64;

    /// <summary>A player's click: a press on a point in one frame, the release in the next.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        Host.Press(at);
        Host.Step(ClickFrame);
        Host.Release();
        Host.Step(ClickFrame);
    }

    /// <summary>Presses and releases the close button of the advert on screen.</summary>
    public void PressClose() => Click(Network.CloseButton!.Value.Center);

    public void Dispose()
    {
        TestWorld.Reset();
        Host.Dispose();
    }
}
