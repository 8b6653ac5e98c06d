using System.Numerics;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Level;

namespace Zandoria.Game.Framework;

/// <summary>
/// Base of every track object that reacts to being touched: filters the engine's contact
/// reports by the other object's layer and two switches, and hands each counted contact to
/// <see cref="DoSomethingOnEnter"/>, <see cref="DoSomethingOnStay"/> or <see cref="DoSomethingOnExit"/>.
/// </summary>
public class CollisionComponent : ScriptBehaviour
{
    /// <summary>Layers whose contacts count (layer 7 alone by default).</summary>
    public LayerMask target = 1 << 7;
    public Prefab? collideVFX;
    public AudioClip? collideSFX;
    public bool disableTrigger;
    public bool collideOnTop;

    /// <summary>A counted contact began. The base spawns the effect and plays the sound.</summary>
    public virtual void DoSomethingOnEnter(GameObject target)
    {
        if (collideVFX is not null) Instantiate(collideVFX, transform.position, Quaternion.Identity);
        if (collideSFX is not null) SoundManager.Instance.PlaySFX(collideSFX, true);
    }

    public virtual void DoSomethingOnStay(GameObject target) { }

    public virtual void DoSomethingOnExit(GameObject target) { }

    private bool LayerCounts(GameObject other) => (target.value & (1 << (other.layer & 31))) != 0;

    /// <summary>Drops a solid contact from an object more than one unit below this one.</summary>
    private bool OnTopCounts(GameObject other) => !collideOnTop || transform.position.Y <= other.transform.position.Y + 1.0f;

    private bool SolidCounts(GameObject other) => LayerCounts(other) && OnTopCounts(other);
    private bool TriggerCounts(GameObject other) => !disableTrigger && LayerCounts(other);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (SolidCounts(collision.gameObject)) DoSomethingOnEnter(collision.gameObject);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (SolidCounts(collision.gameObject)) DoSomethingOnStay(collision.gameObject);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (SolidCounts(collision.gameObject)) DoSomethingOnExit(collision.gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerCounts(other.gameObject)) DoSomethingOnEnter(other.gameObject);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (TriggerCounts(other.gameObject)) DoSomethingOnStay(other.gameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (TriggerCounts(other.gameObject)) DoSomethingOnExit(other.gameObject);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.enabled && SolidCounts(collision.gameObject)) DoSomethingOnEnter(collision.gameObject);
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (collision.enabled && SolidCounts(collision.gameObject)) DoSomethingOnStay(collision.gameObject);
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.enabled && SolidCounts(collision.gameObject)) DoSomethingOnExit(collision.gameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (TriggerCounts(other.gameObject)) DoSomethingOnEnter(other.gameObject);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (TriggerCounts(other.gameObject)) DoSomethingOnStay(other.gameObject);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (TriggerCounts(other.gameObject)) DoSomethingOnExit(other.gameObject);
    }
}

/// <summary>A child's collider acting for a trigger on another object: counted contacts that begin are passed on.</summary>
public class ChildCollide : CollisionComponent
{
    public CollisionComponent? parent;

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        parent?.DoSomethingOnEnter(target);
    }
}
