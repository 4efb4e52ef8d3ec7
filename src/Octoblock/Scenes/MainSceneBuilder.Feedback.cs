using Octoblock.Game.Board;
using Octoblock.Game.Score;
using Octoblock.Platform.Core;
using Octoblock.Platform.Rendering;
using Octoblock.Toolkit;

namespace Octoblock.Scenes;

public static partial class MainSceneBuilder
{
    /// <summary>How many "+N" can be in the air at once; drops come no faster than one a few tenths apart.</summary>
    public const int FloatingPointsCount = 3;

    /// <summary>The lights over previewed lines: the shadow cell's soft square in white, faint, over the blocks.</summary>
    internal static LineHighlight BuildLineHighlight(Engine engine)
    {
        var highlight = new SceneObject(engine, "Line Highlight").AddComponent<LineHighlight>();
        highlight.sprite = engine.Assets.Sprite("shadow_cell.png");
        highlight.color = Colours.LineLight;
        highlight.cellSize = 0.92f; // a little over a block, so the light rims it
        return highlight;
    }

    /// <summary>The points and words of a drop, and the swell of the score label on a clear of several lines.</summary>
    internal static DropFeedback BuildDropFeedback(Engine engine, InGameScript? panel)
    {
        var feedback = new SceneObject(engine, "Drop Feedback").AddComponent<DropFeedback>();
        // The frame's bars straddle the board picture's edges: their inner half covers the picture.
        feedback.frameInset = FrameThickness / 2;
        feedback.points = new FloatingText[FloatingPointsCount];
        for (int i = 0; i < FloatingPointsCount; i++)
        {
            // Rises a cell and a half, readable for half a second, gone after 0.9 s.
            feedback.points[i] = FloatingWorldText(engine, feedback.Transform, $"Points {i}", Fonts.DropPoints, Colours.Text,
                rise: 1.5f, duration: 0.9f, holdTime: 0.5f, popFrom: 0.6f);
        }
        // As long in the air as the points it rides beside, a little smaller, in the best's gold.
        feedback.combo = FloatingWorldText(engine, feedback.Transform, "Combo", Fonts.Combo, Colours.Accent,
            rise: 1.5f, duration: 0.9f, holdTime: 0.5f, popFrom: 0.6f);
        // Bigger and slower than the points, in the best's gold.
        feedback.word = FloatingWorldText(engine, feedback.Transform, "Clear Word", Fonts.ClearWord, Colours.Accent,
            rise: 0.6f, duration: 1.2f, holdTime: 0.75f, popFrom: 0.4f);
        if (panel != null)
        {
            var pulse = panel.SceneObject.AddComponent<ScorePulse>();
            pulse.target = panel.scoreTxt.Transform;
            pulse.peak = 1.3f;
            pulse.duration = 0.4f;
            feedback.scorePulse = pulse;
        }
        return feedback;
    }

    private static FloatingText FloatingWorldText(Engine engine, Transform parent, string name, float size, Color4 colour,
        float rise, float duration, float holdTime, float popFrom)
    {
        var so = new SceneObject(engine, name, parent);
        var text = so.AddComponent<TextRenderer>();
        text.Size = size;
        text.Color = colour;
        text.ShadowColor = Colours.TextShadow;
        text.SortingOrder = GameDefine.feedbackTextLayer;
        var floating = so.AddComponent<FloatingText>();
        floating.text = text;
        floating.rise = rise;
        floating.duration = duration;
        floating.holdTime = holdTime;
        floating.popFrom = popFrom;
        floating.popTime = 0.12f;
        floating.riseCurve = Easings.QuadraticEaseOut;
        floating.popCurve = Easings.BackEaseOut;
        so.SetActive(false);
        return floating;
    }
}
