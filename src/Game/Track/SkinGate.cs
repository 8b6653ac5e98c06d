using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Track;

/// <summary>A gate that shows a randomly drawn clothes picture and, when bought, dresses the footballer in those clothes.</summary>
public class SkinGate : Gate
{
    public int randomTexture = -1;
    public SpriteRenderer? gateIcon;
    /// <summary>One picture per clothes texture of the skin changer, in the same order.</summary>
    public Sprite[] textureIcons = [];

    public const float ChangeDelay = 0.4f;

    // made with the level (see Prepare): a gate is bought once, in play
    private DelayedStep<SkinGate>? _changeSkin;

    protected override void Start()
    {
        base.Start();
        // Without pictures there is nothing to draw from: the gate shows none and changes nothing.
        if (textureIcons.Length == 0) return;
        randomTexture = Random.Range(0, textureIcons.Length);
        if (gateIcon is not null) gateIcon.sprite = textureIcons[randomTexture];
    }

    public override void Prepare()
    {
        base.Prepare();
        _changeSkin ??= NewChangeSkin();
    }

    public override void GateActivate() => StartCoroutine((_changeSkin ??= NewChangeSkin()).For(this));

    /// <summary>Dresses the footballer in the drawn clothes <see cref="ChangeDelay"/> after the purchase.</summary>
    private static DelayedStep<SkinGate> NewChangeSkin() => new(ChangeDelay, static gate =>
    {
        if (gate.randomTexture >= 0) PlayerSkinChanger.Instance.SetRamdomSkinTexture(gate.randomTexture);
    });
}
