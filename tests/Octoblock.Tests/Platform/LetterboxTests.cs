using System.Numerics;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

public sealed class LetterboxTests
{
    [Theory]
    // window w, h   -> scale, bar left, bar top (for a 540 × 960 game screen)
    [InlineData(540, 960, 1f, 0f, 0f)]        // opened at the game size: 1:1
    [InlineData(1080, 1920, 2f, 0f, 0f)]      // same shape, larger
    [InlineData(1000, 700, 0.7291667f, 303.125f, 0f)] // wide window: bars left and right
    [InlineData(540, 1200, 1f, 0f, 120f)]     // tall window: bars above and below
    [InlineData(270, 1000, 0.5f, 0f, 260f)]   // narrow window shrinks the game
    public void Fits_the_game_screen_whole_and_centred(int windowW, int windowH, float scale, float left, float top)
    {
        var box = Letterbox.Fit(windowW, windowH, 540, 960);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(left, box.Destination.X, 3);
        Assert.Equal(top, box.Destination.Y, 3);
        // Centred: the bars on both sides are equal.
        Assert.Equal(windowW - box.Destination.Right, box.Destination.X, 3);
        Assert.Equal(windowH - box.Destination.Bottom, box.Destination.Y, 3);
    }

    [Fact]
    public void Window_points_map_to_game_pixels_and_back()
    {
        var box = Letterbox.Fit(1000, 700, 540, 960);

        Assert.Equal(Vector2.Zero, box.WindowToScreen(new Vector2(303.125f, 0)));
        AssertClose(new Vector2(540, 960), box.WindowToScreen(new Vector2(696.875f, 700)));
        AssertClose(new Vector2(270, 480), box.WindowToScreen(new Vector2(500, 350)));
        // A point on a bar lies outside the game screen; it is not clamped onto its edge.
        Assert.True(box.WindowToScreen(new Vector2(10, 350)).X < 0);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(33.5f, 901.25f), new Vector2(-20, 1000) })
            AssertClose(p, box.WindowToScreen(box.ScreenToWindow(p)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 700)]
    [InlineData(800, -1)]
    public void A_collapsed_window_keeps_a_finite_mapping(int windowW, int windowH)
    {
        // Minimised windows can report no size at all; the pointer mapping must stay usable.
        var box = Letterbox.Fit(windowW, windowH, 540, 960);
        var p = box.WindowToScreen(new Vector2(10, 10));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        Assert.True(box.Scale > 0);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
