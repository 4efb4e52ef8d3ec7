/*
 * Runs cross promotion through the whole registered scene set on a headless host, from the service
 * scene's start to the icons the player sees. A fake web serves one configuration with two games
 * and their pictures. The test loads the service scene, waits for the main scene, then opens the
 * exit panel and the end popup in turn and expects both games in each.
 */
using Octoblock.Configuration;
using Octoblock.Game.Popups;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Input;
using Octoblock.Scenes;
using Octoblock.Services;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Tests.Services;

public sealed class CrossPromotionSceneTests : IDisposable
{
    private readonly ServedWeb web = new();
    private readonly HeadlessHost host;
    /// <summary>
    /// Read before the constructor body runs, so Dispose can put back the static address that the
    /// test replaces.
    /// </summary>
    private readonly string savedConfig = AppValues.CrossPromotionAndroidConfig;

    public CrossPromotionSceneTests()
    {
        TestWorld.Reset();
        host = new HeadlessHost(web: web);
        web.Engine = host.Engine;
        GameScenes.RegisterAll(host.Engine);
    }

    public void Dispose()
    {
        AppValues.CrossPromotionAndroidConfig = savedConfig;
        host.Dispose();
    }

    /// <summary>
    /// Counts an icon when its object is active and its picture is enabled. The names are sorted
    /// because the order of a draw is random.
    /// </summary>
    private static string[] Shown(CrossPromotionIconGroup group) =>
        group.icons.Where(i => i.SceneObject.ActiveSelf && i.icon!.Enabled).Select(i => i.game!.name!).Order().ToArray();

    [Fact]
    public void The_service_scene_fetches_the_configured_address_and_the_exit_panel_and_end_popup_show_its_games()
    {
        AppValues.CrossPromotionAndroidConfig = PromoRun.ConfigUrl;
        web.Serve(PromoRun.ConfigUrl, PromoRun.Config(
            ("A", "https://promo.test/a.png", "com.test.a", "a"), ("B", "https://promo.test/b.png", "com.test.b", "b")));
        web.Serve("https://promo.test/a.png", PromoRun.Png().Bytes);
        web.Serve("https://promo.test/b.png", PromoRun.Png("Icons/rate.png").Bytes);

        host.Engine.Scenes.Load(ServiceSceneBuilder.Name);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveName == MainSceneBuilder.Name, 2));
        host.Advance(1);
        // One request in total, although the service scene and the main scene have both run by
        // now.
        Assert.Equal(1, web.CountOf(PromoRun.ConfigUrl));
        Assert.NotNull(CacheManager.Instance);

        var exitPop = host.Engine.Objects.Single(o => o.Name == "exitPop");
        host.PressKey(Key.Escape);
        host.Advance(0.5);
        Assert.True(exitPop.ActiveSelf);
        var exitGroup = exitPop.GetComponentsInChildren<CrossPromotionIconGroup>().Single();
        Assert.Equal(1f, exitGroup.canvasGroup!.Alpha);
        Assert.Equal(["A", "B"], Shown(exitGroup));

        UIManager.Instance!.ShowPopup<EndPopup>(null);
        host.Advance(0.5);
        var endGroup = UIManager.Instance.popups.OfType<EndPopup>().Single().SceneObject.GetComponentsInChildren<CrossPromotionIconGroup>().Single();
        Assert.Equal(["A", "B"], Shown(endGroup));
    }
}
