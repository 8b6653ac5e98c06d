using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Track;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Track;

/// <summary>
/// The gates and track pieces in steady frames: a segment's gates waking and its pairs' draws a
/// second later, a gate bought, a jump pad, allocate nothing once the process has run them once.
/// What they need is made with the level.
/// </summary>
public class GateFrameAllocationTests(ITestOutputHelper output)
{
    /// <summary>The bytes of each of <paramref name="frames"/> frames, and the frames that allocated.</summary>
    private static List<(int frame, long bytes)> AllocatingFrames(GameSession s, int frames, Action? eachFrame = null)
    {
        var allocating = new List<(int, long)>();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            eachFrame?.Invoke();
            s.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (made != 0) allocating.Add((s.Frame, made));
        }
        return allocating;
    }

    private static string Show(List<(int frame, long bytes)> frames) => string.Join(", ", frames.Select(f => $"{f.bytes} B at {f.frame}"));

    /// <summary>
    /// The start screen logs a line every frame: the session's in-memory log keeps every line (a
    /// list that grows), which the game's console and file logs fold instead.
    /// </summary>
    private static void Quiet() => Log.SetSinks();

    [Theory]
    [InlineData(1, 6)]
    [InlineData(3, 3)]
    public void Gates_waking_and_the_pairs_draws_allocate_nothing(int level, int seed)
    {
        // the first run in the process runs every step once
        using (GameSession warm = GameSession.Start(level: level, seed: seed)) warm.StepSeconds(3f);
        using GameSession s = GameSession.Start(level: level, seed: seed);
        // past the scene's first frames (the first contacts of the bodies as they settle)
        s.Step(30);
        Quiet();
        RandomGate[] pairs = EngineObject.FindObjectsOfType<RandomGate>(includeInactive: true);
        Assert.NotEmpty(pairs);
        Assert.All(pairs, p => Assert.Null(p.gate1));
        Assert.Contains(EngineObject.FindObjectsOfType<Gate>(includeInactive: true), g => !g.gameObject.activeInHierarchy);
        // the footballer waits for the first tap: the segments wake their gates at 1 s, the pairs draw at 2 s
        List<(int, long)> allocating = AllocatingFrames(s, 60 * 2);
        Assert.All(pairs, p => Assert.NotNull(p.gate1));
        Assert.True(allocating.Count == 0, "frames that allocate: " + Show(allocating));
    }

    /// <summary>The gates of the track, woken and drawn, the footballer standing at the start.</summary>
    private static GameSession AwakeTrack(int level, int seed)
    {
        GameSession s = GameSession.Start(level: level, seed: seed);
        s.StepSeconds(3f);
        Quiet();
        // coins enough for every gate, paid as the pickups pay (the first changes grow the
        // counters' and the store's buffers to their size: not the gates' work)
        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Set, 100_000);
        s.Step(2);
        for (int i = 0; i < 3; i++)
        {
            CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Sub, 10);
            s.Step(2);
        }
        return s;
    }

    private static T? Awake<T>() where T : Gate =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(g => g.isActiveAndEnabled && !g.hasPassed && g is not CardGate { isRed: true });

    /// <summary>Buys <paramref name="gate"/> as the footballer's touch does, and runs the frames its reactions take.</summary>
    private static List<(int, long)> Buy(GameSession s, Gate gate)
    {
        GameObject player = s.Level.player!.gameObject;
        bool bought = false;
        List<(int, long)> allocating = AllocatingFrames(s, 60, () =>
        {
            if (bought) return;
            bought = true;
            gate.DoSomethingOnEnter(player);
        });
        Assert.True(gate.hasPassed, gate.name + " bought");
        return allocating;
    }

    [Theory]
    [InlineData(nameof(SkillGate), 0f)]
    // to the first skill level: two waiting followers wake, dressed as drawn
    [InlineData(nameof(SkillGate), 20f)]
    [InlineData(nameof(SkinGate), 0f)]
    [InlineData(nameof(CardGate), 0f)]
    public void A_gate_bought_allocates_nothing(string kind, float skill)
    {
        Gate? Find() => kind switch
        {
            nameof(SkillGate) => Awake<SkillGate>(),
            nameof(SkinGate) => Awake<SkinGate>(),
            _ => Awake<CardGate>(),
        };
        // levels whose track carries each kind
        int level = kind == nameof(CardGate) ? 12 : 1;
        using (GameSession warm = AwakeTrack(level, seed: 3))
        {
            Gate? first = Find();
            Assert.NotNull(first);
            ScoreManager.Instance.skillPoint = skill;
            Buy(warm, first!);
        }
        using GameSession s = AwakeTrack(level, seed: 3);
        Gate gate = Find()!;
        ScoreManager.Instance.skillPoint = skill;
        int followers = Zandoria.Game.Opponents.CrowdManager.Instance.currentCrowdAmount;
        long balance = s.Currency.Currency.InGame;
        List<(int, long)> allocating = Buy(s, gate);
        output.WriteLine($"{gate.name}: {balance} -> {s.Currency.Currency.InGame}");
        Assert.Equal(balance - gate.gateCost, s.Currency.Currency.InGame);
        Assert.True(allocating.Count == 0, $"frames that allocate after buying {gate.name}: " + Show(allocating));
        if (gate is SkillGate skillGate && skill + skillGate.skillPoint >= 25f)
            Assert.True(Zandoria.Game.Opponents.CrowdManager.Instance.currentCrowdAmount > followers, "followers joined");
        if (gate is CardGate)
        {
            // every card gate turned red, its title rewritten
            foreach (CardGate card in EngineObject.FindObjectsOfType<CardGate>(includeInactive: true))
            {
                Assert.True(card.isRed);
                string shown = card.cardTitle!.GetComponent<ITextTarget>()!.text;
                Assert.Contains("RED", shown);
                Assert.DoesNotContain("YELLOW", shown);
            }
        }
    }

    [Fact]
    public void A_gate_refused_allocates_nothing()
    {
        using GameSession s = AwakeTrack(1, seed: 3);
        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Set, 0);
        s.Step(2);
        GameObject player = s.Level.player!.gameObject;
        Gate[] priced = EngineObject.FindObjectsOfType<Gate>().Where(g => g.gateCost > 0).ToArray();
        Assert.True(priced.Length >= 3, $"{priced.Length} priced gates");
        // the first refusal of the run readies the footballer's bounce (his own)
        var bytes = new List<long>();
        foreach (Gate gate in priced.Take(3))
        {
            // refused without the kill mode of a pair neither of whose gates he can buy
            gate.activateKillMode = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            gate.DoSomethingOnEnter(player);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.False(gate.hasPassed);
            Assert.True(gate.stopTextColorChange, gate.name + " refused");
            s.StepSeconds(Gate.ShakeSeconds + 0.5f);
        }
        Assert.False(s.Level.player!.isDead);
        Assert.True(bytes.Skip(1).All(b => b == 0), "bytes of the refusals: " + string.Join(", ", bytes));
    }

    [Fact]
    public void A_jump_pad_allocates_nothing()
    {
        const int level = 12;
        Jumper? Pad() => EngineObject.FindObjectsOfType<Jumper>().FirstOrDefault();
        void Jump(GameSession s, Jumper pad)
        {
            GameObject player = s.Level.player!.gameObject;
            pad.DoSomethingOnEnter(player);
        }
        using (GameSession warm = AwakeTrack(level, seed: 3))
        {
            Assert.NotNull(Pad());
            Jump(warm, Pad()!);
            warm.StepSeconds(3f);
        }
        using GameSession s = AwakeTrack(level, seed: 3);
        // the coins where he lands are the pickups' work, not the pad's
        foreach (CoinCollect coin in EngineObject.FindObjectsOfType<CoinCollect>()) coin.gameObject.SetActive(false);
        Jumper pad = Pad()!;
        bool jumped = false;
        List<(int, long)> allocating = AllocatingFrames(s, 60 * 3, () =>
        {
            if (jumped) return;
            jumped = true;
            Jump(s, pad);
        });
        Assert.True(jumped);
        Assert.False(s.Level.player!.isJumping, "landed");
        Assert.Equal(Jumper.UsedFallAreaLayer, pad.fallArea!.layer);
        Assert.True(allocating.Count == 0, "frames that allocate after the jump: " + Show(allocating));
    }
}
