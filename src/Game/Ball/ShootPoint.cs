/*
 * Sends the live player to X = 0 one unit ahead, with the camera following the ball, and polls his
 * agent until the walk is over. The end step then hands over the ball, places the angel and
 * triggers "ShootStart". The steps share no fields: each looks the player up again, so he may
 * vanish between them.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Ball;

/// <summary>Walks the footballer to the middle of the pitch, turns the camera onto the ball and hands him the ball.</summary>
public class ShootPoint : ActionBehaviour
{
    /// <summary>
    /// A destroyed player reads as null here, so callers need only a null check.
    /// </summary>
    private static Player? Footballer
    {
        get
        {
            Player? p = LevelManager.Instance.player;
            return p.IsAlive() ? p : null;
        }
    }

    public override void ActionStartBehaviour()
    {
        LevelManager level = LevelManager.Instance;
        if (level.verticalFog.IsAlive()) level.verticalFog!.SetActive(false);
        Player? player = Footballer;
        if (player is null) return;
        player.stop = true;
        player.autoMove = false;
        player.transform.eulerAngles = Vector3.Zero;
        BallAdvanced ball = BallAdvanced.Instance;
        if (level.mainCamera is not null)
        {
            level.mainCamera.follow = ball.transform;
            level.mainCamera.lookAt = ball.transform;
        }
        NavMeshAgent? agent = AgentOf(player);
        // From Z = 40 the target is (0, 0, 41): sideways to the centre and one unit forward.
        agent?.SetDestination(new Vector3(0f, 0f, player.transform.position.Z + 1f));
    }

    private static NavMeshAgent? AgentOf(Player player) => player.agent ?? player.GetComponent<NavMeshAgent>();

    public override void ActionProcessBehaviour()
    {
        Player? player = Footballer;
        // A missing player also gives a null agent, which ends the action below instead of waiting
        // forever.
        NavMeshAgent? agent = player is null ? null : AgentOf(player);
        // Without a walking agent there is no walk to wait for.
        if (agent is null || !agent.isActiveAndEnabled)
        {
            EndAction();
            return;
        }
        float left = agent.remainingDistance;
        if (!float.IsPositiveInfinity(left) && agent.pathStatus == NavMeshPathStatus.PathComplete && left == 0f) EndAction();
    }

    public override void ActionEndBehaviour()
    {
        Player? player = Footballer;
        if (player is null) return;
        BallAdvanced.Instance.PickUpBall(player.gameObject);
        player.anim?.SetBool("Run", false);
        BallAngel angel = BallAngel.Instance;
        // Measured from where he stands now: at Z = 41 the angel goes to Z = 42.
        angel.transform.position = new Vector3(0.16f, 2f, player.transform.position.Z + 1f);
        if (angel.ui.IsAlive()) angel.ui!.SetActive(true);
        // Comes last, so listeners find the ball handed over and the angel placed.
        EventPool.Trigger("ShootStart");
    }

    public override void ActionNextBehaviour() { }
}
