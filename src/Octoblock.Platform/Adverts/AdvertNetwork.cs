using System.Runtime.CompilerServices;
using System.Text.Json;
using Octoblock.Platform.Core;
using Octoblock.Platform.Input;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Adverts;

/// <summary>
/// The local test advertising network: it answers loads after <see cref="AdvertSettings.LoadSeconds"/>,
/// filling or failing as <see cref="Settings"/> say, and draws its banners and its full-screen adverts
/// as overlays above the game. A full-screen advert takes every press until its close button is pressed
/// and released, and the keys: its close button holds the focus, Enter or Space presses it and the back
/// key closes the advert too; a press on a banner is the banner's. One network per engine, on an object
/// kept across scene loads; its answers come in its own Update, on the main thread.
/// </summary>
public sealed class AdvertNetwork : Component, IKeyboardOverlay
{
    /// <summary>Overlay order: above everything the game draws.</summary>
    public const int OverlayOrder = 1000;

    /// <summary>The network's own adapter name in the start-up status.</summary>
    public const string AdapterName = "LocalTestNetwork";

    private static readonly ConditionalWeakTable<Engine, AdvertNetwork> Networks = new();

    private readonly List<(float Left, Action Action)> pending = new();
    private readonly List<(float Left, Action Action)> due = new();
    private readonly List<string> partners = new();
    private readonly List<AdvertBanner> banners = new();
    private readonly Action<DrawList> draw;
    private readonly Func<PointerInput, bool> takePointer;
    private FullScreenAdvert? showing;
    private bool closeHeld;

    /// <summary>Made through <see cref="For"/>.</summary>
    public AdvertNetwork()
    {
        draw = Draw;
        takePointer = TakePointer;
    }

