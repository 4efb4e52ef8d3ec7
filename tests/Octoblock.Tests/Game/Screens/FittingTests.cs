/*
 * Checks the components that adapt the view to the screen's shape: camera size, object scale and
 * the bottom strip's position. Each test builds a canvas on a ScoreFixture, creates the components
 * inside Engine.Build with their fields set, then steps the host once so that they act. The
 * expected scale is the screen's width / height divided by the reference 0.5625, held between 0.5
 * and 2.
 */
using System.Numerics;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Tests.Game.Score;

namespace Octoblock.Tests.Game.Screens;

public sealed class FittingTests
{
    // Reference 1080 × 1920 (width / height 0.5625).
    [Theory]
    [InlineData(540, 960, 1f)]     // the reference shape: nothing changes
    [InlineData(1080, 1920, 1f)]
    [InlineData(1620, 960, 2f)]    // three times as wide: held at the upper limit
    [InlineData(540, 1200, 0.8f)]  // narrower: more height shows
    [InlineData(200, 1920, 0.5f)]  // far narrower: held at the lower limit
    public void Camera_and_objects_follow_the_screen_shape_within_the_limits(int width, int height, float scale)
    {
        using var fx = new ScoreFixture(width, height);
        var canvas = fx.BuildCanvas();
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        Camera camera = null!;
        ScaleByScreenWidth grows = null!, shrinks = null!;
        fx.Engine.Build(() =>
        {
            var cameraObject = new SceneObject("Main Camera");
            camera = cameraObject.AddComponent<Camera>();
            camera.OrthographicSize = 8;
            cameraObject.AddComponent<CameraSizeByScreenWidth>().canvasScaler = scaler;

            grows = Scaled(canvas, scaler, inverted: false);
            shrinks = Scaled(canvas, scaler, inverted: true);
        });
        fx.Host.Step(0.01f);

        // The camera size divides by the scale, so a narrow screen sees more height: 8 / 0.8 = 10,
        // while a scale of 2 gives 4.
        Assert.Equal(8f / scale, camera.OrthographicSize, 4);
        Assert.True(Vector3.Distance(new Vector3(2, 3, 1) * scale, grows.Transform.LocalScale) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(2, 3, 1) / scale, shrinks.Transform.LocalScale) < 1e-5f);
    }

    private static ScaleByScreenWidth Scaled(Canvas canvas, CanvasScaler? scaler, bool inverted)
    {
        var so = new SceneObject("Scaled", canvas.Transform);
        so.AddComponent<RectTransform>();
        // The starting scale is uneven on purpose of the check: the result must be a multiple of
        // it on all three axes. At 0.8 the growing object becomes (1.6, 2.4, 0.8) and the inverted
        // one (2.5, 3.75, 1.25).
        so.Transform.LocalScale = new Vector3(2, 3, 1);
        var s = so.AddComponent<ScaleByScreenWidth>();
        s.canvasScaler = scaler;
        s.inverted = inverted;
        return s;
    }

    [Fact]
    public void The_camera_follows_a_resized_screen_and_without_a_scaler_nothing_changes()
    {
        using var fx = new ScoreFixture();
        var scaler = fx.BuildCanvas().SceneObject.GetComponent<CanvasScaler>();
        Camera fitted = null!, unfitted = null!;
        ScaleByScreenWidth realtime = null!, once = null!;
        fx.Engine.Build(() =>
        {
            var a = new SceneObject("Fitted");
            fitted = a.AddComponent<Camera>();
            fitted.OrthographicSize = 8;
            a.AddComponent<CameraSizeByScreenWidth>().canvasScaler = scaler;
            var b = new SceneObject("Unfitted");
            unfitted = b.AddComponent<Camera>();
            unfitted.OrthographicSize = 8;
            // No canvasScaler is assigned here, so this camera has to keep its size of 8 through
            // the resize.
            b.AddComponent<CameraSizeByScreenWidth>();
            realtime = new SceneObject("Realtime").AddComponent<ScaleByScreenWidth>();
            realtime.canvasScaler = scaler;
            realtime.updateRealtime = true;
            once = new SceneObject("Once").AddComponent<ScaleByScreenWidth>();
            once.canvasScaler = scaler;
        });
        fx.Host.Step(0.01f);

        // The new shape gives a scale of 0.8. The camera goes to 10 without any flag, whereas
        // ScaleByScreenWidth follows only with updateRealtime set; the other object keeps the 1 it
        // got at the start.
        fx.Engine.Screen.Resize(540, 1200);
        fx.Host.Step(0.01f);

        Assert.Equal(10f, fitted.OrthographicSize, 4);
        Assert.Equal(8f, unfitted.OrthographicSize);
        Assert.Equal(0.8f, realtime.Transform.LocalScale.X, 4);
        Assert.Equal(1f, once.Transform.LocalScale.X);
    }

    /// <summary>
    /// At 1080 × 1900 height / width is about 1.76 and the strip stays put; at 3:2 it is 1.5 and
    /// the strip moves. The square gives the same 40 as 4:3, so the height falls no further below
    /// that ratio.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, 0f)]   // 16:9 keeps the editor position
    [InlineData(1080, 1900, false, 0f)]   // just below 16:9, still above the threshold
    [InlineData(1536, 2048, true, 40f)]   // 4:3
    [InlineData(1200, 1800, true, 80.3f)] // 3:2
    [InlineData(1000, 1000, true, 40f)]   // square: clamped
    public void The_bottom_strip_rises_on_short_screens(int width, int height, bool moved, float y)
    {
        using var fx = new ScoreFixture(width, height);
        var canvas = fx.BuildCanvas();
        RectTransform strip = null!;
        fx.Engine.Build(() =>
        {
            var so = new SceneObject("Bottom", canvas.Transform);
            strip = so.AddComponent<RectTransform>();
            // An X other than zero lets the test tell an untouched strip from a moved one, whose X
            // is set to 0.
            strip.AnchoredPosition = new Vector2(5, 150);
            so.AddComponent<BottomUIPos>().rect = strip;
        });
        fx.Host.Step(0.01f);

        if (!moved)
        {
            Assert.Equal(new Vector2(5, 150), strip.AnchoredPosition);
            return;
        }
        Assert.Equal(0f, strip.AnchoredPosition.X);
        // Compared to one decimal place, since the 80.3 expected at 3:2 is itself rounded.
        Assert.Equal(y, strip.AnchoredPosition.Y, 1);
    }
}
