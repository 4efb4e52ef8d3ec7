using Octoblock.Platform.Storage;

namespace Octoblock.Configuration;

/// <summary>
/// Every value the game stores in the preferences, with its type and the value read while it is absent.
/// The key texts are the stored format: renaming one loses what players have stored under it.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>Sound effects: 0 (or missing) on, 1 off.</summary>
    public static readonly IntPreference Sound = new("Sound");

    /// <summary>Music: 0 (or missing) on, 1 off.</summary>
    public static readonly IntPreference SoundBG = new("SoundBG");

    /// <summary>The best score of the game in play's board.</summary>
    public static readonly IntPreference Best = new("best");

    /// <summary>The saved game's text; empty when none.</summary>
    public static readonly StringPreference ContinueData = new("continuedata");

    /// <summary>1 while a saved game is waiting, 0 when not.</summary>
    public static readonly IntPreference Continue = new("continue");

    /// <summary>The level, 1 when missing.</summary>
    public static readonly IntPreference Level = new("level", 1);

    /// <summary>The highest level, 1 when missing.</summary>
    public static readonly IntPreference MaxLevel = new("maxlevel", 1);

    /// <summary>The move type.</summary>
    public static readonly IntPreference TypeMove = new("typemove");

    /// <summary>The time value.</summary>
    public static readonly IntPreference Time = new("time");

    /// <summary>The stars of one level, 1 when missing.</summary>
    public static IntPreference Star(int index) => new("star" + index, 1);

    /// <summary>The all-time high score.</summary>
    public static readonly IntPreference HighScore = new("high_score");

    /// <summary>Games started.</summary>
    public static readonly IntPreference PlayCount = new("play_count");

    /// <summary>App openings.</summary>
    public static readonly IntPreference OpenAppCount = new("open_app_count");

    /// <summary>Times the rate prompt was shown.</summary>
    public static readonly IntPreference ShowRateCount = new("show_rate_count");

    /// <summary>Clicks on new game.</summary>
    public static readonly IntPreference ClickNewGameCount = new("click_new_game_count");

    /// <summary>1 once the player has rated the app.</summary>
    public static readonly IntPreference IsRated = new("is_rated");

    /// <summary>The end of a game: 0 (or missing) the end popup, 1 the full game-over screen.</summary>
    public static readonly IntPreference EndScreen = new("end_screen");

    /// <summary>Where a piece held by the mouse hangs: the text <c>mouse</c> (when missing) or <c>finger</c>.</summary>
    public static readonly StringPreference DragLift = new("drag_lift", "mouse");

    /// <summary>Undo of the last drop: 1 on, 0 (or missing) off.</summary>
    public static readonly IntPreference Undo = new("undo");

    /// <summary>1 draws one frame per two refreshes to save power; 0 (or missing) every refresh while anything moves.</summary>
    public static readonly IntPreference BatterySaver = new("battery_saver");

    /// <summary>1 once the first game's lessons have been shown or skipped; 0 (or missing) shows them in the next game.</summary>
    public static readonly IntPreference TutorialDone = new("tutorial_done");

    /// <summary>The look of the game: <c>classic</c> (when missing), <c>dark</c> or <c>contrast</c>.</summary>
    public static readonly StringPreference Theme = new("theme", "classic");

    /// <summary>Colour-blind marks, a glyph on each block colour: 1 on, 0 (or missing) off.</summary>
    public static readonly IntPreference Marks = new("marks");
}
