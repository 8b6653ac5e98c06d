using System.Collections;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Game.Ball;

/// <summary>The aiming arrow: swings ±18° about the vertical while a row of arrow images lights up in turn.</summary>
public class BallAngel : MSingleton<BallAngel>
{
    public GameObject? ui;
    public GameObject? shootPoint;
    public Sprite? startSprite;
    public Sprite? defaultSprite;
    public float targetRot = 18f;
    public bool stopRot;
    public Image[] arrowImages = [];
    public int currentArrow;
    public Sprite? currentSprite;

    private Action? _swing;
    private readonly WaitForSeconds _arrowStep = new(0.1f);

    protected override void Start()
    {
        currentSprite = startSprite;
        Swing();
        StartCoroutine(ArrowAnimation());
    }

    private void Swing()
    {
        if (stopRot) return;
        transform.RotateTo(new Vector3(0f, targetRot, 0f), 2f).SetEase(Ease.Flash).OnComplete(_swing ??= Swing);
        targetRot = -targetRot;
    }

    private IEnumerator ArrowAnimation()
    {
        // One loop stands for the sequence that restarts itself after every image.
        while (true)
        {
            if (arrowImages.Length == 0) yield break;
            Image image = arrowImages[currentArrow];
            if (image is not null) image.sprite = currentSprite;
            yield return _arrowStep;
            currentArrow++;
            if (currentArrow >= arrowImages.Length)
            {
                currentArrow = 0;
                currentSprite = currentSprite == startSprite ? defaultSprite : startSprite;
            }
        }
    }

    public void StopRot()
    {
        stopRot = true;
        transform.KillTweens();
        StopAllCoroutines();
    }

    /// <summary>Where the arrow aims: the world x of the aiming point.</summary>
    public float GetXDir() => shootPoint.IsAlive() ? shootPoint!.transform.position.X : transform.position.X;
}
