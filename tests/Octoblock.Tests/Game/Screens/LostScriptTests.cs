/*
 * Checks the timing, score count, buttons and trace of the full-screen game-over screen by running
 * the main scene and reading the scene objects after each step. Most tests build a
 * PopupSceneFixture, take the screen through Lost, set a score and call GameOver(false), which
 * goes to the reveal without the gray-out. FirstFrames and LabelsOverTime step the host themselves
 * and turn what they see into frame numbers, so nothing else may step in between if a count is to
 * start at the call. The two autoplay tests reach the screen through a real lost game instead, and
 * the last one judges it from the trace file. The fixture has to exist before Lost is read,
 * because Lost goes through the static registry.
 */
using System.Text.Json;
using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Game.Play;
using Octoblock.Game.Popups;
using Octoblock.Game.Screens;
using Octoblock.Platform.Core;
using Octoblock.Platform.Interface;
using Octoblock.Tests.Game.Play;
using Octoblock.Tests.Toolkit.Popups;
using Octoblock.Toolkit;

namespace Octoblock.Tests.Game.Screens;

/// <summary>The full-screen game-over screen in the whole main scene, stepped 0.01 s a frame.</summary>
public sealed class LostScriptTests
{
    /// <summary>
    /// At 0.01 s a frame, a time in seconds times 100 is the frame number used in the expectations:
    /// 0.55 s is frame 55.
    /// </summary>
    private const float Frame = PopupSceneFixture.Frame;

    /// <summary>
    /// Looked up through the current registry on each read, so after a scene load it gives the new
    /// scene's screen, while a local taken earlier still points at the old one.
    /// </summary>
    private static LostScript Lost => MainObjControl.Instant!.nextViewerCtr.lostScript!;

    private static float Alpha(SceneObject o) => o.GetComponent<Graphic>()!.Color.A;

    private static float Scale(SceneObject o) => o.Transform.LocalScale.X;

    /// <summary>Steps frames and notes the first frame (counted from now) at which each condition holds.</summary>
    private static Dictionary<string, int> FirstFrames(PopupSceneFixture f, int frames, params (string Name, Func<bool> Holds)[] checks)
    {
        // A name is stored once, at its first true check, and a condition that never holds leaves
        // no key. Tests can therefore use ContainsKey to prove that something did not happen.
        var first = new Dictionary<string, int>();
        for (int frame = 1; frame <= frames; frame++)
        {
            f.Host.Step(Frame);
            foreach (var (name, holds) in checks)
                if (!first.ContainsKey(name) && holds()) first[name] = frame;
        }
        return first;
    }

    /// <summary>Every value the score label shows after the call, with the frame it appeared in.</summary>
    private static List<(int Frame, string Label)> LabelsOverTime(PopupSceneFixture f, LostScript lost, int frames)
    {
        // Only changes are recorded, so the text standing before the call is missing from the
        // list, and a score of 0, whose label stays "0", gives an empty list.
        var seen = new List<(int, string)>();
        string last = lost.scoreText.Content;
        for (int frame = 1; frame <= frames; frame++)
        {
            f.Host.Step(Frame);
            if (lost.scoreText.Content == last) continue;
            last = lost.scoreText.Content;
            seen.Add((frame, last));
        }
        return seen;
    }

