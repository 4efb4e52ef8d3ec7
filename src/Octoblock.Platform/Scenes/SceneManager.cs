using Octoblock.Platform.Core;

namespace Octoblock.Platform.Scenes;

/// <summary>Scenes by name and build index. A load replaces the scene at the start of the next frame.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, SceneEntry> byName = new(StringComparer.Ordinal);
    // A plain dictionary, sorted only when the names are listed: a sorted one by int keys is compiled when the
    // game starts, on its main thread before the first frame.
    private readonly Dictionary<int, SceneEntry> byIndex = new();
    private SceneEntry? pending;
    private SceneLoadOperation? pendingBackground;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Name of the scene on screen, or null before the first load.</summary>
    public string? ActiveName { get; private set; }

    /// <summary>Build index of the scene on screen, or -1.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    /// <summary>Number of scene loads carried out.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built and its objects are awake.</summary>
    public event Action<string>? Loaded;

    /// <summary>Registers a scene with the builder that creates its objects and sets their values.</summary>
    public void Register(string name, int buildIndex, Action<Engine> build)
    {
        if (byName.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is registered twice.");
        if (byIndex.ContainsKey(buildIndex)) throw new ArgumentException($"Build index {buildIndex} is taken.");
        var entry = new SceneEntry(name, buildIndex, build);
        byName[name] = entry;
        byIndex[buildIndex] = entry;
    }

    /// <summary>True when a scene of that name is registered.</summary>
    public bool Exists(string name) => byName.ContainsKey(name);

    /// <summary>Names of the registered scenes in build order.</summary>
    public IEnumerable<string> Names => byIndex.OrderBy(e => e.Key).Select(e => e.Value.Name);

    /// <summary>Loads a scene by name at the start of the next frame.</summary>
    public void Load(string name) => pending = Find(name);

    /// <summary>Loads a scene by build index at the start of the next frame.</summary>
    public void Load(int buildIndex) =>
        pending = byIndex.TryGetValue(buildIndex, out var e) ? e : throw new ArgumentException($"No scene with build index {buildIndex}.");

    /// <summary>Loads the active scene again.</summary>
    public void ReloadActive()
    {
        if (ActiveName == null) throw new InvalidOperationException("No scene is active.");
        Load(ActiveName);
    }

    /// <summary>Prepares a scene in the background; it replaces the active one once <see cref="SceneLoadOperation.AllowActivation"/> is set.</summary>
    public SceneLoadOperation LoadInBackground(string name)
    {
        var op = new SceneLoadOperation(Find(name).Name);
        pendingBackground = op;
        return op;
    }

    /// <summary>Carries out a due load: everything not kept across loads is destroyed, then the builder runs.</summary>
    internal void ApplyPending()
    {
        if (pending == null && pendingBackground != null)
        {
            var op = pendingBackground;
            op.Progress = 0.9f;
            if (op.AllowActivation)
            {
                pendingBackground = null;
                // Not through pending: the new scene's objects may ask for the next load while they wake.
                Activate(byName[op.SceneName]);
                op.Complete();
                return;
            }
        }
        if (pending == null) return;
        var entry = pending;
        pending = null;
        Activate(entry);
    }

    private void Activate(SceneEntry entry)
    {
        engine.DestroySceneObjects();
        ActiveName = entry.Name;
        ActiveBuildIndex = entry.BuildIndex;
        LoadCount++;
        engine.Log.Info($"Scene '{entry.Name}' loading");
        if (engine.Trace.Enabled) TraceLoad(entry.Name);
        engine.Build(() => entry.Build(engine));
        Loaded?.Invoke(entry.Name);
    }

    // Apart, so the closure is made only when a trace is written: it would load the JSON assembly at start.
    private void TraceLoad(string name) => engine.Trace.Write("scene", w => w.WriteString("name", name));

    private SceneEntry Find(string name) =>
        byName.TryGetValue(name, out var e) ? e : throw new ArgumentException($"No scene named '{name}'.");

    private sealed record SceneEntry(string Name, int BuildIndex, Action<Engine> Build);
}
