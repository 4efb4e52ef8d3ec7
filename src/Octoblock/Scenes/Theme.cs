using System.Numerics;
using Octoblock.Platform.Rendering;

namespace Octoblock.Scenes;

/// <summary>
/// The look of the interface in one table: its colours, its font sizes and the sizes its builders share.
/// The builders read <see cref="Current"/> as they build a scene; a component keeps what it was given, so a
/// new theme shows from the next scene load. Where each element sits stays with the builder that places it.
/// </summary>
public sealed partial record Theme
{
    /// <summary>The theme the game ships with.</summary>
    public static readonly Theme Default = new();

    /// <summary>The theme the next scene is built with.</summary>
    public static Theme Current { get; set; } = Default;

    /// <summary>The colours.</summary>
    public ThemeColours Colours { get; init; } = new();

    /// <summary>Font sizes, in canvas units unless named as world units.</summary>
    public ThemeFonts Fonts { get; init; } = new();

    /// <summary>Sizes shared by several elements, in canvas units.</summary>
    public ThemeMetrics Metrics { get; init; } = new();
}

/// <summary>The interface's colours.</summary>
public sealed record ThemeColours
{
    /// <summary>Text and the faces of the usual buttons.</summary>
    public Color4 Text { get; init; } = Color4.White;

    /// <summary>The best score, highlights and the words of a clear.</summary>
    public Color4 Accent { get; init; } = Color4.FromBytes(255, 214, 92);

    /// <summary>Captions and the face of the button that backs out of a choice.</summary>
    public Color4 Quiet { get; init; } = new(0.62f, 0.66f, 0.8f, 1f);

    /// <summary>The end popup's "new high score" line.</summary>
    public Color4 NewBest { get; init; } = Color4.FromBytes(255, 120, 170);

    /// <summary>Behind the board: what the camera clears to.</summary>
    public Color4 Backdrop { get; init; } = new(0.05f, 0.06f, 0.12f);

    /// <summary>The veil behind a popup.</summary>
    public Color4 PopupVeil { get; init; } = new(0.02f, 0.03f, 0.08f, 0.62f);

    /// <summary>The veil of the game-over screen: light enough that the graying board stays in view.</summary>
    public Color4 GameOverVeil { get; init; } = new(0.02f, 0.03f, 0.08f, 0.6f);

    /// <summary>The veil behind the quit question.</summary>
    public Color4 ExitVeil { get; init; } = new(0f, 0f, 0.02f, 0.62f);

    /// <summary>The veil over the game while the window is in the background.</summary>
    public Color4 PausedVeil { get; init; } = new(0.02f, 0.03f, 0.08f, 0.72f);

    /// <summary>The paused screen's hint under its title.</summary>
    public Color4 PausedHint { get; init; } = new(0.75f, 0.78f, 0.9f, 1f);

    /// <summary>The more-games screen's header and footer bars.</summary>
    public Color4 Bar { get; init; } = new(0.08f, 0.1f, 0.25f, 1f);

    /// <summary>The loading screen's word.</summary>
    public Color4 LoadingText { get; init; } = new(0.8f, 0.84f, 1f, 1f);

    /// <summary>The score panel's sound switch while off.</summary>
    public Color4 PanelSwitchOff { get; init; } = new(0.55f, 0.55f, 0.62f, 1f);

    /// <summary>The game-over screen's sound switch while off.</summary>
    public Color4 GameOverSwitchOff { get; init; } = new(0.7f, 0.72f, 0.8f, 1f);

    /// <summary>The shadow under the points and words that float over the board.</summary>
    public Color4 TextShadow { get; init; } = new(0.02f, 0.03f, 0.1f, 0.85f);

    /// <summary>The light over the lines a drop would clear.</summary>
    public Color4 LineLight { get; init; } = new(1, 1, 1, 0.42f);

    /// <summary>The colour-blind marks' glyphs on the blocks: near black, which keeps 3:1 against every block
    /// colour, also as the common colour-vision deficiencies see it, and stays neutral on a gray block.</summary>
    public Color4 MarkInk { get; init; } = new(0.02f, 0.02f, 0.04f, 1f);

    /// <summary>The marks' glyphs on the faint placement shadow.</summary>
    public Color4 ShadowMarkInk { get; init; } = new(0.02f, 0.02f, 0.04f, 0.8f);

    /// <summary>A held piece over a place where it cannot go.</summary>
    public Color4 InvalidPiece { get; init; } = new(1f, 0.45f, 0.45f, 0.6f);

    /// <summary>The keyboard focus ring.</summary>
    public Color4 FocusRing { get; init; } = Color4.White;

    /// <summary>Burst colour per block colour ID: the face colour of each block's art (red, orange, yellow, green,
    /// cyan, blue, purple, pink).</summary>
    public IReadOnlyList<Color4> Bursts { get; init; } =
    [
        Color4.FromBytes(232, 71, 74),
        Color4.FromBytes(245, 137, 43),
        Color4.FromBytes(244, 200, 49),
        Color4.FromBytes(79, 197, 83),
        Color4.FromBytes(46, 194, 214),
        Color4.FromBytes(63, 127, 234),
        Color4.FromBytes(154, 91, 228),
        Color4.FromBytes(235, 90, 173),
    ];

    /// <summary>Calm tints of the other-games panels; one is picked each time a group shows games.</summary>
    public IReadOnlyList<Color4> PromotionPanels { get; init; } =
    [
        Color4.FromBytes(120, 150, 255),
        Color4.FromBytes(255, 150, 190),
        Color4.FromBytes(120, 220, 200),
        Color4.FromBytes(255, 205, 120),
    ];
}

