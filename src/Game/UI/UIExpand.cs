using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Game.UI;

/// <summary>
/// Makes a widget pulse: grow to <see cref="toSize"/> over <see cref="duration"/>, shrink back over
/// the same time, rest <see cref="delay"/> seconds, again. The scale it has when enabled is the
/// one it returns to.
/// </summary>
public sealed class UIExpand : ScriptBehaviour
{
    public bool canExpand = true;
    public float duration = 0.5f;
    public float delay = 0.5f;
    public Vector3 toSize = new(1.1f, 1.1f, 1f);

    // kept objects: a panel shown mid-play starts its pulse without allocating
    private static readonly SequencePool<Pulse> s_pulses = new();

    protected override void OnEnable() => StartCoroutine(s_pulses.Rent().For(this));

    /// <summary>Grows, shrinks back, rests; again, until the widget is switched off.</summary>
    private sealed class Pulse : ReusableSequence
    {
        private readonly WaitForSeconds _rest = new(0f);
        private UIExpand _widget = null!;
        private Vector3 _from;
        private float _c;
        private int _phase;

        public Pulse For(UIExpand widget)
        {
            _widget = widget;
            // the rest is read when the pulse starts, as the widget's own wait was
            _rest.seconds = widget.delay;
            _from = widget.transform.localScale;
            _c = 0f;
            _phase = 0;
            return this;
        }

        public override bool MoveNext()
        {
            UIExpand w = _widget;
            while (true)
            {
                switch (_phase)
                {
                    case 0: // grow
                    case 1: // shrink
                        if (_c < w.duration)
                        {
                            _c += Time.deltaTime;
                            if (w.canExpand)
                            {
                                float k = Mathf.Clamp01(_c / w.duration);
                                w.transform.localScale = _phase == 0 ? _from + (w.toSize - _from) * k : w.toSize + (_from - w.toSize) * k;
                            }
                            Current = null;
                            return true;
                        }
                        _c = 0f;
                        _phase++;
                        continue;
                    default: // rest, then again
                        _phase = 0;
                        Current = _rest;
                        return true;
                }
            }
        }
    }
}