    /// <summary>
    /// Pins the whole reveal as frame numbers: each is 0.3 s of waiting plus the step's own time,
    /// so the title at 0.25 s appears on frame 30 + 25 = 55 and the GameOver state at 1.20 s on
    /// frame 150.
    /// </summary>
    [Fact]
    public void Without_the_gray_out_the_reveal_starts_after_0_3_s_and_steps_through_its_timeline()
    {
        using var f = new PopupSceneFixture();
        var lost = Lost;
        f.Score.scoreInt = 150;
        // A stored 1 lets the later check show that GameOver itself writes 0. The -1 default there
        // would expose a missing key.
        f.Engine.Prefs.SetInt("continue", 1);
        Assert.False(lost.SceneObject.ActiveSelf);

        lost.GameOver(false);
        Assert.True(lost.SceneObject.ActiveSelf);
        // The screen object is active at once but its group is transparent, and the state is
        // Waiting until the last step of the reveal sets GameOver.
        Assert.Equal(0f, lost.group.Alpha);
        Assert.Equal(MainState.State.Waiting, MainState.state);
        Assert.Equal(0, f.Engine.Prefs.GetInt("continue", -1));
        Assert.Equal(150, lost.score);

        var first = FirstFrames(f, 200,
            ("title", () => Alpha(lost.gameoverImage) > 0),
            ("score pane", () => Scale(lost.scorePane) > 0),
            ("count", () => lost.scoreText.Content != "0"),
            ("best pane", () => Scale(lost.bestPanel) > 0),
            ("cup", () => Scale(lost.cup) > 0),
            ("play", () => lost.playButton.ActiveSelf),
            ("rate", () => lost.rateButton.ActiveSelf),
            ("sound", () => lost.soundButton.ActiveSelf),
            ("state GameOver", () => MainState.state == MainState.State.GameOver));
        // 0.3 s, then the reveal's steps at 0.25, 0.35 (the first count step 0.05 s later), 0.55, 0.95,
        // 1.10, 1.15 and 1.20 s.
        var expected = new Dictionary<string, int>
        {
            ["title"] = 55, ["score pane"] = 55, ["count"] = 70, ["best pane"] = 85, ["cup"] = 85,
            ["play"] = 125, ["rate"] = 140, ["sound"] = 145, ["state GameOver"] = 150,
        };
        // Both sides are sorted by name because a dictionary promises no order. Comparing whole
        // sets also fails when a condition never came true, since its key is then absent.
        Assert.Equal(expected.OrderBy(e => e.Key), first.OrderBy(e => e.Key));
        // GameOver(false) leaves out the losing sound along with the gray-out; the tray's own
        // route plays it.
        Assert.Equal(0, f.Sound.Count(TypeAudio.SoundLose));

        // Each pop ends on its target exactly, the title fully shown, and nothing else raises the hidden group.
        Assert.Equal(1.1f, Scale(lost.scorePane));
        Assert.Equal(0.8f, Scale(lost.bestPanel));
        Assert.Equal(1f, Scale(lost.cup));
        Assert.All(new[] { lost.playButton, lost.rateButton, lost.soundButton }, b => Assert.Equal(1f, Scale(b)));
        Assert.Equal(1f, Alpha(lost.gameoverImage));
        Assert.Equal(0f, lost.group.Alpha);
        Assert.True(lost.IsFullyShown);
    }

