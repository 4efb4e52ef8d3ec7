/*
 * Tests the popup base class, its effects and the manager on a few objects built by hand, without
 * the main scene. Build makes a manager and one inactive probe popup with fade, move and scale
 * effects, and the probe counts its hooks so that a test can compare the counts after a known
 * number of frames. With frames of 0.01 s the 0.3 s effects last 30 frames, so the timing tests
 * look at both frame 29 and frame 30. The constructor resets the test world before it makes the
 * host, and Dispose checks the log before it disposes of the host.
 */
using System.Numerics;
using Octoblock.Game.Popups;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Tests.Toolkit.Popups;

/// <summary>The popup protocol on its own: effects side by side, the four hooks, the lookup by exact class.</summary>
public sealed class PopupProtocolTests : IDisposable
{
    private const float Frame = 0.01f;
    /// <summary>
    /// Away from the origin, so an effect that brought the content to (0, 0) instead of back to its
    /// own place would be noticed. The scale of 2 in Build serves the same end.
    /// </summary>
    private static readonly Vector2 Rest = new(10, 20);

    private readonly HeadlessHost host;

    public PopupProtocolTests()
    {
        TestWorld.Reset();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        LogCheck.NothingWentWrong(host.Engine.Log);
        host.Dispose();
    }

    /// <summary>Counts its hooks and records whether it was active when each ran.</summary>
    private class ProbePopup : UIPopup
    {
        public int beforeShow, afterShow, beforeHide, afterHide;
        /// <summary>
        /// Starts as true, so it can become false only if the hook really ran while the object was
        /// inactive.
        /// </summary>
        public bool activeAtAfterHide = true;
        public Dictionary<string, object?>? shownWith;

        protected override void OnBeforeShow(Dictionary<string, object?>? param) => beforeShow++;

        protected override void OnAfterShow(Dictionary<string, object?>? param)
        {
            afterShow++;
            // Keeps the reference itself, so a test can tell that the very dictionary given to
            // ShowPopup arrived.
            shownWith = param;
        }

        protected override void OnBeforeHide() => beforeHide++;

        protected override void OnAfterHide()
        {
            afterHide++;
            activeAtAfterHide = SceneObject.ActiveSelf;
        }
    }

    /// <summary>
    /// Adds nothing to its base. It exists to be a subclass that a lookup by "is" would wrongly
    /// accept, as does the lookalike below.
    /// </summary>
    private sealed class OtherProbe : ProbePopup { }

    private sealed class ConfirmLookalike : ConfirmPopup { }

    private (UIManager Manager, ProbePopup Probe, RectTransform Content) Build()
    {
        // Filled in by the callback, which has run by the time Engine.Build returns. The
        // null-forgiving values only satisfy the compiler until then.
        UIManager manager = null!;
        ProbePopup probe = null!;
        RectTransform content = null!;
        host.Engine.Build(() =>
        {
            var root = new SceneObject("UIManager");
            manager = root.AddComponent<UIManager>();
            var so = new SceneObject("Probe", root.Transform);
            so.AddComponent<CanvasGroup>();
            var contentObject = new SceneObject("Content", so.Transform);
            content = contentObject.AddComponent<RectTransform>();
            // Place and scale are set before the effects are added, and they are the values an
            // opening must end on.
            content.AnchoredPosition = Rest;
            contentObject.Transform.LocalScale = new Vector3(2, 2, 1);
            so.AddComponent<PopupEffectFade>();
            so.AddComponent<PopupEffectMove>().moveContent = content;
            so.AddComponent<PopupEffectScale>().scaleContent = contentObject.Transform;
            probe = so.AddComponent<ProbePopup>();
            // A closed popup is an inactive object, so the probe starts out closed and ShowPopup
            // has something to activate.
            so.SetActive(false);
        });
        host.Step(Frame); // the manager gathers its popups on its first frame
        return (manager, probe, content);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.Step(Frame);
    }

