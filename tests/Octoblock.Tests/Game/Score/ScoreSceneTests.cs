using Octoblock.Game;
using Octoblock.Platform;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Score;

/// <summary>The score panel, the particles and the frame as the main scene builds them.</summary>
public sealed class ScoreSceneTests : IDisposable
{
    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    private void LoadMainScene()
    {
        GameScenes.RegisterAll(fx.Engine);
        fx.Engine.Scenes.Load(MainSceneBuilder.Name);
        fx.Host.Step(0.01f);
        fx.Host.Step(0.01f);
    }

    [Fact]
    public void The_panel_and_its_banner_sit_above_the_frame_and_the_pool_is_filled()
    {
        LoadMainScene();
        var panel = MainCanvas.Main!.inGameScript;
        var registry = MainObjControl.Instant!;

        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, panel.group.Alpha);
        Assert.Equal("0", panel.scoreTxt.Content);
        Assert.Equal(registry.effectCtr.preload, registry.effectCtr.listParticlesDisable.Count);
        Assert.Equal(MainSceneBuilder.BlockColours, registry.effectCtr.listGemColor.Length);

        // Screen pixels, y down: the frame's top bar starts where the board picture ends plus half a bar.
        var camera = fx.Engine.MainCamera!;
        float frameTop = camera.WorldToScreen(new System.Numerics.Vector3(0, (MainSceneBuilder.BoardExtent / 2) + (MainSceneBuilder.FrameThickness / 2), 0)).Y;
        var panelRect = panel.rec!.GetScreenRect();
        var bannerRect = panel.breakRecordEffect.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(panelRect.Y + panelRect.Height <= frameTop, $"panel ends at {panelRect.Y + panelRect.Height}, frame at {frameTop}");
        Assert.True(bannerRect.Y + bannerRect.Height <= frameTop, $"banner ends at {bannerRect.Y + bannerRect.Height}, frame at {frameTop}");
        Assert.True(bannerRect.X >= 0 && bannerRect.X + bannerRect.Width <= fx.Engine.Screen.Width);

        Assert.NotNull(camera.SceneObject.GetComponent<CameraSizeByScreenWidth>()!.canvasScaler);
        Assert.Equal(MainSceneBuilder.CameraSize, camera.OrthographicSize);
    }

    [Fact]
    public void The_frame_fits_the_view_and_is_home_after_the_intro()
    {
        LoadMainScene();
        var intro = MainObjControl.Instant!.screenCtr;
        Assert.True(intro.gridMoving);
        fx.Host.Advance(2, 0.01f);

        Assert.False(intro.gridMoving);
        Assert.Equal(1, fx.Prefs.GetInt("play_count"));
        var camera = fx.Engine.MainCamera!;
        foreach (var part in new[] { intro.partLeft, intro.partRight })
        {
            var renderer = part.SceneObject.GetComponent<SpriteRenderer>()!;
            float half = renderer.Sprite!.WorldSize.X / 2;
            float left = camera.WorldToScreen(part.Position - new System.Numerics.Vector3(half, 0, 0)).X;
            float right = camera.WorldToScreen(part.Position + new System.Numerics.Vector3(half, 0, 0)).X;
            Assert.InRange(left, 0, fx.Engine.Screen.Width);
            Assert.InRange(right, 0, fx.Engine.Screen.Width);
        }
    }
}
