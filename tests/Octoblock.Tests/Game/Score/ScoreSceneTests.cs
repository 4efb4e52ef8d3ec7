/*
 * Loads the real main scene through ScoreFixture and checks what its builder wired up.
 * LoadMainScene is the shared first step: the tests then reach the score panel through
 * MainCanvas.Main and the particles and intro through MainObjControl.Instant, which they read only
 * after the load. Positions are compared in screen pixels, with y growing downwards. Stored
 * preferences that a test depends on have to be set before the load.
 */
using Octoblock.Game.Board;
using Octoblock.Game.Screens;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Score;

/// <summary>The score panel, the particles and the frame as the main scene builds them.</summary>
public sealed class ScoreSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own engine
    /// and preferences and Dispose releases them afterwards.
    /// </summary>
    private readonly ScoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Registration has to come before Load, which finds the scene by name. The two short steps
    /// total 0.02 s, so the scene is running but its intro is still in progress, as the frame test
    /// asserts.
    /// </summary>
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
        // Nothing has burst yet, so the whole preloaded pool must be waiting in the disabled list.
        Assert.Equal(registry.effectCtr.preload, registry.effectCtr.listParticlesDisable.Count);
        Assert.Equal(MainSceneBuilder.BlockColours, registry.effectCtr.listGemColor.Length);

        // Screen pixels, y down: the frame's top bar starts where the board picture ends plus half a bar.
        var camera = fx.Engine.MainCamera!;
        float frameTop = camera.WorldToScreen(new System.Numerics.Vector3(0, (MainSceneBuilder.BoardExtent / 2) + (MainSceneBuilder.FrameThickness / 2), 0)).Y;
        var panelRect = panel.rec!.GetScreenRect();
        var bannerRect = panel.breakRecordEffect.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        // With y down, Y + Height is the lower edge, so a value no greater than frameTop means the
        // rectangle lies entirely above the frame.
        Assert.True(panelRect.Y + panelRect.Height <= frameTop, $"panel ends at {panelRect.Y + panelRect.Height}, frame at {frameTop}");
        Assert.True(bannerRect.Y + bannerRect.Height <= frameTop, $"banner ends at {bannerRect.Y + bannerRect.Height}, frame at {frameTop}");
        Assert.True(bannerRect.X >= 0 && bannerRect.X + bannerRect.Width <= fx.Engine.Screen.Width);

        Assert.NotNull(camera.SceneObject.GetComponent<CameraSizeByScreenWidth>()!.canvasScaler);
        Assert.Equal(MainSceneBuilder.CameraSize, camera.OrthographicSize);
    }

    /// <summary>How opaque a graphic is drawn: nothing while its object is inactive, else its colour's alpha
    /// times every canvas group above it.</summary>
    private static float DrawnAlpha(Graphic graphic)
    {
        if (!graphic.SceneObject.ActiveInHierarchy) return 0f;
        float alpha = graphic.Color.A;
        // The walk starts at the graphic's own transform, so a group on the same object counts
        // too, while a disabled group is skipped. A colour alpha of 0.5 under one group at 0.5
        // gives 0.25.
        for (var t = graphic.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= group.Alpha;
        return alpha;
    }

    [Fact]
    public void The_new_best_words_and_their_ribbon_come_blink_and_leave_together()
    {
        // Stored before the load so that the score of 20 given below beats a best of 10 and sets
        // off the banner.
        fx.Prefs.SetInt("best", 10);
        LoadMainScene();
        var panel = MainCanvas.Main!.inGameScript;
        var banner = panel.breakRecordEffect;
        // Inactive children are included because the banner is not showing yet. Single makes the
        // test fail if no image, or more than one, has a sprite name containing "banner".
        var ribbon = banner.SceneObject.GetComponentsInChildren<Image>(true).Single(i => i.Sprite?.Name.Contains("banner", StringComparison.Ordinal) == true);
        fx.Host.Advance(1.5, 1f / 60f);
        panel.UpScoreTxt(20);

        int blinkedAway = 0, shown = 0;
        // 300 frames of 1/60 s, five seconds, which covers the banner's arrival, blinking and
        // departure.
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            fx.Host.Step(1f / 60f);
            float words = DrawnAlpha(banner.text), band = DrawnAlpha(ribbon);
            Assert.True(Math.Abs(words - band) < 1e-5f, $"frame {frame}: the words drawn at {words}, their ribbon at {band}");
            // The group is fully opaque while the words are not drawn, so this counts blinks and
            // not the fade in or out, where the group's own alpha is below 1.
            if (banner.canvasGroup.Alpha == 1f && words == 0f) blinkedAway++;
            if (words == 1f) shown++;
        }
        Assert.True(blinkedAway > 0 && shown > 0, $"the banner showed for {shown} frames and blinked away for {blinkedAway}");
        Assert.Equal(0f, DrawnAlpha(ribbon)); // gone at the end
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
        // The left and right bars bound the frame horizontally, so both edges of each being on
        // screen shows that the full width fits.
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