    [Fact]
    public void Opening_runs_the_three_effects_side_by_side_and_is_complete_once_after_the_last_at_0_3_s()
    {
        var (manager, probe, content) = Build();
        var group = probe.SceneObject.GetComponent<CanvasGroup>()!;
        var param = new Dictionary<string, object?> { ["text"] = "hi" };

        manager.ShowPopup<ProbePopup>(param);
        // No frame has run since ShowPopup, so the first hook, the activation and the starting
        // values below all happen within the call.
        Assert.Equal(1, probe.beforeShow);
        Assert.True(probe.SceneObject.ActiveSelf);
        // Each effect starts from its own starting point at once.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(Rest + new Vector2(0, 500), content.AnchoredPosition);
        // One and a half times the content's own scale: 2 becomes 3 and 1 becomes 1.5.
        Assert.Equal(new Vector3(3, 3, 1.5f), content.Transform.LocalScale);

        // 15 of 30 frames is t = 0.5, and the ease-out gives 1 - (1 - 0.5)^2 = 0.75.
        Frames(15);
        // Half way: quadratic ease-out of the fade, the slide still above its place.
        Assert.Equal(0.75f, group.Alpha, 3);
        Assert.True(content.AnchoredPosition.Y < Rest.Y + 500 && content.AnchoredPosition.Y != Rest.Y);
        // 15 + 14 = 29 frames, one short of the end. The frame after that is the 30th and
        // completes the opening.
        Frames(14);
        Assert.Equal(0, probe.afterShow);
        Assert.False(probe.IsFullyShown);
        Frames(1);
        Assert.Equal(1, probe.afterShow);
        Assert.Same(param, probe.shownWith);
        Assert.True(probe.IsFullyShown);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Rest, content.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 1), content.Transform.LocalScale);
        Frames(30);
        Assert.Equal(1, probe.afterShow);
    }

    [Fact]
    public void Closing_ends_when_fade_and_slide_end_though_the_scale_completes_at_once()
    {
        var (manager, probe, content) = Build();
        manager.ShowPopup<ProbePopup>(null);
        Frames(30);

        manager.HidePopup<ProbePopup>();
        Assert.Equal(1, probe.beforeHide);
        Assert.False(probe.IsFullyShown);
        // Checked straight after the hide call: the scale is at its end value at once. The popup
        // must still wait for the slower two effects and not finish with the first.
        Assert.Equal(new Vector3(2, 2, 1), content.Transform.LocalScale);
        Frames(29);
        Assert.True(probe.SceneObject.ActiveSelf);
        Assert.Equal(0, probe.afterHide);
        Frames(1);
        Assert.False(probe.SceneObject.ActiveSelf);
        Assert.Equal(1, probe.afterHide);
        // The last hook runs after the object was switched off, so code in OnAfterHide finds its
        // popup inactive.
        Assert.False(probe.activeAtAfterHide);
        Assert.Equal(0f, probe.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        // The content leaves the way it came, to 500 above its place.
        Assert.Equal(Rest + new Vector2(0, 500), content.AnchoredPosition);
    }

    [Fact]
    public void Opening_twice_in_a_row_runs_every_hook_once_per_opening()
    {
        var (manager, probe, _) = Build();
        manager.ShowPopup<ProbePopup>(null);
        // The second call comes 0.1 s into the first opening, while its effects are still running.
        Frames(10);
        manager.ShowPopup<ProbePopup>(null);
        Assert.Equal(2, probe.beforeShow);
        // 0.6 s is enough for both openings to end, and each of them brings its own OnAfterShow.
        Frames(60);
        Assert.Equal(2, probe.afterShow);

        // And again after a full close: the effects were gathered once and still drive the popup.
        manager.HidePopup<ProbePopup>();
        Frames(30);
        manager.ShowPopup<ProbePopup>(null);
        Frames(30);
        Assert.Equal(3, probe.afterShow);
        Assert.Equal(1, probe.afterHide);
        // Gathering again on each opening and appending would have given 3 x 3 = 9 by now.
        Assert.Equal(3, probe.popupEffects.Length);
    }

    [Fact]
    public void Closing_during_the_opening_leaves_the_popup_closed_not_shown()
    {
        var (manager, probe, _) = Build();
        manager.ShowPopup<ProbePopup>(null);
        // Closes 0.1 s into the opening. The 0.6 s that follow run past the time at which the
        // opening would have ended, so a late completion that marked the popup as shown would be
        // caught.
        Frames(10);
        manager.HidePopup<ProbePopup>();
        Frames(60);
        Assert.False(probe.IsFullyShown);
        Assert.False(probe.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_manager_finds_a_popup_by_its_exact_class_only()
    {
        ConfirmLookalike lookalike = null!;
        OtherProbe other = null!;
        ProbePopup probe = null!;
        UIManager manager = null!;
        host.Engine.Build(() =>
        {
            var root = new SceneObject("UIManager");
            manager = root.AddComponent<UIManager>();
            // Subclasses first: a lookup that took "is T" would find them.
            lookalike = Popup<ConfirmLookalike>(root, "Lookalike");
            // ConfirmPopup shows its question in this field. With it set, a lookup that wrongly
            // chose the lookalike would open it and fail the check on ActiveSelf.
            lookalike.text = lookalike.SceneObject.AddComponent<Text>();
            other = Popup<OtherProbe>(root, "Other");
            probe = Popup<ProbePopup>(root, "Probe");
        });
        Assert.Empty(manager.popups); // gathered when the manager starts, not before
        host.Step(Frame);
        // All three are inactive and are gathered all the same.
        Assert.Equal(3, manager.popups.Count);

        // The only candidate is a subclass of the class asked for, so nothing may open.
        manager.ShowPopup<ConfirmPopup>(new Dictionary<string, object?> { ["text"] = "", ["onYes"] = null, ["onNo"] = null });
        manager.ShowPopup<ProbePopup>(null);
        Assert.False(lookalike.SceneObject.ActiveSelf);
        Assert.Equal(0, other.beforeShow);
        Assert.Equal(1, probe.beforeShow);
        // Not found: nothing happens, nothing is reported.
        manager.HidePopup<EndPopup>();
        // The log check in Dispose backs this up: no warnings are announced to it as expected.
        manager.ShowNotify("none here", null);
    }

    /// <summary>
    /// Makes the least that can open and close: a group, a fade and the popup itself, on a child of
    /// the manager's object. It is switched off last, as a closed popup is.
    /// </summary>
    private static T Popup<T>(SceneObject root, string name) where T : UIPopup, new()
    {
        var so = new SceneObject(name, root.Transform);
        so.AddComponent<CanvasGroup>();
        so.AddComponent<PopupEffectFade>();
        var popup = so.AddComponent<T>();
        so.SetActive(false);
        return popup;
    }
}
