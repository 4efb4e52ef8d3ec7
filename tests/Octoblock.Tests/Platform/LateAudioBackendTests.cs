/*
 * Runs a headless host on a LateAudioBackend whose device is made by a callback, and looks at what
 * reaches that device. Sources play through the host while no device exists; Open then calls the
 * callback, and Device records each start with its position. The counter of opens shows when, and
 * how often, the callback ran.
 */
using Octoblock.Platform.Audio;
using Octoblock.Platform.Core;
using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

/// <summary>The sound device that opens after the first frame: silent until then, and nothing asked for meanwhile is lost.</summary>
public sealed class LateAudioBackendTests : IDisposable
{
    /// <summary>
    /// A power of two, so it is exact in a float and 32 steps add up to exactly half a second.
    /// </summary>
    private const float Frame = 1f / 64f;
    private readonly Device device = new();
    private readonly LateAudioBackend late;
    private readonly HeadlessHost host;
    private int opens;

    public LateAudioBackendTests()
    {
        // The callback only runs from Open, so building the backend and stepping the host leave
        // the counter at zero.
        late = new LateAudioBackend(() =>
        {
            opens++;
            return device;
        });
        host = new HeadlessHost(audio: late);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void What_still_plays_when_the_device_opens_starts_there_from_where_it_has_got_to()
    {
        var music = Source("music", 30f, loop: true);
        var click = Source("click", 0.1f);
        var stopped = Source("stopped", 5f);
        music.Play();
        click.Play();
        stopped.Play();
        stopped.Stop();
        for (int i = 0; i < 32; i++) host.Step(Frame);

        Assert.Equal(0, opens);
        Assert.False(late.IsReady);
        Assert.Empty(device.Played);

        late.Open();
        Assert.Equal(1, opens);
        Assert.True(late.IsReady);
        // The click ended and the stopped one was stopped before the device was there.
        var (name, from) = Assert.Single(device.Played);
        Assert.Equal("music", name);
        // The music has played for 32 / 64 = 0.5 s; the click, 0.1 s long, was over by the seventh
        // frame.
        Assert.Equal(32 * Frame, from, 3);

        // With the device open, a start is passed on at once and from the beginning.
        click.Play();
        Assert.Equal(("click", 0f), device.Played[^1]);
        late.Open();
        Assert.Equal(1, opens);
    }

    [Fact]
    public void A_pause_before_the_device_opens_holds_on_it_and_a_shut_down_one_never_opens()
    {
        late.SetPaused(true);
        late.Open();
        Assert.True(device.Paused);

        // Throws if it is ever called, so Open returning normally shows that the shutdown came
        // first.
        var never = new LateAudioBackend(() => throw new InvalidOperationException("opened after its shutdown"));
        never.Shutdown();
        never.Open();
        Assert.False(never.IsReady);
    }

    private AudioSource Source(string name, float length, bool loop = false)
    {
        var source = new SceneObject(host.Engine, name).AddComponent<AudioSource>();
        source.Clip = new AudioClip(name + ".wav", name, length);
        source.Loop = loop;
        return source;
    }

    private sealed class Device : IAudioBackend
    {
        public List<(string Name, float From)> Played { get; } = new();

        public bool Paused { get; private set; }

        public bool IsReady => true;

        public void Play(AudioSource source, float fromSeconds) => Played.Add((source.Clip!.Name, fromSeconds));

        public void Stop(AudioSource source) { }

        public void Refresh(AudioSource source) { }

        public void Update(float unscaledDelta) { }

        public void SetPaused(bool paused) => Paused = paused;

        public void Shutdown() { }
    }
}
