// Stand-in until the real class lands.
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;

namespace Zandoria.Game.Runner;

public class Player : ScriptBehaviour
{
    public GameObject? skillContainer;
    public Image? skillFill;
    public Text? skillBarText;
    public GameObject? shootEnemyVFX;
    public GameObject? shootEnemyVFX2;
    public ParticleSystem? collectVFX;
    public AudioClip? winSFX;
    public NavMeshAgent? agent;
    public Animator? anim;
    public float speed = 80f;
    public float defaultSpeed;
    public bool stop;
    public bool autoMove = true;
    public bool isJumping;
    public bool stopHit;
    public bool isDead;

    public void StopMove(bool stop) { }

    public void ChangeBarColor(string outerHexColor, string innerHexColor) { }

    public void ChangeSkillBadge(int level) { }

    public void Jump(Vector3 endPoint, bool changeCamera, float duration) { }

    public void Hit(bool stop) { }

    public void Lose() { }

    public void Fall() { }
}
