using Octoblock.Configuration;
using Octoblock.Game.Board;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Hosts;
using Octoblock.Platform.Storage;
using Octoblock.Scenes;

namespace Octoblock.Tests.Game.Play;

/// <summary>The whole main scene on the headless host, as the game runs it.</summary>
internal static class GameFixture
{
    /// <summary>A host with every scene registered and the main scene loaded and started.</summary>
    /// <param name="lessonsDone">Stores the first game's lessons as done, for a test that counts what their pulsing figure changes.</param>
    public static HeadlessHost StartMainScene(int seed, string? traceFile = null, int width = 540, int height = 960, bool lessonsDone = false)
    {
        TestWorld.Reset();
        var log = new Log(null, echoToConsole: false);
        var host = traceFile == null
            ? new HeadlessHost(seed: seed, log: log, width: width, height: height)
            : new HeadlessHost(seed: seed, log: log, traceFile: traceFile, width: width, height: height);
        if (lessonsDone) host.Engine.Prefs.Set(PreferenceKeys.TutorialDone, 1);
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(MainSceneBuilder.Name);
        host.Step(1f / 60f);
        return host;
    }

    /// <summary>The running scene's registry.</summary>
    public static MainObjControl Registry => MainObjControl.Instant!;

    /// <summary>
    /// Errors and warnings logged so far (a block given back twice is only a warning), as one text for
    /// assertion messages. The autoplayer planning again after a refused drop is not a fault of the game.
    /// </summary>
    public static string Errors(HeadlessHost host) =>
        string.Join("\n", host.Engine.Log.Lines.Where(l =>
            (l.Contains(" ERROR ") || l.Contains(" WARNING ")) && !l.Contains("Autoplay:")));
}
