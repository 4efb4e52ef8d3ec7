using System.Globalization;
using System.Numerics;
using System.Text;
using Octoblock.Configuration;
using Octoblock.Platform.Assets;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Web;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Services;

/// <summary>
/// The more-games screen: a grid of 31 slots filled with other apps from a list the web service sends.
/// Entries are numbered by a running count that alternates one large entry with two pairs of small ones;
/// an entry shows the app's name at once, its icon when it arrives, and only then opens the app's link
/// when tapped. The list is asked for the first time the screen is shown; the back key hides it.
/// </summary>
public sealed class SplaceExit : Component
{
    /// <summary>The name the trace gives the screen.</summary>
    public const string TraceName = "splaceExit";

    /// <summary>The number of slots in the grid, named "1" to "31".</summary>
    public const int SlotCount = 31;

    /// <summary>Longest label shown; longer names are cut with an ellipsis.</summary>
    public const int MaxLabel = 16;

    /// <summary>Builds a large entry: child 0 the icon, child 1 the name, child 2 the button.</summary>
    public Func<SceneObject>? Banner;

    /// <summary>Builds a small entry, laid out as <see cref="Banner"/>.</summary>
    public Func<SceneObject>? Banner1;

    /// <summary>Backgrounds of small entries by their position in a pair of slots (at least four).</summary>
    public Sprite[] bannerSpite = Array.Empty<Sprite>();

    /// <summary>Shown in an entry until its icon has arrived.</summary>
    public Sprite? logo;

    /// <summary>The grid; its direct children are the slots "1" to "31".</summary>
    public Transform? content;

    /// <summary>The last list received.</summary>
    public AppData1? ac1;

    /// <summary>The number of the list to ask the service for.</summary>
    public int id;

    /// <summary>The running count of placed entries; it only grows, so a second list continues the numbering.</summary>
    public int count = 4;

    /// <summary>The service's list address, to which <see cref="id"/> is appended; empty leaves the screen as built.</summary>
    public string listAddress = "";

    /// <summary>The button that hides the screen.</summary>
    public Button? closeButton;

    private bool asked;

