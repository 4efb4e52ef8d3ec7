using System.Numerics;
using System.Text.Json;
using Octoblock.Configuration;

namespace Octoblock.WindowTests;

/// <summary>
/// Clicks as a touchpad taps: press and release back to back, so both arrive between two frames; two
/// such clicks at once are two clicks. Keys tapped at once each act, in their order.
/// </summary>
public sealed class QuickClickWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string data = Directory.CreateTempSubdirectory("octoblock-window-clicks-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Taps_on_the_heart_the_star_and_the_sound_switch_of_the_score_panel_each_act()
    {
        // A link handler of our own that notes what it was asked to open.
        var bin = Directory.CreateDirectory(Path.Combine(data, "bin")).FullName;
        var links = Path.Combine(data, "links.txt");
        var handler = Path.Combine(bin, "xdg-open");
        File.WriteAllText(handler, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{links}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var environment = new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };

        using var game = GameProcess.Launch(["--data-dir", Path.Combine(data, "game")], environment);
        game.WaitForWindow(GameProcess.StartTimeout);
        game.WaitForEvent("deal", Patience);
        // Away from the screen's corner, so that window and screen pixels differ.
        ExternalTool.Run("xdotool", ["windowmove", game.WindowId, "300", "40"]);
        game.WaitUntil(() => game.Geometry() is { X: 300, Y: 40 }, Patience, "the window to move to (300, 40)");
        var parts = game.Trace.LayoutParts().ToDictionary(p => p.Name, p => p.Rect);

        game.ClickInWindow(parts["like"].Centre);
        var like = game.WaitForEvent("popup", Patience);
        Assert.Equal("LikePopup", like.GetProperty("name").GetString());
        game.Screenshot("quick-click-like-popup");
        // A click held over several frames still counts once.
        game.HeldClickInWindow(ButtonRect(like, "later").Centre);
        Assert.Equal("LikePopup", game.WaitForEvent("popup_closed", Patience).GetProperty("name").GetString());

        // A click elsewhere on the screen is not the game's, though the pointer was last seen over the heart.
        var heart = parts["like"].Centre;
        ExternalTool.Run("xdotool", ["mousemove", "--window", game.WindowId, Num(heart.X), Num(heart.Y), "mousemove", "1100", "500", "click", "1"]);
        game.ClickInWindow(parts["rate"].Centre);
        game.WaitUntil(() => File.Exists(links) && File.ReadAllText(links).Contains(AppValues.RateLink, StringComparison.Ordinal),
            Patience, "the rate link to be opened");

        var sound = parts["sound"];
        var on = game.Screenshot("quick-click-sound-on");
        game.ClickInWindow(sound.Centre);
        game.WaitUntil(() => StoredSound(game) == 1, Patience, "the effects to be switched off");
        // The switch shows it: its icon turns to the dimmer one that is off.
        game.WaitUntil(() => Brightness(game.Screenshot("quick-click-sound-off"), sound) < Brightness(on, sound) - 8, Patience,
            "the sound switch to be drawn off");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
        Assert.Single(File.ReadAllLines(links));
        Assert.Single(game.Trace.Of("popup"));
    }

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Two_taps_at_once_on_the_exit_panels_sound_button_switch_the_effects_on_and_off_again()
    {
        using var game = GameProcess.Start("--data-dir", data);
        game.WaitForEvent("deal", Patience);
        // The mouse's back button, clicked as quickly, asks the question.
        game.ClickBack();
        var panel = game.WaitForEvent("popup", Patience);
        Assert.Equal("exitPop", panel.GetProperty("name").GetString());
        // The sound button sits 130 left of and 110 above the panel's centre, the Yes button 165 left of and 320
        // below it (290 wide): place it by the traced Yes button.
        var yes = ButtonRect(panel, "yes");
        float s = yes.W / 290f;
        var sound = yes.Centre + new Vector2(165 - 130, -(320 + 110)) * s;

        game.ClickInWindow(sound);
        game.WaitUntil(() => StoredSound(game) == 1, Patience, "one tap to switch the effects off");
        Assert.Equal(0, ClickSounds(game));
        game.Screenshot("quick-click-exit-sound-off");

        // Both taps in one go: the first switches the effects on (and its click is heard), the second off again.
        game.ClickInWindow(sound, times: 2);
        game.WaitUntil(() => ClickSounds(game) == 1, Patience, "the first of two taps to switch the effects on");
        game.WaitUntil(() => StoredSound(game) == 1, Patience, "the second of two taps to switch the effects off again");
        game.Screenshot("quick-click-exit-sound-twice");

        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
        Assert.Equal(1, ClickSounds(game));
        Assert.Equal(1, StoredSound(game));
    }

    [Fact]
    public void Right_tapped_twice_at_once_moves_a_keyboard_piece_two_cells()
    {
        var still = KeyboardPlacement("keys-still", pick: "1", moves: [], drop: "Return");
        // Tab picks the same first piece and space drops it as Enter does.
        var twice = KeyboardPlacement("keys-twice", pick: "Tab", moves: ["Right", "Right"], drop: "space");
        Assert.Equal(still.Select(c => (c.Row, c.Col + 2)).Order(), twice.Order());
    }

    /// <summary>Picks the first piece with a key, taps the moves in one go, drops it and returns the cells it took.</summary>
    private List<(int Row, int Col)> KeyboardPlacement(string name, string pick, string[] moves, string drop)
    {
        using var game = GameProcess.Start("--data-dir", Path.Combine(data, name), "--seed", "11");
        game.WaitForEvent("deal", Patience);
        var (_, slots, _) = game.Trace.Layout();
        // Wait for the dealt pieces to settle into the tray, then for the pick to lift the first one out.
        var dealt = Settled(game, slots[0], name + "-dealt");
        game.Key(pick);
        game.WaitUntil(() => Differs(dealt, game.Screenshot(name + "-picked"), slots[0]), Patience, "the first piece to be picked");
        if (moves.Length > 0) game.Key(moves);
        game.Key(drop);
        var placement = game.WaitForEvent("placement", Patience);
        game.Screenshot(name + "-placed");
        game.SendSigterm();
        Assert.Equal(0, game.WaitForExit(Patience));
        game.AssertNoErrors();
        return placement.GetProperty("cells").EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList();
    }

    private static PngImage Settled(GameProcess game, RectangleF box, string name)
    {
        var last = game.Screenshot(name);
        game.WaitUntil(() =>
        {
            var next = game.Screenshot(name);
            bool still = !Differs(last, next, box);
            last = next;
            return still;
        }, Patience, "the tray to hold still");
        return last;
    }

    private static bool Differs(PngImage a, PngImage b, RectangleF box)
    {
        int changed = 0;
        for (int y = (int)box.Y; y < (int)(box.Y + box.H); y += 2)
            for (int x = (int)box.X; x < (int)(box.X + box.W); x += 2)
                if (!a[x, y].IsNear(b[x, y], 30)) changed++;
        return changed > 20;
    }

    private static double Brightness(PngImage shot, RectangleF box)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)box.Y; y < (int)(box.Y + box.H); y++)
            for (int x = (int)box.X; x < (int)(box.X + box.W); x++, n++)
                sum += shot[x, y].Luma;
        return sum / n;
    }

    /// <summary>The stored "Sound" preference (1 = effects off), or −1 before it is stored.</summary>
    private static int StoredSound(GameProcess game)
    {
        var path = Path.Combine(game.DataDirectory, "prefs.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.TryGetProperty("Sound", out var v) ? v.GetInt32() : -1;
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            return -1;
        }
    }

    private static int ClickSounds(GameProcess game) =>
        game.Trace.Of("sound").Count(e => e.GetProperty("name").GetString() == "SoundClick");

    private static RectangleF ButtonRect(JsonElement popup, string button)
    {
        var r = popup.GetProperty("buttons").GetProperty(button);
        return new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());
    }
}