    /// <summary>
    /// The second number is the step size, which is not always the score divided by 30: 150 steps
    /// by 4, 300 by 9 and 450 by 14, while 120 steps by exactly 4. A score of 2 steps by 3 and so
    /// shows 2 at once.
    /// </summary>
    [Theory]
    [InlineData(150, 4)]
    [InlineData(300, 9)]
    [InlineData(450, 14)]
    [InlineData(119, 3)]
    [InlineData(120, 4)]
    [InlineData(160, 4)]
    [InlineData(1200, 40)]
    [InlineData(2, 3)]
    public void The_score_counts_up_from_0_in_steps_of_a_thirtieth_every_0_05_s_with_the_ticking_sound(int score, int unit)
    {
        using var f = new PopupSceneFixture();
        var lost = Lost;
        f.Score.scoreInt = score;
        lost.GameOver(false);
        // Long enough for the whole count with a little to spare. For 150 in steps of 4 that is 70
        // + 5 * (37 + 2) = 265 frames, and the 38th and last label comes on frame 70 + 5 * 37 =
        // 255.
        var labels = LabelsOverTime(f, lost, 70 + (5 * ((score / unit) + 2)));

        var expected = new List<string>();
        // Builds the labels by hand, with the last step cut down to the score: 150 in steps of 4
        // gives 4, 8, up to 148, then 150. The break comes after the add, so the final score is
        // listed once.
        for (int v = unit; ; v += unit)
        {
            expected.Add(Math.Min(v, score).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (v >= score) break;
        }
        Assert.Equal(expected, labels.Select(l => l.Label));
        // The count starts at 0.3 + 0.35 s and shows a new value every 0.05 s.
        Assert.Equal(Enumerable.Range(0, expected.Count).Select(i => 70 + (5 * i)), labels.Select(l => l.Frame));
        // The ticking is one looping play for the whole count, not one play a step, and it has to
        // be stopped by the time the count ends.
        Assert.Equal(1, f.Sound.Count(TypeAudio.SoundScore));
        Assert.False(MainAudio.Main!.audioDict[TypeAudio.SoundScore].IsPlaying);
    }

    /// <summary>
    /// Guards the end of the count against integer overflow: one more full step after the thirtieth
    /// would pass int.MaxValue and wrap to a negative number, and the count would then not reach
    /// its target.
    /// </summary>
    [Fact]
    public void A_score_at_the_largest_integer_counts_up_to_it_and_the_count_ends()
    {
        using var f = new PopupSceneFixture();
        var lost = Lost;
        f.Score.scoreInt = int.MaxValue;
        lost.GameOver(false);
        // Room for 40 steps where 31 are expected, the last on frame 70 + 5 * 30 = 220, so a count
        // that ran on would show up as extra labels.
        var labels = LabelsOverTime(f, lost, 70 + (5 * 40));

        var values = labels.Select(l => long.Parse(l.Label, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(31, values.Count); // 30 steps of a thirtieth, then the rest
        // Pairs each value with the next one; a wrapped sum would appear here as a drop.
        Assert.All(values.Zip(values.Skip(1)), p => Assert.True(p.First < p.Second, $"{p.First} then {p.Second}"));
        Assert.Equal(int.MaxValue, values[^1]);
        Assert.False(MainAudio.Main!.audioDict[TypeAudio.SoundScore].IsPlaying);
    }

    [Fact]
    public void A_score_of_0_shows_0_and_stops_the_ticking_in_the_step_it_started()
    {
        using var f = new PopupSceneFixture();
        var lost = Lost;
        lost.GameOver(false);
        var tick = MainAudio.Main!.audioDict[TypeAudio.SoundScore];
        // The count begins at 0.3 + 0.35 s, which is frame 65. Stopping one frame short proves the
        // ticking does not start early, and the next frame shows it both started and stopped.
        f.Frames(64);
        Assert.Equal(0, f.Sound.Count(TypeAudio.SoundScore));
        f.Frames(1);
        Assert.Equal(1, f.Sound.Count(TypeAudio.SoundScore));
        Assert.False(tick.IsPlaying);
        Assert.Empty(LabelsOverTime(f, lost, 150));
        Assert.Equal("0", lost.scoreText.Content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_best_shows_the_badge_with_its_sound_0_15_s_after_the_count_otherwise_the_count_ends_silently(bool overBest)
    {
        using var f = new PopupSceneFixture();
        var lost = Lost;
        f.Score.scoreInt = 30;
        f.Score.isOverBest = overBest;
        // The sound is compared with this earlier count, so plays from before GameOver do not
        // matter.
        int before = f.Sound.Count(TypeAudio.SoundOverBest);
        lost.GameOver(false);
        var first = FirstFrames(f, 250,
            ("count ends", () => lost.scoreText.Content == "30"),
            ("badge", () => lost.newObj.ActiveSelf),
            ("sound", () => f.Sound.Count(TypeAudio.SoundOverBest) > before));
        // Ten steps of 3 from frame 70: the last at frame 115.
        Assert.Equal(115, first["count ends"]);
        if (overBest)
        {
            // The count ends on frame 115 and the badge follows 0.15 s later, on frame 130, in the
            // same frame as its sound.
            Assert.Equal(130, first["badge"]);
            Assert.Equal(130, first["sound"]);
            Assert.Equal(before + 1, f.Sound.Count(TypeAudio.SoundOverBest));
        }
        else
        {
            Assert.False(first.ContainsKey("badge"));
            Assert.False(first.ContainsKey("sound"));
        }
    }

    // The best the game started with, the final score: the best label during and after the count.
    [Theory]
    [InlineData(500, 120)] // an older best above the score stands from the start
    [InlineData(100, 120)] // a new best: the old one until the count passes it, then the count
    [InlineData(0, 120)]   // the first game: the best follows the count from 0
    [InlineData(120, 120)]
    public void The_best_label_shows_a_new_best_only_once_the_count_reaches_it(int startBest, int score)
    {
        using var f = new PopupSceneFixture(prefs: ("best", startBest));
        var lost = Lost;
        f.Score.UpScoreTxt(score);
        f.Frames(300); // the panel's own count-up ends and stores any new best
        Assert.Equal(Math.Max(startBest, score), f.Engine.Prefs.GetInt("best"));

        lost.GameOver(false);
        // 31 frames just pass the 0.3 s wait, well before the first count step on frame 70, so the
        // label still has its opening value.
        f.Frames(31); // the reveal starts: the best pane shows the best the game started with
        Assert.Equal(startBest.ToString(System.Globalization.CultureInfo.InvariantCulture), lost.bestText.Content);
        var shown = new List<(int Score, int Best)>();
        for (int frame = 0; frame < 300; frame++)
        {
            f.Frames(1);
            shown.Add((int.Parse(lost.scoreText.Content, System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(lost.bestText.Content, System.Globalization.CultureInfo.InvariantCulture)));
        }
        // In every frame the best label is the larger of the starting best and the score shown in
        // that frame. With 100 and 120 it stays at 100 while the count goes up to 100, then shows
        // 104, 108 and so on to 120.
        Assert.All(shown, s => Assert.Equal(Math.Max(startBest, s.Score), s.Best));
        Assert.Equal((score, Math.Max(startBest, score)), shown[^1]);
    }

    [Fact]
    public void A_pop_follows_its_curve_unclamped_on_its_last_frame_then_lands_on_its_target()
    {
        using var f = new PopupSceneFixture();
        var lost = Lost;
        // A linear curve makes the scale equal to the elapsed fraction times the target, so the
        // expected values can be worked out by hand.
        lost.acIn = Easings.Linear;
        lost.GameOver(false);
        var scales = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            f.Host.Step(0.1f);
            if (Scale(lost.scorePane) > 0) scales.Add(Scale(lost.scorePane));
        }
        // Frames of 0.1 s on a 0.35 s pop to 1.1: the fourth frame's fraction is 0.4 / 0.35.
        float[] expected = { 1.1f * 0.1f / 0.35f, 1.1f * 0.2f / 0.35f, 1.1f * 0.3f / 0.35f, 1.1f * 0.4f / 0.35f, 1.1f, 1.1f };
        // Only asks for at least six recorded scales, so that the loop below cannot run past the
        // end of the list.
        Assert.Equal(expected.Length, scales.Take(expected.Length).Count());
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], scales[i], 4);
    }

    [Fact]
    public void The_buttons_switch_the_sound_open_the_store_page_and_replay_a_fresh_game()
    {
        using var f = new PopupSceneFixture();
        var lost = Lost;
        f.Score.scoreInt = 40;
        lost.GameOver(false);
        // The button shows the stored switch (on) as the screen opens.
        Assert.True(lost.soundToggle!.IsOn);
        // The buttons appear one after another during the reveal, so the presses wait until the
        // screen reports itself fully shown.
        Assert.True(f.Host.RunUntil(() => lost.IsFullyShown, 2, Frame));

        f.Press(lost.GetButton("sound")!);
        // The stored value is inverted: 1 means the sound is off and 0 means it is on. The toggle
        // on the score panel has to follow the one on this screen.
        Assert.Equal(1, f.Engine.Prefs.GetInt("Sound"));
        Assert.False(MainAudio.isSoundOn);
        Assert.False(lost.soundToggle.IsOn);
        Assert.False(f.Score.soundToggle!.IsOn);
        f.Press(lost.GetButton("sound")!);
        Assert.Equal(0, f.Engine.Prefs.GetInt("Sound"));
        Assert.True(MainAudio.isSoundOn && lost.soundToggle.IsOn && f.Score.soundToggle.IsOn);

        f.Press(lost.GetButton("rate")!);
        Assert.Equal(new[] { AppValues.StorePage }, f.Opened);

        var oldBoard = MainObjControl.Instant;
        // Replay only asks for the load; the count is unchanged right after the press and goes up
        // in the next frame.
        int loads = f.Engine.Scenes.LoadCount;
        f.Press(lost.GetButton("replay")!);
        Assert.Equal(loads, f.Engine.Scenes.LoadCount);
        f.Frames(1);
        Assert.Equal(loads + 1, f.Engine.Scenes.LoadCount);
        Assert.NotSame(oldBoard, MainObjControl.Instant);
        // Reads Lost again and not the local, which still belongs to the scene that was replaced.
        Assert.False(Lost.SceneObject.ActiveSelf);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.Equal(0, f.Score.scoreInt);
        Assert.Equal(1f, f.Score.group.Alpha);
    }

    [Fact]
    public void Next_starts_play_again_behind_the_screen_which_stays_up()
    {
        using var f = new PopupSceneFixture();
        var lost = Lost;
        lost.GameOver(false);
        Assert.True(f.Host.RunUntil(() => lost.IsFullyShown, 2, Frame));
        lost.Next();
        Assert.Equal(MainState.State.Ingame, MainState.state);
        f.Frames(100);
        Assert.True(lost.SceneObject.ActiveSelf);
        // The tray has been dealt new pieces, so play really goes on behind the screen and not
        // just the state value.
        Assert.False(MainObjControl.Instant!.nextViewerCtr.IsEmptyAll());
    }

    /// <summary>
    /// A stored 0 keeps the end popup and a 1 brings up the full screen. The game is played to a
    /// real loss, so the tray's own choice between the two is what gets tested.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_stored_choice_makes_the_tray_open_the_screen_with_its_gray_out_instead_of_the_end_popup(int endScreen)
    {
        using var f = new PopupSceneFixture(seed: 2, (PreferenceKeys.EndScreen.Key, endScreen));
        f.ExpectedWarnings.Add("Autoplay:");
        var player = AutoPlayer.Attach(f.Engine);
        // Keeps the auto player from pressing replay, which would load a new scene while the end
        // screen is being watched.
        player.replayDelay = float.MaxValue;
        Assert.True(f.Host.RunUntil(() => MainState.state == MainState.State.Waiting, 1800, 1f / 20f), "the game did not end");
        var lost = Lost;
        var end = f.Popup<EndPopup>();
        var grid = MainObjControl.Instant!.grid;
        int GrayBlocks() => grid.grid.Cast<CubeUnit?>().Count(b => b != null && b.targetGray > 0);
        // Taken as soon as the game is lost, so the later difference counts just the sounds of the
        // end sequence.
        int losing = f.Sound.Count(TypeAudio.SoundLose);

        if (endScreen == 0)
        {
            Assert.True(f.UntilShown(end));
            f.Frames(300);
            Assert.False(lost.SceneObject.ActiveSelf);
            return;
        }

        Assert.True(lost.SceneObject.ActiveSelf);
        var first = FirstFrames(f, 600,
            ("losing sound", () => f.Sound.Count(TypeAudio.SoundLose) > losing),
            ("gray", () => GrayBlocks() > 0),
            ("title", () => Alpha(lost.gameoverImage) > 0));
        // The screen's own sequence: the losing sound and the gray-out after 1 s, the reveal 2.8 s later.
        Assert.Equal(100, first["losing sound"]);
        Assert.Equal(100, first["gray"]);
        // 1 s to the gray-out, 2.8 s to the reveal and 0.25 s to the title make 4.05 s, frame 405.
        Assert.Equal(405, first["title"]);
        Assert.Equal(f.Score.scoreInt.ToString(System.Globalization.CultureInfo.InvariantCulture), lost.scoreText.Content);
        Assert.Equal(1, f.Sound.Count(TypeAudio.SoundLose) - losing);
        Assert.False(end.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Autoplay_presses_replay_on_the_screen_and_the_trace_shows_it_as_a_popup()
    {
        // A new Guid in the name keeps runs at the same time from writing to one file.
        string path = Path.Combine(Path.GetTempPath(), $"octoblock-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            AutoPlayer player;
            // The host is disposed at the end of this block, before the trace is read below.
            using (var host = GameFixture.StartMainScene(seed: 2, traceFile: path))
            {
                host.Engine.Prefs.SetInt(PreferenceKeys.EndScreen.Key, 1);
                player = AutoPlayer.Attach(host.Engine);
                Assert.True(host.RunUntil(() => host.Engine.Scenes.LoadCount > 1, maxSeconds: 1800, step: 1f / 20f));
                Assert.Equal(1, player.gamesReplayed);
                var registry = MainObjControl.Instant;
                // The registry must still be the one seen after the replay, so the drop belongs to
                // the same new game and no second load has come in between.
                Assert.True(host.RunUntil(() => player.dropsMade > 0 && MainObjControl.Instant == registry && MainState.state == MainState.State.Ingame,
                    10, 1f / 20f));
                Assert.Empty(GameFixture.Errors(host));
            }
            var events = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Single throws unless there is exactly one such event, so each call also checks that
            // the event was written once.
            JsonElement Only(string name) => events.Single(e => e.GetProperty("event").GetString() == name);
            var popup = Only("popup");
            Assert.Equal(LostScript.TraceName, popup.GetProperty("name").GetString());
            Assert.Equal(LostScript.TraceName, Only("popup_closed").GetProperty("name").GetString());
            double over = Only("gameover").GetProperty("t").GetDouble();
            // Open once the last button (the sound's, from 3.8 + 1.15 s) has popped in for 0.22 s.
            Assert.InRange(popup.GetProperty("t").GetDouble() - over, 5.17, 5.3);
            // The time from the popup event to the press of replay, with some slack because the
            // host steps 0.05 s at a time.
            Assert.InRange(Only("popup_closed").GetProperty("t").GetDouble() - popup.GetProperty("t").GetDouble(), 2.0, 2.15);
            var buttons = popup.GetProperty("buttons");
            Assert.Equal(new[] { "replay", "rate", "sound" }, buttons.EnumerateObject().Select(b => b.Name));
            foreach (var b in buttons.EnumerateObject())
            {
                float x = b.Value.GetProperty("x").GetSingle(), y = b.Value.GetProperty("y").GetSingle();
                float w = b.Value.GetProperty("w").GetSingle(), h = b.Value.GetProperty("h").GetSingle();
                Assert.True(w > 50 && h > 50, b.Name);
                // Subtracting the size keeps the far edge inside the 540 by 960 window as well as
                // the near one.
                Assert.InRange(x, 0, 540 - w);
                Assert.InRange(y, 480, 960 - h); // the buttons sit in the lower half
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
