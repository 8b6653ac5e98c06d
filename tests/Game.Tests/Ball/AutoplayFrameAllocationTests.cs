using Zandoria.Content.Autoplay;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Tests.Ball;

/// <summary>
/// The autoplay bot plays inside the frames the play figures measure, so its own step (steering,
/// gestures, a level's end, finding the panel's button) must allocate nothing once its first level
/// has run each path.
/// </summary>
public class AutoplayFrameAllocationTests
{
    /// <summary>Notes the thread's allocated bytes at its frame tick; kept across scene loads.</summary>
    private sealed class TickMark : ScriptBehaviour
    {
        public long at;

        protected override void Update() => at = GC.GetAllocatedBytesForCurrentThread();
    }

    private static TickMark Mark(string name)
    {
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<TickMark>();
    }

    [Fact]
    public void The_bots_own_step_allocates_nothing_after_its_first_level()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 5);
        // the ticks run in the order they joined: these two bracket the bot's
        TickMark before = Mark("Mark before the bot");
        var lines = new List<string>();
        AutoplayBot bot = AutoplayBot.Attach(s.Runtime, s.Host.Input, 3, lines.Add);
        TickMark after = Mark("Mark after the bot");
        var allocating = new List<string>();
        int frames = 0, loads = 0, loadedAt = -10;
        void OnLoad(Scene _, LoadSceneMode __) => loads++;
        SceneManager.sceneLoaded += OnLoad;
        try
        {
            while (!s.Runtime.QuitRequested && frames < 60 * 60 * 8)
            {
                int loadsBefore = loads;
                s.Step();
                frames++;
                if (loads != loadsBefore) loadedAt = frames;
                long bytes = after.at - before.at;
                // the first frame of a new scene begins the bot's level (it gathers the track's pickups): part of the scene's build
                bool building = frames == loadedAt + 1;
                if (bot.Results.Count >= 1 && !building && bytes != 0) allocating.Add($"frame {frames} (level {bot.Results.Count + 1}): {bytes} B");
            }
        }
        finally { SceneManager.sceneLoaded -= OnLoad; }
        Assert.True(s.Runtime.QuitRequested, string.Join("\n", lines));
        Assert.Equal(3, bot.Results.Count);
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
    }
}
