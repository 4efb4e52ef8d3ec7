namespace Octoblock.Toolkit.Popups;

/// <summary>The one duration of every popup's opening and closing animation.</summary>
public static class UIConstants
{
    /// <summary>Seconds a popup takes to open.</summary>
    public const float SHOW_DURATION = 0.3f;

    /// <summary>Seconds a popup takes to close.</summary>
    public const float HIDE_DURATION = 0.3f;
}
