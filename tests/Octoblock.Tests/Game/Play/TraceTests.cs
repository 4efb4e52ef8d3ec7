using System.Text.Json;
using Octoblock.Game;

namespace Octoblock.Tests.Game.Play;

public class TraceTests
{
    [Fact]
    public void An_autoplayed_game_traces_scene_layout_deals_placements_sounds_states_and_its_end()
    {
        string path = Path.Combine(Path.GetTempPath(), $"octoblock-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var host = GameFixture.StartMainScene(seed: 2, traceFile: path))
            {
                TraceWatcher.Attach(host.Engine);
                var player = AutoPlayer.Attach(host.Engine);
                Assert.True(host.RunUntil(() => player.gamesReplayed > 0, maxSeconds: 1800, step: 1f / 20f));
            }
            var events = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            List<JsonElement> Of(string name) => events.Where(e => e.GetProperty("event").GetString() == name).ToList();

            Assert.Equal("MainScene", Of("scene")[0].GetProperty("name").GetString());
            var layout = Of("layout")[0];
            Assert.Equal(480, layout.GetProperty("board").GetProperty("w").GetSingle(), 1);
            Assert.Equal(3, layout.GetProperty("slots").GetArrayLength());
            Assert.Equal(0.7, Of("deal")[0].GetProperty("t").GetDouble() - Of("scene")[0].GetProperty("t").GetDouble(), 1);
            Assert.All(Of("deal"), d => Assert.Equal(3, d.GetProperty("pieces").GetArrayLength()));

            var placements = Of("placement");
            Assert.NotEmpty(placements);
            foreach (var p in placements)
            {
                int cells = p.GetProperty("cells").GetArrayLength();
                int lines = p.GetProperty("lines").GetInt32();
                Assert.Equal(cells + GameDefine.GetScore(lines), p.GetProperty("points").GetInt32());
            }
            Assert.Contains(Of("sound"), s => s.GetProperty("name").GetString() == "SounReady");
            Assert.Contains(Of("state"), s => s.GetProperty("state").GetString() == "Waiting");
            Assert.Equal(placements.Sum(p => p.GetProperty("points").GetInt32()), Of("gameover")[0].GetProperty("score").GetInt32());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
