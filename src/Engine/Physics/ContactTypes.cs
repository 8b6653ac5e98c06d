using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// The shapes of the contact reports that behaviours receive. The physics world fills them.

/// <summary>Base of the 3D colliders.</summary>
public abstract partial class Collider : Behaviour
{
}

/// <summary>A solid 3D contact as reported to a behaviour: the other object and its transform.</summary>
public sealed partial class Collision
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public Collider collider { get; internal set; } = null!;
}

/// <summary>Base of the 2D colliders (contact reports only).</summary>
public abstract partial class Collider2D : Behaviour
{
}

/// <summary>A solid 2D contact: the other object, its transform and whether the contact is enabled.</summary>
public sealed partial class Collision2D
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public Collider2D collider { get; internal set; } = null!;
    public bool enabled { get; internal set; } = true;
}
