/*
 * Start removes the point on levels other than 1 and hides the hint. The first touch sets
 * hasPassed and starts the point's one SlowTime, which slows game and footballer, waits, then
 * restores both. That instance holds its own step and target, so hasPassed also keeps a second
 * touch from rewinding it mid-run.
 */
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Track;

/// <summary>On level 1 only: the first touch slows the game to 0.3 for 3 s and shows a hint.</summary>
public class TutrialPoint : CollisionComponent
{
    public readonly float slowTimer = 3f;
    public GameObject? text;
    public bool hasPassed;

    protected override void Start()
    {
        if (LevelManager.Instance.currentLevel != 1f) Destroy(gameObject);
        // Still reached after Destroy above, so the hint is hidden on other levels too.
        if (text.IsAlive()) text!.SetActive(false);
    }

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        if (hasPassed) return;
        StartCoroutine(_slowTime.For(this));
        hasPassed = true;
    }

    // made with the point (the level's build): the touch comes in play
    private readonly SlowTime _slowTime;

    /// <summary>
    /// Field initializers run before this body, so slowTimer is already 3 here.
    /// </summary>
    public TutrialPoint() => _slowTime = new SlowTime(slowTimer);

    /// <summary>Slows the game and the footballer for <see cref="slowTimer"/> seconds, the hint shown meanwhile.</summary>
    private sealed class SlowTime : ReusableSequence
    {
        private readonly WaitForSeconds _wait;
        private TutrialPoint _point = null!;
        private int _step;

        public SlowTime(float seconds) => _wait = new WaitForSeconds(seconds);

        public SlowTime For(TutrialPoint point)
        {
            _point = point;
            _step = 0;
            return this;
        }

        /// <summary>
        /// The first call slows and yields the wait; the second restores, drops the point and
        /// returns false to end the sequence.
        /// </summary>
        public override bool MoveNext()
        {
            TutrialPoint point = _point;
            GameManager game = GameManager.Instance;
            Player? player;
            switch (_step++)
            {
                case 0:
                    if (point.text.IsAlive()) point.text!.SetActive(true);
                    game.GameSpeed = 0.3f;
                    player = LevelManager.Instance.player;
                    // Scales the speed he has now: 10 would become 3.
                    if (player.IsAlive()) player!.speed *= game.GameSpeed;
                    Current = _wait;
                    return true;
                case 1:
                    game.GameSpeed = 1f;
                    // Looked up again, since the footballer may have gone during the wait.
                    player = LevelManager.Instance.player;
                    // Set to the default, not divided by 0.3, so speed changes made during the
                    // wait are lost.
                    if (player.IsAlive()) player!.speed = player.defaultSpeed;
                    if (point.text.IsAlive()) point.text!.SetActive(false);
                    break;
            }
            _point = null!;
            Current = null;
            return false;
        }
    }
}
