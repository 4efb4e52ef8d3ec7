/*
 * Checks that losing focus covers the whole window with a "Paused" veil and that regaining it
 * removes the veil, in the real main scene. Each change goes in through host.Pause and is read one
 * step later.
 */
using Octoblock.Game.Screens;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Scenes;
using Octoblock.Tests.Game.Play;

namespace Octoblock.Tests.Game.Screens;

public sealed class PausedLayerTests
{
    [Fact]
    public void Focus_loss_veils_the_whole_game_with_paused_over_the_popups_and_focus_back_lifts_it()
    {
        using var host = GameFixture.StartMainScene(seed: 2);
        host.Advance(1.0);
        // Single requires exactly one PausedLayer in the scene. The component is found while
        // nothing is shown, because the veil is a separate object held in its layer field.
        var layer = host.Engine.Objects.Select(o => o.GetComponent<PausedLayer>()).Single(p => p != null)!;
        Assert.False(layer.IsShown);

        host.Pause(true);
        host.Step();
        Assert.True(layer.IsShown);
        var veil = layer.layer.GetComponent<RectTransform>()!.GetScreenRect();
        // Compared with the screen size in pixels, so a veil that leaves any edge of the window
        // open fails.
        Assert.Equal(new RectF(0, 0, host.Engine.Screen.Width, host.Engine.Screen.Height), veil);
        Assert.Contains(layer.layer.GetComponentsInChildren<Text>(), t => t.Content == "Paused" && t.IsActiveAndEnabled);
        // Drawn after the game's canvas and the popups' one.
        Assert.True(layer.SceneObject.GetComponent<Canvas>()!.SortOrder > MainSceneBuilder.PopupSortOrder);

        host.Pause(false);
        host.Step();
        Assert.False(layer.IsShown);
        Assert.Equal("", GameFixture.Errors(host));
    }
}
