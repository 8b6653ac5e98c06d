/*
 * Places the ball ahead of the player and launches it across fixed steps. Shoot detaches and
 * positions it and makes the body non-kinematic, then the Kick coroutine adds the velocity and, a
 * fixed step later, turns gravity on.
 */
using System.Collections;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Ball;

/// <summary>A simpler ball that is kicked with a velocity change from in front of the footballer.</summary>
public class Ball : GeneralSingleton<Ball>
{
    public GameObject? ballVFX;
    public Rigidbody? rb;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    public void Shoot(Vector3 power)
    {
        transform.SetParent(null);
        transform.eulerAngles = Vector3.Zero;
        var footballer = LevelManager.Instance.player;
        float z = footballer.IsAlive() ? footballer!.transform.position.Z : 0f;
        // A footballer at z = 20 puts the ball at (0, 1.5, 21); with none, z counts as 0 and the
        // ball goes to (0, 1.5, 1).
        transform.position = new Vector3(0f, 1.5f, z + 1f);
        if (ballVFX.IsAlive()) ballVFX!.SetActive(true);
        if (rb is not null) rb.isKinematic = false;
        StartCoroutine(Kick(power));
    }

    private IEnumerator Kick(Vector3 power)
    {
        yield return new WaitForFixedUpdate();
        rb?.AddForce(power, ForceMode.VelocityChange);
        yield return new WaitForFixedUpdate();
        if (rb is not null) rb.useGravity = true;
    }
}
