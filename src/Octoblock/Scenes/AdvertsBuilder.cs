using Octoblock.Configuration;
using Octoblock.Platform.Adverts;
using Octoblock.Platform.Core;
using Octoblock.Services;

namespace Octoblock.Scenes;

/// <summary>Builds the advert service object: <see cref="AdmobManager"/> with its unit ids and <see cref="AdManager"/> beside it.</summary>
public static class AdvertsBuilder
{
    /// <summary>Name of the service object.</summary>
    public const string Name = "AdManager";

    /// <summary>Creates the object, dresses the test network in the game's art and returns the manager
    /// (a second build's copy destroys itself when it wakes; the first stays).</summary>
    public static AdManager Build(Engine engine, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var network = AdvertNetwork.For(engine);
        network.Art ??= new AdvertArt(
            engine.Assets.Sprite("UI/panel.png"), engine.Assets.Sprite("UI/banner.png"),
            engine.Assets.Sprite("UI/button_round.png"), engine.Assets.Sprite("Icons/close.png"));

        var so = new SceneObject(engine, Name, parent);
        var admob = so.AddComponent<AdmobManager>();
        admob.androidBannerId = AppValues.AndroidBannerId;
        admob.androidInterstitialId = AppValues.AndroidInterstitialId;
        admob.androidRewardedId = AppValues.AndroidRewardedId;
        admob.iOSBannerId = AppValues.IOSBannerId;
        admob.iOSInterstitialId = AppValues.IOSInterstitialId;
        admob.iOSRewardedId = AppValues.IOSRewardedId;
        return so.AddComponent<AdManager>();
    }
}
