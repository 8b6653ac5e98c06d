using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Ball;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;
using Zandoria.Game.Track;

namespace Zandoria.Content.Autoplay;

/// <summary>What one level of autoplay came to.</summary>
/// <remarks><c>earned</c> is what the spendable balance gained from this level's start to the next
/// level's (pickups, ball targets and the claimed payout), so the lines add up to the saved balance.</remarks>
public readonly record struct AutoplayResult(int level, bool won, long coins, float multiplier, long payout, float seconds, string reason, long earned = 0,
    int gatesBought = 0, long gatesSpent = 0, int gatesRefused = 0, string video = "", int beaten = 0, int followers = 0)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"level {level}: {(won ? "won" : "lost")}, coins {coins}, multiplier {multiplier}, payout {payout}, earned {earned}, {seconds:0.0} s{(reason.Length > 0 ? " (" + reason + ")" : "")}, gates bought {gatesBought} for {gatesSpent}, refused {gatesRefused}{(video.Length > 0 ? ", video " + video : "")}, defenders beaten {beaten}, followers {followers}");
}

/// <summary>
/// Plays the game the way a person would, through the input source alone: taps to start, holds and
/// drags to steer towards coins and pickups and around hazards and walls, swipes down at opponents
/// close ahead, double-taps to shoot at one further ahead when it can, and at the shooting spot
/// waits for the arrow to point near the middle and taps. Each level's result is printed and kept;
/// after the last one the runtime is asked to quit.
/// </summary>
public sealed partial class AutoplayBot : ScriptBehaviour
{
    /// <summary>Longest level, in seconds of game time, before the bot gives it up as lost.</summary>
    public float levelTimeLimit = 150f;
    /// <summary>The arrow counts as near the middle within this many units of x = 0.</summary>
    public float aimTolerance = 0.35f;

    public readonly List<AutoplayResult> Results = new();
    public int levelsToPlay = 1;
    private const int ResultsRoom = 256;

    private ScriptedInput _input = null!;
    private Action<string> _print = static _ => { };

    private enum Phase { WaitScene, WaitStart, Run, Shot, WaitRest, MoveOn, Over }
    private Phase _phase = Phase.WaitScene;
    private LevelManager? _level;
    private float _phaseTime, _levelStart;
    private bool _down;
    private Vector2 _pointer;
    private long _coinsBeforeShot;

    // What the bot looks for, gathered once per level.
    private readonly List<Component> _wanted = new();
    private readonly List<Collider> _blockers = new();
    private readonly List<Health> _opponents = new();
    private BallCheck? _shot;

    private static readonly Vector2 Centre = new(270f, 480f);
    private const float PixelsPerUnit = 1f / (RunnerContent_MouseX * RunnerContent_Sensitivity);
    private const float RunnerContent_MouseX = 0.15f, RunnerContent_Sensitivity = 0.12f;
    private const float MaxStepPixels = 40f;

