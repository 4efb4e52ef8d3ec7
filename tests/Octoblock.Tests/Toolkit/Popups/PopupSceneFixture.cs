using System.Numerics;
using Octoblock.Game.Board;
using Octoblock.Game.Score;
using Octoblock.Platform.Core;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Interface;
using Octoblock.Platform.Links;
using Octoblock.Scenes;
using Octoblock.Toolkit.Popups;

namespace Octoblock.Tests.Toolkit.Popups;

/// <summary>
/// The whole main scene on the headless host with its popups, a recording sound device and a link opener
/// that records instead of starting a program. Buttons are pressed where they are drawn, with the pointer.
/// </summary>
internal sealed class PopupSceneFixture : IDisposable
{
    public const float Frame = 0.01f;

    public readonly HeadlessHost Host;
    public readonly RecordingAudio Sound = new();
    public readonly List<string> Opened = new();
    public readonly List<string> ExpectedWarnings = new();

    /// <summary>What the recording opener reports back: false plays a system without a link handler.</summary>
    public bool LinksStart = true;

    /// <param name="prefs">Stored values written before the scene starts.</param>
    public PopupSceneFixture(int seed = 2, params (string Key, int Value)[] prefs)
    {
        TestWorld.Reset(effects: true);
        var log = new Log(null, echoToConsole: false);
        var links = new LinkOpener(log, start =>
        {
            Opened.Add(start.ArgumentList[0]);
            return LinksStart;
        });
        Host = new HeadlessHost(seed: seed, log: log, audio: Sound, links: links);
        foreach (var (key, value) in prefs) Host.Engine.Prefs.SetInt(key, value);
        GameScenes.RegisterAll(Host.Engine);
        Host.Engine.Scenes.Load(MainSceneBuilder.Name);
        Host.Step(Frame);
        Host.Step(Frame);
    }

    public Engine Engine => Host.Engine;
    public UIManager Manager => UIManager.Instance!;
    public T Popup<T>() where T : UIPopup => Manager.popups.OfType<T>().Single();
    public InGameScript Score => MainCanvas.Main!.inGameScript;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(Frame);
    }

    /// <summary>Runs frames until the popup is fully open; false if it did not open within the limit.</summary>
    public bool UntilShown(UIPopup popup, double maxSeconds = 5) => Host.RunUntil(() => popup.IsFullyShown, maxSeconds, Frame);

    /// <summary>Presses and releases the pointer on the middle of a button as drawn, one frame each.</summary>
    public void Press(Button button) => PressAt(button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center);

    public void PressAt(Vector2 point)
    {
        Host.Press(point);
        Host.Step(Frame);
        Host.Release();
        Host.Step(Frame);
    }

    public void Press(UIPopup popup, string button) => Press(popup.GetButton(button) ?? throw new ArgumentException($"{popup.GetType().Name} has no {button}"));

    public void Dispose()
    {
        try
        {
            LogCheck.NothingWentWrong(Engine.Log, ExpectedWarnings);
        }
        finally
        {
            Host.Dispose();
        }
    }
}