    /// <summary>The slot of the entry numbered <paramref name="c"/> (5 and up): one large, then two pairs of small.</summary>
    public static int SlotOf(int c)
    {
        int g = (c - 5) / 5, r = c % 5;
        return r == 0 ? 3 * g + 1 : r <= 2 ? 3 * g + 2 : 3 * g + 3;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (closeButton != null) closeButton.OnClick += Hide;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (asked) return;
        asked = true;
        if (string.IsNullOrEmpty(listAddress))
        {
            Engine.Log.Info("more games: no list address is set; the screen stays empty");
            return;
        }
        GetAds();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!Engine.Trace.Enabled || closeButton == null) return;
        PopupTrace.Popup(TraceName, [("close", PopupTrace.WindowRect(Engine.Screen, closeButton))]);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (!SceneObject.IsDestroyed) PopupTrace.PopupClosed(TraceName);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (closeButton != null) closeButton.OnClick -= Hide;
    }

    /// <summary>Hides the screen.</summary>
    public void Hide() => SceneObject.SetActive(false);

    // The request is handed back on the main thread a frame or more later; the screen may be hidden or
    // gone by then, and a hidden screen still takes its list.
    private void GetAds()
    {
        var url = listAddress + id.ToString(CultureInfo.InvariantCulture);
        Engine.Web.Get(url, WebLimits.Document, result =>
        {
            if (IsDestroyed) return;
            if (!result.Ok)
            {
                Engine.Log.Warning($"more games: the list did not arrive ({result.Error})");
                return;
            }
            ProcessJson(result.Text);
        });
    }

    /// <summary>Lays out a received list after what is already shown.</summary>
    internal void ProcessJson(string jsonString)
    {
        var list = AppData1.FromJson(jsonString, out var error);
        if (list == null)
        {
            Engine.Log.Warning($"more games: the list is {error}; nothing is shown");
            return;
        }
        ac1 = list;
        foreach (var e in list.data)
        {
            count += 1;
            int c = count;
            bool large = c % 5 == 0;
            // Counts past the last slot have nowhere to go: nothing is made for them.
            var slot = FindSlot(SlotOf(c));
            var template = large ? Banner : Banner1;
            if (slot == null || template == null) continue;

            var clone = Engine.Clone(template);
            clone.Name = "Entry " + c.ToString(CultureInfo.InvariantCulture);
            if (ChildOf(clone, 0)?.GetComponent<Image>() is { } placeholder) placeholder.Sprite = logo;
            slot.SetActive(true);
            if (!large && clone.GetComponent<Image>() is { } background && (c % 5) - 1 < bannerSpite.Length)
                background.Sprite = bannerSpite[(c % 5) - 1];
            clone.Transform.SetParent(slot.Transform);
            clone.Transform.LocalPosition = Vector3.Zero;
            clone.Transform.LocalScale = Vector3.One;
            if (clone.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = Vector2.Zero;
            if (ChildOf(clone, 1)?.GetComponent<Text>() is { } label) label.Content = Label(e.application_name);
            AppImage(e.icon_link, e.application_link, clone, c);
        }
    }

    // The icon is written to a file of our own naming, one per entry number, so a second list replaces
    // nothing a shown entry still draws. The downloader checks the picture and writes the file off the main
    // thread; until both are done the entry keeps the placeholder, and a refused picture leaves it there.
    private void AppImage(string img, string url, SceneObject logo, int c)
    {
        var name = "more_games_icon_" + c.ToString(CultureInfo.InvariantCulture);
        var path = DownloadedImage.PathFor(Engine.DataDirectory, name, out var badName)
            ?? throw new InvalidOperationException($"{name}: {badName}");
        Engine.Web.Keep(img, WebLimits.Icon, path, DownloadedImage.WhyNot, result =>
        {
            if (logo.IsDestroyed) return;
            // Earlier builds kept a JPEG under its own extension; it is never drawn again.
            var texture = DownloadedImage.Kept(result, out var error, stale: Path.ChangeExtension(path, ".jpg"));
            if (texture == null)
            {
                Engine.Log.Warning($"more games: the icon {Log.Quote(img)} did not arrive ({error}); its entry keeps the placeholder");
                return;
            }
            // Every game builds its own screen and downloads its icons again.
            Engine.UnloadWithScene(texture);
            var sprite = new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), AssetStore.DefaultPixelsPerUnit,
                new Vector2(0.5f, 0.5f), "more_games_icon");
            if (ChildOf(logo, 0)?.GetComponent<Image>() is { } icon) icon.Sprite = sprite;
            if (ChildOf(logo, 2)?.GetComponent<Button>() is { } button)
            {
                button.RemoveAllListeners();
                // Opened only through the link opener: allowed schemes, no shell.
                var link = AppValues.DesktopLink(url);
                button.OnClick += () => Engine.Links.Open(link);
            }
        });
    }

    private SceneObject? FindSlot(int number)
    {
        if (content == null) return null;
        var name = number.ToString(CultureInfo.InvariantCulture);
        foreach (var child in content.Children)
            if (child.SceneObject.Name == name) return child.SceneObject;
        return null;
    }

    private static SceneObject? ChildOf(SceneObject entry, int index) =>
        index < entry.Transform.Children.Count ? entry.Transform.Children[index].SceneObject : null;

    /// <summary>A name as one short line: controls become spaces and a long name is cut.</summary>
    internal static string Label(string name)
    {
        var text = new StringBuilder(Math.Min(name.Length, MaxLabel + 1));
        foreach (var c in name)
        {
            if (text.Length == MaxLabel)
            {
                // Never keep half of a character that takes two code units.
                text.Length = char.IsHighSurrogate(text[MaxLabel - 2]) ? MaxLabel - 2 : MaxLabel - 1;
                text.Append('…');
                break;
            }
            text.Append(char.IsControl(c) ? ' ' : c);
        }
        return text.ToString();
    }
}
