using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Rendering;
using Octoblock.Platform.Storage;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Game.Screens;

/// <summary>
/// The settings screen over the game: one row per setting, each a button that steps its setting on, stores it
/// and makes it take effect at once. Its close button and the back key close it.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>The name the trace gives the screen.</summary>
    public const string TraceName = "settings";

    /// <summary>One row: the button, the text that shows its value and the name the trace gives it.</summary>
    public sealed record Row(string Name, Button Button, Text Value);

    /// <summary>The sound-effects row.</summary>
    public Row sound = null!;

    /// <summary>The music row.</summary>
    public Row music = null!;

    /// <summary>The end of a game: the popup or the full screen.</summary>
    public Row endScreen = null!;

    /// <summary>The undo row.</summary>
    public Row undo = null!;

    /// <summary>The look of the game.</summary>
    public Row theme = null!;

    /// <summary>The colour-blind marks row.</summary>
    public Row marks = null!;

    /// <summary>The close button.</summary>
    public Button closeButton = null!;

    /// <summary>The exit panel's sound and music switches, shown anew after a change here.</summary>
    public Settingbar? exitSwitches;

    /// <summary>Makes the undo button for the game in play (the first time undo comes on in it).</summary>
    public Action makeUndoButton = () => { };

    /// <summary>The look's name to its title on the row.</summary>
    public Func<string, string> themeTitle = name => name;

    /// <summary>The look stored after the one stored now.</summary>
    public Func<string, string> nextTheme = name => name;

    /// <summary>Makes the stored look the one scenes are built with.</summary>
    public Action useTheme = () => { };

    /// <summary>Builds the scene anew (in the look just stored); the game in play is saved first and taken back after.</summary>
    public Action? rebuild;

    /// <summary>Set before a rebuild: the new scene opens the screen again, on its look's row.</summary>
    public static bool ReopenNext { get; set; }

    private Row[] Rows => [sound, music, endScreen, undo, theme, marks];

    /// <inheritdoc/>
    protected override void Awake()
    {
        sound.Button.OnClick += ToggleSound;
        music.Button.OnClick += ToggleMusic;
        endScreen.Button.OnClick += ToggleEndScreen;
        undo.Button.OnClick += ToggleUndo;
        theme.Button.OnClick += NextTheme;
        marks.Button.OnClick += ToggleMarks;
        closeButton.OnClick += Close;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        ShowValues();
        if (!Engine.Trace.Enabled) return;
        var screen = Engine.Screen;
        var buttons = new List<(string Name, RectF Rect)>();
        foreach (var row in Rows) buttons.Add((row.Name, PopupTrace.WindowRect(screen, row.Button)));
        buttons.Add(("close", PopupTrace.WindowRect(screen, closeButton)));
        PopupTrace.Popup(TraceName, buttons);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (!SceneObject.IsDestroyed) PopupTrace.PopupClosed(TraceName);
    }

    /// <summary>Shows the screen.</summary>
    public void Open() => SceneObject.SetActive(true);

    /// <summary>Closes the screen; what was under it (the game, the exit panel) is back.</summary>
    public void Close() => SceneObject.SetActive(false);

    /// <summary>Sound effects on or off, as the score panel's and the exit panel's switches do.</summary>
    public void ToggleSound()
    {
        var prefs = Engine.Prefs;
        bool on = prefs.Get(PreferenceKeys.Sound) != 0;
        prefs.Set(PreferenceKeys.Sound, on ? 0 : 1);
        var audio = MainAudio.Main;
        if (on) audio?.SoundOn();
        else audio?.SoundOff();
        if (MainCanvas.Main?.inGameScript?.soundToggle is { } toggle) toggle.IsOn = on;
        Changed(sound.Name, OnOff(on));
        audio?.PlaySound(TypeAudio.SoundClick);
    }

    /// <summary>The music on or off.</summary>
    public void ToggleMusic()
    {
        var prefs = Engine.Prefs;
        bool on = prefs.Get(PreferenceKeys.SoundBG) != 0;
        prefs.Set(PreferenceKeys.SoundBG, on ? 0 : 1);
        if (on) MainAudio.Main?.SoundBgOn();
        else MainAudio.Main?.SoundBgOff();
        Changed(music.Name, OnOff(on));
    }

    /// <summary>The end of a game: the popup or the full game-over screen, read when the next game ends.</summary>
    public void ToggleEndScreen()
    {
        var prefs = Engine.Prefs;
        bool full = prefs.Get(PreferenceKeys.EndScreen) != 1;
        prefs.Set(PreferenceKeys.EndScreen, full ? 1 : 0);
        Changed(endScreen.Name, full ? "full" : "popup");
    }

    /// <summary>Undo on or off; the button appears or goes in the game in play.</summary>
    public void ToggleUndo()
    {
        var prefs = Engine.Prefs;
        bool on = !UndoControl.IsOnIn(prefs);
        prefs.Set(PreferenceKeys.Undo, on ? 1 : 0);
        UndoControl.Main?.Switch(on, makeUndoButton);
        Changed(undo.Name, OnOff(on));
    }

    /// <summary>The next look: stored, then the scene is built anew in it around the game in play.</summary>
    public void NextTheme()
    {
        var prefs = Engine.Prefs;
        string next = nextTheme(prefs.Get(PreferenceKeys.Theme));
        prefs.Set(PreferenceKeys.Theme, next);
        Changed(theme.Name, next);
        useTheme();
        // Outside play (a game just ended) the look shows from the next game: building anew now would drop the end.
        if (rebuild == null || MainState.state != MainState.State.Ingame || MainObjControl.Instant == null) return;
        ReopenNext = true;
        SceneRebuild.AroundGameInPlay(Engine, rebuild);
    }

    /// <summary>Colour-blind marks on or off; the blocks follow the stored value.</summary>
    public void ToggleMarks()
    {
        var prefs = Engine.Prefs;
        bool on = prefs.Get(PreferenceKeys.Marks) != 1;
        prefs.Set(PreferenceKeys.Marks, on ? 1 : 0);
        Changed(marks.Name, OnOff(on));
    }

    /// <summary>Each row's value as stored now.</summary>
    public void ShowValues()
    {
        var prefs = Engine.Prefs;
        sound.Value.Content = prefs.Get(PreferenceKeys.Sound) == 0 ? "On" : "Off";
        music.Value.Content = prefs.Get(PreferenceKeys.SoundBG) == 0 ? "On" : "Off";
        endScreen.Value.Content = prefs.Get(PreferenceKeys.EndScreen) == 1 ? "Full screen" : "Popup";
        undo.Value.Content = UndoControl.IsOnIn(prefs) ? "On" : "Off";
        theme.Value.Content = themeTitle(prefs.Get(PreferenceKeys.Theme));
        marks.Value.Content = prefs.Get(PreferenceKeys.Marks) == 1 ? "On" : "Off";
    }

    private void Changed(string name, string value)
    {
        TraceEvents.Setting(name, value);
        exitSwitches?.ShowStored();
        ShowValues();
    }

    private static string OnOff(bool on) => on ? "on" : "off";
}
