/*
 * Turns the engine's lifecycle calls into strings in Journal, each prefixed with Tag, so a test
 * can compare their exact order with an expected list. Start and Update write their entry before
 * they invoke the optional callback, so whatever a callback logs comes after it. Steps adds its
 * progress to the same list, which shows how routine steps interleave with the hooks.
 */
using System.Collections;
using Octoblock.Platform.Core;

namespace Octoblock.Tests.Platform;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "";
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }

    protected override void Awake() => Journal.Add($"{Tag}.Awake");
    protected override void OnEnable() => Journal.Add($"{Tag}.OnEnable");
    protected override void Start()
    {
        Journal.Add($"{Tag}.Start");
        OnStart?.Invoke(this);
    }
    protected override void Update()
    {
        Journal.Add($"{Tag}.Update");
        OnUpdate?.Invoke(this);
    }
    protected override void OnDisable() => Journal.Add($"{Tag}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}.Pause({paused})");

    /// <summary>A routine that logs each step, waiting one frame between steps.</summary>
    public IEnumerator Steps(string name, int count)
    {
        // With a count of 2 this logs name0 and name1, then name.end on a third resumption; with 0
        // it logs only name.end.
        for (int i = 0; i < count; i++)
        {
            Journal.Add($"{name}{i}");
            yield return null;
        }
        Journal.Add($"{name}.end");
    }
}
