using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;
using Zandoria.Game.Ball;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;
using LayerMask = Zandoria.Engine.Core.LayerMask;

namespace Zandoria.Game.Opponents;

/// <summary>
/// What touching a tackle target does. The footballer running into it damages it and, unless he
/// tackles, takes a hit from a hurtable target or loses the run to a protected one; the ball shot
/// at opponents always damages it, lifting any skill requirement first. A dead target goes loose
/// as a ragdoll and is knocked away from the footballer, the farther the more energy he has.
/// </summary>
public class SelfDamageOnTouch : SkillTemplate
{
    /// <summary>Layers whose solid contact counts as the footballer.</summary>
    public LayerMask target = 1 << 7;
    /// <summary>Layers whose contact counts as the ball.</summary>
    public LayerMask ballTarget = 0;
    public NavMeshAgent? agent;
    public Rigidbody[] rigidBodys = [];

    /// <summary>How far one unit of energy knocks a dead target, and over how long.</summary>
    public const float KnockDistance = 20f;
    public const float KnockTime = 1f;
    /// <summary>Where the ball's burst shows, above the target.</summary>
    public const float BallVfxHeight = 5f;

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        rigidBodys = GetComponentsInChildren<Rigidbody>();
        // Frozen while it lives: the animation drives the limbs.
        GameManager.RefreashRageDoll(true, rigidBodys);
        // the limbs' colliders switch on when it dies, in play: their shapes are made now
        Physics.Prepare(gameObject);
    }

    private bool Listening => LevelManager.Instance.gameStart && health is not null && !health.isDead;

    private static bool InMask(LayerMask mask, int layer) => (mask.value & (1 << layer)) != 0;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Listening) return;
        GameObject other = collision.rigidbody is not null ? collision.rigidbody.gameObject : collision.gameObject;
        if (InMask(target, other.layer)) FootballerContact();
        BallContact(other);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Listening) return;
        // The thing that touched is the body the collider belongs to: the ball's pick-up shell is
        // a trigger of its own, and it reaches a target before the ball's skin does.
        Rigidbody? body = other.attachedRigidbody;
        BallContact(body is not null ? body.gameObject : other.gameObject);
    }

    private void FootballerContact()
    {
        Player? player = LevelManager.Instance.player;
        health!.Damage(1f);
        Haptics.HeavyImpact();
        if (!player.IsAlive()) return;
        if (player!.hitEnemyVFX.IsAlive()) player.hitEnemyVFX!.Play();
        // A tackling footballer is never hurt: Hit does nothing while stopHit is set.
        if (!health.invincible || player.stopHit) player.Hit(ScoreManager.Instance.energy <= 0f);
        else player.Lose();
    }

    private void BallContact(GameObject other)
    {
        if (!InMask(ballTarget, other.layer)) return;
        BallAdvanced ball = BallAdvanced.Instance;
        if (!ball.isTargetingEnemy) return;
        // A shot counts whatever the skill: the requirement is gone for good.
        RequireSkill? require = GetComponent<RequireSkill>();
        if (require is not null)
        {
            require.requiredSkillPoints = 0f;
            health!.invincible = false;
        }
        health!.Damage(1f);
        Haptics.HeavyImpact();
        Player? player = LevelManager.Instance.player;
        if (player.IsAlive() && player!.hitEnemyVFX.IsAlive()) player.hitEnemyVFX!.Play();
        ball.hitBursts.Show(transform.position + Vector3.UnitY * BallVfxHeight);
    }

    public override void OnDeath(Health health)
    {
        base.OnDeath(health);
        GameManager.RefreashRageDoll(false, rigidBodys);
        // A frozen ragdoll may carry its limbs' colliders switched off; loose, it needs them to land.
        for (int i = 0; i < rigidBodys.Length; i++) rigidBodys[i].EnableOwnColliders();

        Vector3 here = transform.position;
        Player? player = LevelManager.Instance.player;
        Vector3 from = player.IsAlive() ? player!.transform.position : here;
        Vector3 away = here - from;
        Vector3 direction = away.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(away);
        transform.MoveTo(here + direction * (KnockDistance * ScoreManager.Instance.energy), KnockTime);
        Topple(direction);

        if (animator is not null) animator.enabled = false;
        if (agent is not null) agent.enabled = false;
        NavMeshObstacle? obstacle = GetComponent<NavMeshObstacle>();
        if (obstacle is not null) obstacle.enabled = false;
    }

    /// <summary>Upper-body speed that tips a freed ragdoll over at once instead of letting it stand balanced.</summary>
    public const float ToppleSpeed = 2.5f;

    /// <summary>
    /// A freed ragdoll stands balanced on its legs for a second or more; a nudge of the bodies above
    /// the hips (away from the footballer, or backwards) makes it fold where it was hit.
    /// </summary>
    private void Topple(Vector3 direction)
    {
        Vector3 flat = new(direction.X, 0f, direction.Z);
        Vector3 push = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -transform.forward;
        float hips = transform.position.Y;
        for (int i = 0; i < rigidBodys.Length; i++)
            if (rigidBodys[i].transform.position.Y - hips > 0.9f) rigidBodys[i].velocity = push * ToppleSpeed;
    }
}
