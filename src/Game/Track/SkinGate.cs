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
    private ChangeSkin? _changeSkin;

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
        _changeSkin ??= new ChangeSkin();
    }

    public override void GateActivate() => StartCoroutine((_changeSkin ??= new ChangeSkin()).For(this));

    /// <summary>Dresses the footballer in the drawn clothes <see cref="ChangeDelay"/> after the purchase.</summary>
    private sealed class ChangeSkin : ReusableSequence
    {
        private readonly WaitForSeconds _wait = new(ChangeDelay);
        private SkinGate _gate = null!;
        private int _step;

        public ChangeSkin For(SkinGate gate)
        {
            _gate = gate;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = _wait;
                    return true;
                case 1:
                    if (_gate.randomTexture >= 0) PlayerSkinChanger.Instance.SetRamdomSkinTexture(_gate.randomTexture);
                    break;
            }
            _gate = null!;
            Current = null;
            return false;
        }
    }
}