/// <summary>The interface's font sizes.</summary>
public sealed record ThemeFonts
{
    /// <summary>The start-up screens' name of the game.</summary>
    public float GameName { get; init; } = 140f;

    /// <summary>The loading screen's word.</summary>
    public float Loading { get; init; } = 52f;

    /// <summary>The running score.</summary>
    public float Score { get; init; } = 104f;

    /// <summary>The best beside its cup on the score panel.</summary>
    public float Best { get; init; } = 56f;

    /// <summary>The new-best ribbon's words and the save notice.</summary>
    public float Banner { get; init; } = 46f;

    /// <summary>The day's game's label under the score.</summary>
    public float DailyLabel { get; init; } = 40f;

    /// <summary>A popup's title.</summary>
    public float PopupTitle { get; init; } = 80f;

    /// <summary>The rate popup's title, a longer question.</summary>
    public float RateTitle { get; init; } = 72f;

    /// <summary>The pause popup's title.</summary>
    public float PauseTitle { get; init; } = 84f;

    /// <summary>A popup's message.</summary>
    public float PopupText { get; init; } = 50f;

    /// <summary>The like popup's message, a longer line.</summary>
    public float LikeText { get; init; } = 48f;

    /// <summary>The end popup's title.</summary>
    public float EndTitle { get; init; } = 96f;

    /// <summary>The end popup's score.</summary>
    public float EndScore { get; init; } = 72f;

    /// <summary>The end popup's high score.</summary>
    public float EndBest { get; init; } = 56f;

    /// <summary>The end popup's "new high score" line.</summary>
    public float EndNewBest { get; init; } = 54f;

    /// <summary>A popup button's label, as a share of the button's height.</summary>
    public float ButtonLabelShare { get; init; } = 0.42f;

    /// <summary>The game-over screen's title.</summary>
    public float GameOverTitle { get; init; } = 150f;

    /// <summary>The game-over screen's captions ("SCORE", "BEST").</summary>
    public float GameOverCaption { get; init; } = 56f;

    /// <summary>The game-over screen's score.</summary>
    public float GameOverScore { get; init; } = 140f;

    /// <summary>The game-over screen's best.</summary>
    public float GameOverBest { get; init; } = 96f;

    /// <summary>The game-over screen's new-best ribbon.</summary>
    public float GameOverNewBest { get; init; } = 52f;

    /// <summary>The quit question.</summary>
    public float ExitQuestion { get; init; } = 70f;

    /// <summary>The quit panel's button labels.</summary>
    public float ExitButton { get; init; } = 56f;

    /// <summary>The paused screen's title.</summary>
    public float PausedTitle { get; init; } = 120f;

    /// <summary>The paused screen's hint.</summary>
    public float PausedHint { get; init; } = 44f;

    /// <summary>The more-games screen's title.</summary>
    public float MoreGamesTitle { get; init; } = 92f;

    /// <summary>A game's name on the more-games screen's large card.</summary>
    public float MoreGamesLarge { get; init; } = 40f;

    /// <summary>A game's name on the more-games screen's small cards.</summary>
    public float MoreGamesSmall { get; init; } = 28f;

    /// <summary>A row of the settings screen: the setting's name and its value.</summary>
    public float SettingsRow { get; init; } = 42f;

    /// <summary>The points a drop scores, floating over the board, in world units (cells).</summary>
    public float DropPoints { get; init; } = 0.75f;

    /// <summary>The word of a clear, floating over the board, in world units (cells).</summary>
    public float ClearWord { get; init; } = 1.1f;

    /// <summary>"Combo ×N" beside a drop's points, in world units (cells).</summary>
    public float Combo { get; init; } = 0.6f;

    /// <summary>The line of a lesson card of the first game.</summary>
    public float TutorialLine { get; init; } = 40f;

    /// <summary>The label of a lesson card's button.</summary>
    public float TutorialButton { get; init; } = 44f;
}

/// <summary>Sizes the interface's builders share.</summary>
public sealed record ThemeMetrics
{
    /// <summary>Width of a popup's panel.</summary>
    public float PopupWidth { get; init; } = 840f;

    /// <summary>A popup's lone or stacked button.</summary>
    public Vector2 WideButton { get; init; } = new(400, 150);

    /// <summary>Each of a popup's two buttons side by side.</summary>
    public Vector2 PairButton { get; init; } = new(330, 140);

    /// <summary>How far each of a pair of buttons sits from the popup's middle.</summary>
    public float PairButtonOffset { get; init; } = 190f;

    /// <summary>A popup's icon.</summary>
    public float PopupIcon { get; init; } = 150f;

    /// <summary>A popup's round close button, and its inset from the panel's corner.</summary>
    public float CloseButton { get; init; } = 110f;

    /// <summary>The close button's cross.</summary>
    public float CloseIcon { get; init; } = 70f;

    /// <summary>How far the close button's centre sits in from the panel's top right corner.</summary>
    public float CloseInset { get; init; } = 70f;

    /// <summary>A text box's height as a multiple of its font size.</summary>
    public float LineHeight { get; init; } = 1.4f;

    /// <summary>The quit panel's round buttons and their icons.</summary>
    public float RoundButton { get; init; } = 180f;

    /// <summary>The icon in one of the quit panel's round buttons.</summary>
    public float RoundIcon { get; init; } = 112f;

    /// <summary>The quit panel's yes and no buttons.</summary>
    public Vector2 ExitButton { get; init; } = new(290, 109);
}