    /// <summary>
    /// Starts a bot on <paramref name="runtime"/> that plays <paramref name="levels"/> levels through
    /// <paramref name="input"/> (which must be the runtime's input source), printing one line per level
    /// and a summary, then quits the runtime (its <see cref="Runtime.QuitRequested"/> turns true).
    /// </summary>
    public static AutoplayBot Attach(Runtime runtime, ScriptedInput input, int levels, Action<string> printLine)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(printLine);
        if (levels < 1) throw new ArgumentOutOfRangeException(nameof(levels), levels, "autoplay needs at least one level");
        AutoplayBot? bot = null;
        runtime.Build(() =>
        {
            var go = new GameObject("Autoplay bot");
            DontDestroyOnLoad(go);
            bot = go.AddComponent<AutoplayBot>();
        });
        bot!._input = input;
        bot._print = printLine;
        bot.levelsToPlay = levels;
        // a level's end adds its result in a steady frame: the room is made now (a run without an
        // end of levels grows past this seldom, once per doubling)
        bot.Results.EnsureCapacity(Math.Min(levels, ResultsRoom));
        return bot;
    }

    protected override void Update()
    {
        if (_phase == Phase.Over) return;
        _phaseTime += Time.deltaTime;
        // A reloaded scene brings a new level manager: a new level begins.
        // a live level manager is the current one; only after a reload is the scene searched again
        LevelManager? current = _level.IsAlive() ? _level : EngineObject.FindObjectOfType<LevelManager>();
        if (current is not null && !ReferenceEquals(current, _level))
        {
            PrintLast();
            if (_quitOnNextScene && _level is not null)
            {
                PrintSummary();
                SetPhase(Phase.Over);
                Runtime.Current.Quit();
                return;
            }
            _level = current;
            _balanceAtStart = Balance;
            BeginLevel();
        }
        if (_level is null || !_level.IsAlive()) return;

        switch (_phase)
        {
            case Phase.WaitStart: WaitStart(); break;
            case Phase.Run: Run(); break;
            case Phase.Shot: Shot(); break;
            case Phase.WaitRest: WaitRest(); break;
            case Phase.MoveOn: MoveOn(); break;
        }
    }

    private void BeginLevel()
    {
        _wanted.Clear();
        _blockers.Clear();
        _blockerBoxesFrame = -1;
        _opponents.Clear();
        foreach (CoinCollect c in FindObjectsOfType<CoinCollect>()) _wanted.Add(c);
        foreach (Cheese c in FindObjectsOfType<Cheese>()) _wanted.Add(c);
        foreach (Obstacle o in FindObjectsOfType<Obstacle>()) AddColliders(o);
        foreach (LoseOnTouch o in FindObjectsOfType<LoseOnTouch>()) AddColliders(o);
        foreach (BoxCollider b in FindObjectsOfType<BoxCollider>())
            if (b.gameObject.layer == GameLayers.Scenery && !b.isTrigger && MathF.Abs(b.bounds.center.X) < 5f && b.bounds.size.X < 9f) _blockers.Add(b);
        foreach (Health h in FindObjectsOfType<Health>())
            if (h.gameObject.name.Contains("Enemy", StringComparison.Ordinal)) _opponents.Add(h);
        // the boxes of a frame are at most one per blocker: their room is made with the level
        _blockerBoxes.EnsureCapacity(_blockers.Count);
        _shot = FindObjectOfType<BallCheck>();
        BeginGates();
        GatherDefenders();
        _levelStart = Time.time;
        _input.Release();
        _down = false;
        _pressedMoveOn = false;
        ResetVideo();
        SetPhase(Phase.WaitStart);
    }

    private void AddColliders(Component c)
    {
        Collider? col = c.GetComponent<Collider>();
        if (col is not null) _blockers.Add(col);
    }

    private void SetPhase(Phase p)
    {
        _phase = p;
        _phaseTime = 0f;
    }

    private bool Busy => _input.Pending > 0;

    private void WaitStart()
    {
        if (Busy || _phaseTime < 0.5f) return;
        if (_level!.gameStart)
        {
            SetPhase(Phase.Run);
            return;
        }
        _input.Tap(Centre);
        _phaseTime = 0f;
    }

    private Player? Footballer => _level is not null && _level.player.IsAlive() ? _level.player : null;

    private void Run()
    {
        Player? p = Footballer;
        if (_shot is not null && _shot.actionProcess)
        {
            ReleaseIfDown();
            _coinsBeforeShot = ScoreManager.Instance.coinCount;
            SetPhase(Phase.Shot);
            return;
        }
        if (p is null || p.isDead || !_level!.gameStart)
        {
            if (_shot is not null && (_shot.actionProcess || _shot.actionEnded)) return;
            if (_phaseTime > 0.5f && !WatchVideoBeforeRetry()) Finish(false, "the run was lost");
            return;
        }
        if (Time.time - _levelStart > levelTimeLimit)
        {
            Finish(false, "out of time");
            return;
        }
        if (Busy || p.stop) return;

        Vector3 at = p.transform.position;
        if (MeetDefenders(p, at) || TryTackle(at) || TryShoot(p, at)) return;
        Steer(at.X, GateX(at, DesiredX(at)));
    }

    /// <summary>An opponent close ahead in the lane: swipe down.</summary>
    private bool TryTackle(Vector3 at)
    {
        for (int i = 0; i < _opponents.Count; i++)
        {
            Health h = _opponents[i];
            if (!h.IsAlive() || h.isDead || !h.gameObject.activeInHierarchy) continue;
            Vector3 o = h.transform.position;
            float ahead = o.Z - at.Z;
            if (ahead > 2f && ahead < 7f && MathF.Abs(o.X - at.X) < 1.8f)
            {
                ReleaseIfDown();
                var from = new Vector2(Centre.X, 700f);
                _input.Press(from).DragAlong(2, new Vector2(Centre.X, 400f)).Release();
                return true;
            }
        }
        return false;
    }

    /// <summary>With a full shot meter and an opponent well ahead, a double tap.</summary>
    private bool TryShoot(Player p, Vector3 at)
    {
        if (ScoreManager.Instance.shootPoints < 5f || p.isJumping || BallAdvanced.Instance.isTargetingEnemy) return false;
        for (int i = 0; i < _opponents.Count; i++)
        {
            Health h = _opponents[i];
            if (!h.IsAlive() || h.isDead || !h.gameObject.activeInHierarchy) continue;
            float ahead = h.transform.position.Z - at.Z;
            if (ahead > 12f && ahead < 40f)
            {
                ReleaseIfDown();
                _input.Tap(Centre).Wait(4).Tap(Centre);
                return true;
            }
        }
        return false;
    }

    /// <summary>The x to make for: the nearest wanted pickup ahead that is not behind a blocker, else the middle, kept clear of blockers.</summary>
    private float DesiredX(Vector3 at)
    {
        float best = float.NaN, bestDz = float.MaxValue;
        for (int i = 0; i < _wanted.Count; i++)
        {
            Component c = _wanted[i];
            if (!c.IsAlive()) continue;
            Vector3 w = c.transform.position;
            float dz = w.Z - at.Z;
            // Only what can still be reached by steering, at most two units sideways per three ahead.
            if (dz < 1f || dz > 30f || MathF.Abs(w.X - at.X) > dz * 0.7f + 0.5f) continue;
            if (Blocked(w.X, at.Z, w.Z)) continue;
            if (dz < bestDz)
            {
                bestDz = dz;
                best = w.X;
            }
        }
        float x = float.IsNaN(best) ? (Blocked(at.X, at.Z, at.Z + 12f) ? 0f : at.X) : best;
        if (!Blocked(x, at.Z, at.Z + 12f)) return Math.Clamp(x, -4.2f, 4.2f);
        // Find the free x nearest to the wish.
        for (float d = 0.25f; d < 9f; d += 0.25f)
        {
            if (x + d <= 4.2f && !Blocked(x + d, at.Z, at.Z + 12f)) return x + d;
            if (x - d >= -4.2f && !Blocked(x - d, at.Z, at.Z + 12f)) return x - d;
        }
        return x;
    }

    private bool Blocked(float x, float z0, float z1)
    {
        if (DefenderInTheWay(x, z0, z1)) return true;
        List<BlockerBox> boxes = BlockerBoxes();
        for (int i = 0; i < boxes.Count; i++)
        {
            BlockerBox b = boxes[i];
            if (b.maxZ < z0 || b.minZ > z1) continue;
            if (x > b.minX && x < b.maxX) return true;
        }
        return false;
    }

    /// <summary>A blocker's box on the ground, widened by the margin he keeps from it.</summary>
    private readonly struct BlockerBox(Bounds b)
    {
        // His body reaches past his middle: a hazard just behind his middle still touches him.
        private const float Margin = 0.7f;
        public readonly float minX = b.min.X - Margin, maxX = b.max.X + Margin, minZ = b.min.Z - Margin, maxZ = b.max.Z + Margin;
    }

    // The boxes of the blockers that count this frame, worked out once a frame with their margins:
    // a frame's search for a free line asks about dozens of lines, and nothing moves while it does.
    private readonly List<BlockerBox> _blockerBoxes = new();
    private int _blockerBoxesFrame = -1;

    private List<BlockerBox> BlockerBoxes()
    {
        int frame = Runtime.Current.FrameCount;
        if (_blockerBoxesFrame == frame) return _blockerBoxes;
        _blockerBoxesFrame = frame;
        _blockerBoxes.Clear();
        for (int i = 0; i < _blockers.Count; i++)
        {
            Collider c = _blockers[i];
            if (!c.IsAlive() || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            _blockerBoxes.Add(new BlockerBox(c.bounds));
        }
        return _blockerBoxes;
    }

    private void Steer(float x, float wantX)
    {
        float error = wantX - x;
        if (!_down)
        {
            if (MathF.Abs(error) < 0.2f) return;
            // Press and pull past the drag threshold in the wanted direction.
            _pointer = Centre;
            _input.Press(_pointer);
            _down = true;
            return;
        }
        // The drag shows a frame later: half the error per frame closes in without swinging past.
        float step = Math.Clamp(0.5f * error * PixelsPerUnit, -MaxStepPixels, MaxStepPixels);
        if (MathF.Abs(error) < 0.1f) step = 0f;
        Vector2 next = _pointer + new Vector2(step, 0f);
        if (next.X < 30f || next.X > 510f)
        {
            // At the edge of the view: let go and take hold again in the middle.
            _input.Release();
            _down = false;
            return;
        }
        _pointer = next;
        _input.MoveTo(_pointer);
    }

    private void ReleaseIfDown()
    {
        if (!_down) return;
        _input.Release();
        _down = false;
    }

    private void Shot()
    {
        if (_shot is null) return;
        if (!_shot.canShot)
        {
            SetPhase(Phase.WaitRest);
            return;
        }
        if (Busy || _phaseTime < 0.3f) return;
        float aim = BallAngel.Instance.GetXDir();
        if (MathF.Abs(aim) <= aimTolerance || _phaseTime > 8f) _input.Tap(Centre);
    }

    private void WaitRest()
    {
        if (_shot is not null && _shot.actionEnded)
        {
            Finish(true, "");
            return;
        }
        if (_phaseTime > 30f) Finish(false, "the ball never came to rest");
    }

    private void Finish(bool won, string reason)
    {
        int level = (int)_level!.currentLevel;
        ScoreManager score = ScoreManager.Instance;
        long coins = won ? _coinsBeforeShot : score.coinCount;
        var result = new AutoplayResult(level, won, coins, score.scoreMultiplayer, won ? score.totalClaimCoin : 0, Time.time - _levelStart, reason, video: _videoOutcome);
        result = CountGates(result) with { beaten = DefendersBeaten(), followers = FollowersNow() };
        Results.Add(result);
        // printed once the next level begins, when the claimed payout has landed
        _unprinted = true;
        ReleaseIfDown();

        // claim (or retry) the last level too, so the saved balances hold every payout; quit when the next scene comes
        if (Results.Count >= levelsToPlay) _quitOnNextScene = true;

        _won = won;
        SetPhase(Phase.MoveOn);
    }

    private bool _won, _pressedMoveOn, _quitOnNextScene, _unprinted;
    private long _balanceAtStart;

    private static long Balance => CurrencyManager.Instance.Currency.InGame;

    /// <summary>Completes the last level's line with what it earned and prints it.</summary>
    private void PrintLast()
    {
        if (!_unprinted) return;
        _unprinted = false;
        int i = Results.Count - 1;
        AutoplayResult r = Results[i] with { earned = Balance - _balanceAtStart };
        Results[i] = r;
        _print(r.ToString());
    }

    private void PrintSummary()
    {
        int wins = 0, bought = 0, refused = 0;
        long paid = 0, earned = 0;
        foreach (AutoplayResult r in Results)
        {
            if (r.won) wins++;
            paid += r.payout;
            earned += r.earned;
            bought += r.gatesBought;
            refused += r.gatesRefused;
        }
        _print(string.Create(CultureInfo.InvariantCulture, $"autoplay: {Results.Count} levels, {wins} won, {paid} coins paid, {earned} earned, balance {Balance}, gates bought {bought}, refused {refused}{DefenderSummary()}"));
    }

    /// <summary>After a win the claim button, after a loss the retry button, as a person would; the screens then load the next scene.</summary>
    private void MoveOn()
    {
        if (Busy) return;
        if (!_pressedMoveOn && _phaseTime > 0.6f)
        {
            UIManager ui = UIManager.Instance;
            Button? button = FindButton(_won ? ui.winPanel : ui.losePanel, _won ? "Claim Button" : "Retry Button");
            if (button is not null)
            {
                _input.Tap(UiElements.RectOf(button.gameObject).screenRect.center);
                _pressedMoveOn = true;
                return;
            }
        }
        // Screens without these buttons: move on directly after a while, to the next level after a win.
        if (_phaseTime > (_pressedMoveOn ? 8f : 5f))
        {
            if (_won) StoredSettings.SetFloat(LevelManager.LevelNumberKey, _level!.currentLevel + 1f);
            SetPhase(Phase.WaitScene);
            SceneManager.LoadScene(GameContent.GameScene);
        }
    }

    /// <summary>The first usable button named <paramref name="name"/> on the panel or under it, in hierarchy order; walked in place, since it is asked every frame a panel waits.</summary>
    private static Button? FindButton(GameObject? panel, string name)
    {
        if (!panel.IsAlive() || !panel!.activeInHierarchy) return null;
        return FindButtonUnder(panel, name);
    }

    private static Button? FindButtonUnder(GameObject go, string name)
    {
        if (!go.activeSelf) return null;
        Button? b = go.GetComponent<Button>();
        if (b is not null && b.name == name && b.interactable) return b;
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Button? found = FindButtonUnder(t.GetChild(i).gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }
}
