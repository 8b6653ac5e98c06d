using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Opponents;

/// <summary>A defender that walks to and fro between two markers at a slightly random speed, in its parent's space.</summary>
public class AIPatrol : SkillTemplate
{
    public float speed = 3f;
    public Transform? Dir1;
    public Transform? Dir2;
    public Transform? target;

    protected override void Start() => target = Dir1;

    public override void ProcessAbility()
    {
        base.ProcessAbility();
        if (target is null || !target.IsAlive()) return;
        float factor = Random.Range(0.5f, 1f);
        Vector3 goal = LocalOf(target);
        transform.localPosition = Vector3.MoveTowards(transform.localPosition, goal, factor * speed * Time.deltaTime);
        if (Vector3.Distance(transform.localPosition, goal) < 0.1f) target = target == Dir1 ? Dir2 : Dir1;
    }

    /// <summary>The marker's position in this object's parent space, wherever the marker hangs.</summary>
    private Vector3 LocalOf(Transform marker)
    {
        Transform? parent = transform.parent;
        if (marker.parent == parent) return marker.localPosition;
        return parent is null ? marker.position : parent.InverseTransformPoint(marker.position);
    }
}