    /// <summary>The engine's network, made on first use.</summary>
    public static AdvertNetwork For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Find(engine) is { } live) return live;
        var so = new SceneObject(engine, "Advert network") { KeepAcrossLoads = true };
        return so.AddComponent<AdvertNetwork>();
    }

    /// <summary>The engine's network, or null if none was made (or it was destroyed).</summary>
    public static AdvertNetwork? Find(Engine engine) =>
        Networks.TryGetValue(engine, out var n) && !n.IsDestroyed ? n : null;

    /// <summary>Fill, latency and failures.</summary>
    public AdvertSettings Settings { get; } = new();

    /// <summary>The pictures adverts are drawn with; null draws plain rectangles.</summary>
    public AdvertArt? Art { get; set; }

    /// <summary>True once the start request has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen advert on screen, or null.</summary>
    public FullScreenAdvert? Showing => showing;

    /// <summary>The close button of the full-screen advert on screen (game-screen pixels), or null.</summary>
    public RectF? CloseButton => showing == null ? null : CloseRect();

    /// <summary>The banners made and not destroyed.</summary>
    public IReadOnlyList<AdvertBanner> Banners => banners;

    /// <summary>Starts a mediation partner's adapter; it reports ready once the network has started.</summary>
    public void InitializeAdapter(string name)
    {
        if (!partners.Contains(name)) partners.Add(name);
    }

    /// <summary>Starts the network; <paramref name="completed"/> receives every adapter's state <see cref="AdvertSettings.InitSeconds"/> later.</summary>
    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>>? completed)
    {
        After(Settings.InitSeconds, () =>
        {
            IsInitialized = true;
            var states = new Dictionary<string, AdapterState>(StringComparer.Ordinal) { [AdapterName] = AdapterState.Ready };
            foreach (var p in partners) states[p] = AdapterState.Ready;
            completed?.Invoke(states);
        });
    }

    /// <summary>Runs <paramref name="action"/> in the network's Update once <paramref name="seconds"/> of real time have passed.</summary>
    internal void After(float seconds, Action action) => pending.Add((seconds, action));

    /// <inheritdoc/>
    protected override void Awake()
    {
        Networks.AddOrUpdate(Engine, this);
        Engine.AddOverlay(OverlayOrder, draw, takePointer);
        Engine.Focus.AddOverlay(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Networks.TryGetValue(Engine, out var n) && n == this) Networks.Remove(Engine);
        Engine.RemoveOverlay(draw);
        Engine.Focus.RemoveOverlay(this);
    }

    bool IKeyboardOverlay.TakesKeys => showing != null;

    RectF IKeyboardOverlay.FocusRect => CloseRect();

    void IKeyboardOverlay.PressFocused() => CloseShowing();

    // The test network lets every full-screen advert be closed at any time, as its close button does.
    void IKeyboardOverlay.Back() => CloseShowing();

    /// <inheritdoc/>
    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        showing?.Tick(dt);
        if (pending.Count == 0) return;
        // Answers may ask for more: those wait for the next frame.
        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var (left, action) = pending[i];
            left -= dt;
            if (left <= 0)
            {
                due.Add((left, action));
                pending.RemoveAt(i);
            }
            else
            {
                pending[i] = (left, action);
            }
        }
        // Oldest request first.
        for (int i = due.Count - 1; i >= 0; i--)
        {
            try
            {
                due[i].Action();
            }
            catch (Exception ex)
            {
                Engine.Log.Error("Test advert network: an advert callback failed", ex);
            }
        }
    }

    internal bool TryShow(FullScreenAdvert ad)
    {
        if (showing != null)
        {
            Engine.Log.Warning($"Test advert network: a {showing.Kind} advert is on screen; the {ad.Kind} advert waits for a later show");
            return false;
        }
        showing = ad;
        closeHeld = false;
        var close = CloseRect();
        Trace("advert", ad.Kind, w => WriteButtons(w, close));
        return true;
    }

    /// <summary>Takes a destroyed advert off the screen without a closed event.</summary>
    internal void TakeDown(FullScreenAdvert ad)
    {
        if (showing != ad) return;
        showing = null;
        Trace("advert_closed", ad.Kind);
    }

    /// <summary>Closes the full-screen advert on screen, as its close button does.</summary>
    public void CloseShowing()
    {
        if (showing is not { } ad) return;
        showing = null;
        closeHeld = false;
        Trace("advert_closed", ad.Kind);
        ad.RaiseClosed();
    }

    internal void AddBanner(AdvertBanner banner) => banners.Add(banner);

    internal void RemoveBanner(AdvertBanner banner) => banners.Remove(banner);

    internal void BannerDisplayChanged(AdvertBanner banner)
    {
        if (!banner.IsDisplayed)
        {
            Trace("advert_closed", "banner");
            return;
        }
        var rect = banner.Rect;
        Trace("advert", "banner", w =>
        {
            w.WriteString("unit", banner.UnitId);
            WriteRect(w, "rect", rect);
        });
    }

    /// <summary>Where a banner of a size sits at an edge, in game-screen pixels: centred, scaled to the screen's width.</summary>
    public RectF BannerRect(AdvertSize size, AdvertPosition position)
    {
        float scale = Scale();
        float w = MathF.Min(size.Width * scale, Engine.Screen.Width);
        float h = size.Height * scale;
        float y = position == AdvertPosition.Bottom ? Engine.Screen.Height - h : 0;
        return new RectF((Engine.Screen.Width - w) / 2, y, w, h);
    }

    // Sized as on a 360 × 640 phone screen, by the screen's shorter way round against that shape: a wide
    // window keeps its banner as low as a tall one's, so it never covers the tray.
    private float Scale() => MathF.Min(Engine.Screen.Width / 360f, Engine.Screen.Height / 640f);

    private RectF CloseRect()
    {
        float scale = Scale();
        float side = 40 * scale, margin = 12 * scale;
        return new RectF(Engine.Screen.Width - margin - side, margin, side, side);
    }

    private RectF PanelRect()
    {
        float aspect = Art is { } art ? art.Panel.Source.Height / art.Panel.Source.Width : 1.15f;
        // Eight tenths of the screen's width, or of its height where that is the tighter limit.
        float w = MathF.Min(Engine.Screen.Width * 0.8f, Engine.Screen.Height * 0.8f / aspect);
        float h = w * aspect;
        return new RectF((Engine.Screen.Width - w) / 2, (Engine.Screen.Height - h) / 2, w, h);
    }

    private bool TakePointer(PointerInput pointer)
    {
        if (showing != null)
        {
            var close = CloseRect();
            if (pointer.Pressed) closeHeld = close.Contains(pointer.Position);
            if (pointer.Released)
            {
                bool click = closeHeld && close.Contains(pointer.Position);
                closeHeld = false;
                if (click) CloseShowing();
            }
            else if (!pointer.Held)
            {
                closeHeld = false;
            }
            return true;
        }
        if (!pointer.Pressed) return false;
        for (int i = 0; i < banners.Count; i++)
            if (banners[i].IsDisplayed && banners[i].Rect.Contains(pointer.Position)) return true;
        return false;
    }

    private void Draw(DrawList list)
    {
        var font = Engine.Interface.DefaultFont;
        for (int i = 0; i < banners.Count; i++)
            if (banners[i].IsDisplayed) DrawBanner(list, banners[i].Rect, font);
        if (showing != null) DrawFullScreen(list, showing, font);
    }

    private static readonly Color4 BannerFace = new(0.97f, 0.97f, 0.95f);
    private static readonly Color4 BannerEdge = new(0.55f, 0.58f, 0.66f);
    private static readonly Color4 BadgeFace = new(0.98f, 0.76f, 0.22f);
    private static readonly Color4 Ink = new(0.12f, 0.13f, 0.2f);
    private static readonly Color4 Dim = new(0.02f, 0.03f, 0.08f, 0.88f);
    private static readonly Color4 BarBack = new(0.1f, 0.1f, 0.18f);
    private static readonly Color4 BarFill = new(0.35f, 0.85f, 0.45f);

    private static void DrawBanner(DrawList list, RectF r, Font? font)
    {
        float edge = MathF.Max(1, r.Height * 0.04f);
        list.AddRectangle(r, BannerEdge);
        list.AddRectangle(new RectF(r.X + edge, r.Y + edge, r.Width - 2 * edge, r.Height - 2 * edge), BannerFace);
        var badge = new RectF(r.X + r.Height * 0.2f, r.Y + r.Height * 0.25f, r.Height * 0.7f, r.Height * 0.5f);
        list.AddRectangle(badge, BadgeFace);
        if (font == null) return;
        list.AddText("Ad", font, r.Height * 0.3f, badge, TextAlign.Center, Ink);
        var text = new RectF(badge.Right + r.Height * 0.2f, r.Y, r.Right - badge.Right - r.Height * 0.4f, r.Height);
        list.AddText("Test banner advert", font, r.Height * 0.34f, text, TextAlign.Center, Ink);
    }

    private void DrawFullScreen(DrawList list, FullScreenAdvert ad, Font? font)
    {
        var screen = new RectF(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        list.AddRectangle(screen, Dim);
        var panel = PanelRect();
        var art = Art;
        if (art != null) Sprite(list, art.Panel, panel);
        else list.AddRectangle(panel, BannerEdge);

        var ribbon = new RectF(panel.X - panel.Width * 0.06f, panel.Y - panel.Width * 0.1f, panel.Width * 1.12f, panel.Width * 0.224f);
        if (art != null) Sprite(list, art.Ribbon, ribbon);
        else list.AddRectangle(ribbon, BadgeFace);

        float unit = panel.Width / 10;
        if (font != null)
        {
            list.AddText("Test advert", font, unit * 0.62f, ribbon with { Height = ribbon.Height * 0.8f }, TextAlign.Center, Ink);
            var caption = new RectF(panel.X, panel.Y + panel.Height * 0.3f, panel.Width, unit * 1.2f);
            list.AddText(ad.Caption, font, unit * 0.75f, caption, TextAlign.Center, Color4.White);
            var unitLine = new RectF(panel.X, panel.Y + panel.Height * 0.72f, panel.Width, unit);
            list.AddText(ad.UnitId, font, unit * 0.38f, unitLine, TextAlign.Center, new Color4(0.7f, 0.74f, 0.9f));
        }
        float progress = ad.Progress;
        if (progress >= 0)
        {
            var bar = new RectF(panel.X + unit, panel.Y + panel.Height * 0.55f, panel.Width - 2 * unit, unit * 0.4f);
            list.AddRectangle(bar, BarBack);
            list.AddRectangle(bar with { Width = bar.Width * progress }, BarFill);
        }

        var close = CloseRect();
        if (art != null)
        {
            Sprite(list, art.RoundButton, close);
            float inset = close.Width * 0.22f;
            Sprite(list, art.CloseIcon, new RectF(close.X + inset, close.Y + inset, close.Width - 2 * inset, close.Height - 2 * inset));
        }
        else
        {
            list.AddRectangle(close, Color4.White);
            if (font != null) list.AddText("X", font, close.Height * 0.6f, close, TextAlign.Center, Ink);
        }
    }

    private static void Sprite(DrawList list, Sprite sprite, RectF at) =>
        list.AddSprite(sprite.Texture, sprite.Source, at, System.Numerics.Vector2.Zero, 0, Color4.White);

    /// <summary>Writes an advert event with its kind; nothing is built when tracing is off.</summary>
    internal void Trace(string name, string kind, Action<Utf8JsonWriter>? more = null)
    {
        if (!Engine.Trace.Enabled) return;
        Engine.Trace.Write(name, w =>
        {
            w.WriteString("kind", kind);
            more?.Invoke(w);
        });
    }

    private void WriteButtons(Utf8JsonWriter w, RectF close)
    {
        w.WriteString("unit", showing?.UnitId);
        w.WriteStartObject("buttons");
        WriteRect(w, "close", close);
        w.WriteEndObject();
    }

    /// <summary>A game-screen rectangle in window pixels, where a mouse must go to hit it.</summary>
    private void WriteRect(Utf8JsonWriter w, string name, RectF r)
    {
        var a = Engine.Screen.ToWindow(new System.Numerics.Vector2(r.X, r.Y));
        var b = Engine.Screen.ToWindow(new System.Numerics.Vector2(r.Right, r.Bottom));
        w.WriteStartObject(name);
        w.WriteNumber("x", MathF.Round(a.X, 1));
        w.WriteNumber("y", MathF.Round(a.Y, 1));
        w.WriteNumber("w", MathF.Round(b.X - a.X, 1));
        w.WriteNumber("h", MathF.Round(b.Y - a.Y, 1));
        w.WriteEndObject();
    }
}
