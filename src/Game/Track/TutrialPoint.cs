using System.Collections;
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>On level 1 only: the first touch slows the game to 0.3 for 3 s and shows a hint.</summary>
public class TutrialPoint : CollisionComponent
{
    public readonly float slowTimer = 3f;
    public GameObject? text;
    public bool hasPassed;

    protected override void Start()
    {
        if (LevelManager.Instance.currentLevel != 1f) Destroy(gameObject);
        if (text.IsAlive()) text!.SetActive(false);
    }

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        if (hasPassed) return;
        StartCoroutine(SlowTime());
        hasPassed = true;
    }

    private IEnumerator SlowTime()
    {
        if (text.IsAlive()) text!.SetActive(true);
        GameManager game = GameManager.Instance;
        game.GameSpeed = 0.3f;
        var player = LevelManager.Instance.player;
        if (player.IsAlive()) player!.speed *= game.GameSpeed;
        yield return WaitForSeconds.For(slowTimer);
        game.GameSpeed = 1f;
        player = LevelManager.Instance.player;
        if (player.IsAlive()) player!.speed = player.defaultSpeed;
        if (text.IsAlive()) text!.SetActive(false);
    }
}
