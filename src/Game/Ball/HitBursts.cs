using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;

namespace Zandoria.Game.Ball;

/// <summary>
/// The bursts the ball shows where it hits an opponent, made with the scene and kept: a hit wakes
/// the next one at its place (the oldest starts over when all are showing) and it goes back to
/// sleep once it has played, so a hit in play makes no object. Without kept bursts a hit builds
/// one from the template and lets it go when it has played.
/// </summary>
public sealed class HitBursts
{
    /// <summary>How long a burst shows; more than the hits that land within it are never needed.</summary>
    public const float ShowSeconds = 2f;
    public const int Kept = 4;

    private Prefab? _template;
    private GameObject?[] _bursts = [];
    private ParticleSystem?[] _systems = [];
    private double[] _until = [];
    private int _next;

    /// <summary>Makes the kept bursts of <paramref name="template"/>, asleep.</summary>
    public void Prepare(Prefab? template, int kept = Kept)
    {
        _template = template;
        if (template is null || kept <= 0) return;
        _bursts = new GameObject?[kept];
        _systems = new ParticleSystem?[kept];
        _until = new double[kept];
        for (int i = 0; i < kept; i++)
        {
            GameObject b = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            b.SetActive(false);
            _bursts[i] = b;
            _systems[i] = b.GetComponentInChildren<ParticleSystem>(true);
        }
    }

    /// <summary>Shows a burst at <paramref name="at"/>.</summary>
    public void Show(Vector3 at)
    {
        if (_template is null) return;
        int i = _next;
        GameObject? b = _bursts.Length > 0 ? _bursts[i] : null;
        if (!b.IsAlive())
        {
            GameObject made = EngineObject.Instantiate(_template, at, Quaternion.Identity);
            EngineObject.Destroy(made, ShowSeconds);
            return;
        }
        _next = (i + 1) % _bursts.Length;
        ParticleSystem? ps = _systems[i];
        // from its first particle again, whether it slept or still showed
        ps?.Stop(clear: true);
        b!.transform.SetPositionAndRotation(at, Quaternion.Identity);
        if (b.activeSelf) ps?.Play();
        else b.SetActive(true);
        _until[i] = Time.timeAsDouble + ShowSeconds;
    }

    /// <summary>Puts to sleep the bursts that have shown their time.</summary>
    public void Tick()
    {
        double now = Time.timeAsDouble;
        for (int i = 0; i < _bursts.Length; i++)
        {
            GameObject? b = _bursts[i];
            if (b is not null && b.activeSelf && now >= _until[i] && b.IsAlive()) b.SetActive(false);
        }
    }

    /// <summary>The bursts showing now (for checks).</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            foreach (GameObject? b in _bursts) if (b.IsAlive() && b!.activeSelf) n++;
            return n;
        }
    }
}
