using Octoblock.Game;
using Octoblock.Platform;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Play;

/// <summary>The whole main scene on the headless host, as the game runs it.</summary>
internal static class GameFixture
{
    /// <summary>A host with every scene registered and the main scene loaded and started.</summary>
    public static HeadlessHost StartMainScene(int seed, string? traceFile = null)
    {
        MainState.state = MainState.State.Home;
        MainAudio.isSoundOn = MainAudio.isSoundBgOn = false;
        var log = new Log(null, echoToConsole: false);
        var host = traceFile == null
            ? new HeadlessHost(seed: seed, log: log)
            : new HeadlessHost(seed: seed, log: log, traceFile: traceFile);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(1f / 60f);
        return host;
    }

    /// <summary>The running scene's registry.</summary>
    public static MainObjControl Registry => MainObjControl.Instant!;

    /// <summary>Errors logged so far, as one text for assertion messages.</summary>
    public static string Errors(HeadlessHost host) =>
        string.Join("\n", host.Engine.Log.Lines.Where(l => l.Contains(" ERROR ")));
}
