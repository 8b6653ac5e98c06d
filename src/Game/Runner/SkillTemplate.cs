using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;

namespace Zandoria.Game.Runner;

/// <summary>
/// The base of every moving character: ties it to the <see cref="Health"/> on its object, finds
/// its animation controller, and runs its ability steps only while it is alive, permitted and
/// (for the main steps) the run is on.
/// </summary>
public abstract class SkillTemplate : ScriptBehaviour
{
    /// <summary>The ability steps may run. Nothing in the game clears it.</summary>
    public bool apilityPermitted = true;
    public bool isDead;
    public Health? health;
    public Animator? animator;

    /// <summary>Sealed: characters set themselves up on their first frame instead.</summary>
    protected sealed override void Awake()
    {
        health = GetComponent<Health>();
        if (health is not null)
        {
            // Bound to the virtual slots, so a subclass's replacement is what runs.
            health.GotKilled += OnDeath;
            health.GotRevived += OnRevive;
        }
        animator = GetComponentInChildren<Animator>();
    }

    /// <summary>Never called here; kept for characters that mirror themselves.</summary>
    public virtual void OnFlip() { }

    /// <summary>Every frame while alive and permitted, also before the run starts.</summary>
    public virtual void EarlyProcessAbility() { }

    /// <summary>Every frame while alive and permitted and the run is on.</summary>
    public virtual void ProcessAbility() { }

    /// <summary>Every physics step while alive and permitted and the run is on.</summary>
    public virtual void FixedProcessAbility() { }

    public virtual void OnRevive(Health health) => isDead = false;

    public virtual void OnDeath(Health health) => isDead = true;

    /// <summary>Never called here; kept for characters taken from an object pool.</summary>
    public virtual void OnObjectPooled() { }

    protected override void Update()
    {
        if (isDead || !apilityPermitted) return;
        EarlyProcessAbility();
        if (LevelManager.Instance.gameStart) ProcessAbility();
    }

    protected override void FixedUpdate()
    {
        if (!isDead && apilityPermitted && LevelManager.Instance.gameStart) FixedProcessAbility();
    }
}
