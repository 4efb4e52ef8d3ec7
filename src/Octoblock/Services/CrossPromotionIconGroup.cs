using System.Collections;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Routines;

namespace Octoblock.Services;

/// <summary>
/// A group of icon slots placed in a screen: shows a random choice of the promoted games while it is
/// enabled, a new choice every 20 seconds, and stays hidden while there are none.
/// </summary>
public sealed class CrossPromotionIconGroup : Component
{
    /// <summary>Seconds between two choices.</summary>
    public const float RefreshSeconds = 20f;

    /// <summary>The group's background image.</summary>
    public Image? bg;

    /// <summary>Background colours, one picked at random each time games are shown.</summary>
    public Color4[] bgColors = [];

    /// <summary>Every icon slot below the group, inactive ones included.</summary>
    public CrossPromotionIcon[] icons = [];

    /// <summary>Shows (alpha 1) or hides (alpha 0) the whole group.</summary>
    public CanvasGroup? canvasGroup;

    private RoutineHandle refresh;

    /// <inheritdoc/>
    protected override void Awake()
    {
        icons = SceneObject.GetComponentsInChildren<CrossPromotionIcon>(true).ToArray();
        canvasGroup = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => CheckToShow();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        refresh.Stop();
        refresh = default;
    }

    /// <summary>Picks and shows a new set of games, then asks again in 20 s.</summary>
    public void CheckToShow()
    {
        SetShown(false);
        var games = CrossPromotionManager.Instance?.RandomGames(icons.Length) ?? [];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i].SceneObject.SetActive(i < games.Count);
            if (i < games.Count) icons[i].Show(games[i]);
        }
        if (games.Count > 0)
        {
            if (bg != null && bgColors.Length > 0) bg.Color = bgColors[Engine.Random.Next(bgColors.Length)];
            SetShown(true);
        }
        refresh.Stop();
        refresh = StartRoutine(RefreshLater());
    }

    private IEnumerator RefreshLater()
    {
        yield return Wait.Seconds(RefreshSeconds);
        refresh = default; // this one is over: the next is scheduled by the call below
        CheckToShow();
    }

    // A hidden group takes no presses either: its icons must not open anything unseen.
    private void SetShown(bool shown)
    {
        canvasGroup!.Alpha = shown ? 1f : 0f;
        canvasGroup.BlocksRaycasts = shown;
        canvasGroup.Interactable = shown;
    }
}
