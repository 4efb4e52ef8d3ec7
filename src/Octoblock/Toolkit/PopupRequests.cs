using Octoblock.Game;
using Octoblock.Platform;

namespace Octoblock.Toolkit;

/// <summary>
/// Where the game asks for a popup by name. The popup framework listens here; until a listener is
/// attached a request is only logged, so the flow that asks for it never breaks.
/// </summary>
public static class PopupRequests
{
    /// <summary>Raised with the popup's name ("EndPopup", …).</summary>
    public static event Action<string>? Requested;

    /// <summary>Number of requests since start, for tests.</summary>
    public static int Count { get; private set; }

    /// <summary>The last popup asked for.</summary>
    public static string? Last { get; private set; }

    /// <summary>Asks for a popup.</summary>
    public static void ShowPopup(string name)
    {
        Count++;
        Last = name;
        Engine.Current?.Log.Info($"Popup requested: {name}");
        TraceEvents.Popup(name);
        Requested?.Invoke(name);
    }
}
