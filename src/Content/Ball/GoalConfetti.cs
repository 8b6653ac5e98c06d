using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Ball;

namespace Zandoria.Content.Ball;

/// <summary>
/// Bursts the goal's confetti the moment the ball crosses the goal line between the posts and
/// under the bar, or, for a short shot that stops in a zone, when it comes to rest: the
/// celebration belongs to the goal (and the win), not to the kick.
/// </summary>
public sealed class GoalConfetti : ScriptBehaviour
{
    public ParticleSystem? confetti;
    /// <summary>The goal line, the half-width between the posts and the bar's height, in this object's parent frame.</summary>
    public float goalLineZ, halfWidth, height;

    private bool _done;
    private bool _wasBefore;
    private BallCheck? _shot;
    private bool _lookedForShot;

    public bool Burst => _done;

    protected override void OnEnable()
    {
        _done = false;
        _wasBefore = false;
    }

    protected override void LateUpdate()
    {
        if (_done || confetti is null) return;
        if (!_lookedForShot)
        {
            _lookedForShot = true;
            _shot = FindObjectOfType<BallCheck>();
        }
        if (_shot is not null && _shot.IsAlive() && _shot.actionEnded)
        {
            Fire();
            return;
        }
        BallAdvanced? ball = BallAdvanced.Instance;
        if (ball is null || !ball.IsAlive() || !ball.gameObject.activeInHierarchy) return;
        Transform? frame = transform.parent;
        System.Numerics.Vector3 p = frame is null ? ball.transform.position : frame.InverseTransformPoint(ball.transform.position);
        bool before = p.Z < goalLineZ;
        if (before) { _wasBefore = true; return; }
        if (!_wasBefore || MathF.Abs(p.X) > halfWidth || p.Y > height) return;
        Fire();
    }

    private void Fire()
    {
        _done = true;
        confetti!.Play();
    }
}
