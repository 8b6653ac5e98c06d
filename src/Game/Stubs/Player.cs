// Stand-in until the real class lands.
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;

namespace Zandoria.Game.Runner;

/// <summary>
/// The footballer component that LevelManager.player refers to. When a takechance video pays out,
/// MaxManager checks that this object is alive and calls Revive on it; gates and pickups reach it
/// through the same reference.
/// </summary>
public class Player : ScriptBehaviour
{
    public GameObject? skillContainer;
    public Image? skillFill;
    public Text? skillBarText;
    public GameObject? shootEnemyVFX2;
    public bool stopHit;
    public Animator? anim;

    public void StopMove(bool stop) { }

    public void ChangeBarColor(string outerHexColor, string innerHexColor) { }

    public void ChangeSkillBadge(int level) { }

    public void Revive() { }

    public void Jump(Vector3 endPoint, bool changeCamera, float duration) { }
}
