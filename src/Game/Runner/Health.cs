using System.Collections;
using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Game.Runner;

/// <summary>
/// Hit points of a character: damage, kill, heal, revive, a timed invincibility, a bar and a
/// text, effects and sounds; on death the object is removed after a delay and may drop items.
/// </summary>
public class Health : ScriptBehaviour
{
    /// <summary>Maximum hit points.</summary>
    public float health = 1f;
    public List<DropItem> dropItems = new();
    public float timeBeforeDestroy;
    /// <summary>On death the parent object is removed instead of this one.</summary>
    public bool hasParent;
    public bool fullDestroyOnKill;
    public Image? healthBar;
    public Text? healthText;
    public GameObject? invincibleEffect;
    public ParticleSystem? healEffect;
    public Prefab? deathFX;
    public ParticleSystem? damageFX;
    public AudioClip? damgeSFX, reviveSFX, deathSFX;

    public event Action<Health>? GotKilled;
    public event Action<Health>? GotRevived;
    public event Action<Health>? GotDamaged;

    public bool invincible;
    public bool isDead;
    public float currentHealth;

    // The text is rebuilt only when the numbers change, so an idle frame allocates nothing.
    private float _shownCurrent = float.NaN, _shownMax = float.NaN;

    protected override void Awake()
    {
        currentHealth = health;
        s_deaths.Prepare(PreparedDeaths);
    }

    /// <summary>Deaths made with the level: more than this many waiting at once make another in play.</summary>
    public const int PreparedDeaths = 4;

    /// <summary>False when ignored (dead or invincible), true when applied.</summary>
    public bool Damage(float damage)
    {
        if (isDead || invincible) return false;
        currentHealth = Math.Clamp(currentHealth - damage, 0f, MathF.Max(0f, health));
        GotDamaged?.Invoke(this);
        if (currentHealth > 0f) PlaySound(damgeSFX);
        if (damageFX.IsAlive()) damageFX!.Play();
        if (currentHealth <= 0f) Kill();
        return true;
    }

    /// <summary>Kills at once, whatever the hit points.</summary>
    public void Kill()
    {
        isDead = true;
        GotKilled?.Invoke(this);
        // An inactive object gets no delay, effect, removal or drop.
        if (gameObject.activeInHierarchy) StartCoroutine(s_deaths.Rent().For(this));
    }

    // kept objects: a death in play starts its sequence without allocating
    private static readonly SequencePool<DeathRun> s_deaths = new();

    /// <summary>Waits <see cref="timeBeforeDestroy"/>, then <see cref="Die"/>.</summary>
    private sealed class DeathRun : ReusableSequence
    {
        private Health _h = null!;
        private int _step;

        public DeathRun For(Health h)
        {
            _h = h;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            if (_step++ == 0)
            {
                Current = WaitForSeconds.For(_h.timeBeforeDestroy);
                return true;
            }
            Current = null;
            if (_step == 2) _h.Die();
            return false;
        }

        protected override void Release() => _h = null!;
    }

    /// <summary>The end of a death: the sound and effect, the bar hidden, the object gone, its drops made.</summary>
    private void Die()
    {
        PlaySound(deathSFX);
        if (deathFX is not null) Instantiate(deathFX, transform.position, Quaternion.Identity);
        if (healthBar.IsAlive()) healthBar!.transform.parent?.gameObject.SetActive(false);
        GameObject target = hasParent && transform.parent is not null ? transform.parent.gameObject : gameObject;
        if (fullDestroyOnKill) Destroy(target);
        target.SetActive(false);
        DropItems();
    }

    private void DropItems()
    {
        for (int i = 0; i < dropItems.Count; i++)
        {
            DropItem d = dropItems[i];
            float r = Random.Range(0f, 99f);
            if (d.dropChance < r || d.item is null) continue;
            Vector3 at = d.instiatePos.LengthSquared() < 1e-10f ? transform.position : d.instiatePos;
            Instantiate(d.item, at + d.offset, Quaternion.Identity);
        }
    }

    /// <summary>Heals, dead or alive, up to the maximum.</summary>
    public void Heal(float heal)
    {
        currentHealth = Math.Clamp(currentHealth + heal, 0f, MathF.Max(0f, health));
        if (healEffect.IsAlive()) healEffect!.Play();
    }

    public void Revive()
    {
        GotRevived?.Invoke(this);
        invincible = false;
        currentHealth = health;
        if (healthBar.IsAlive()) healthBar!.transform.parent?.gameObject.SetActive(true);
        isDead = false;
        gameObject.SetActive(true);
        PlaySound(reviveSFX);
    }

    /// <summary>Ignores damage for <paramref name="time"/> seconds; start it on this component.</summary>
    public IEnumerator Invincible(float time)
    {
        invincible = true;
        if (invincibleEffect.IsAlive()) invincibleEffect!.SetActive(true);
        yield return WaitForSeconds.For(time);
        if (invincibleEffect.IsAlive()) invincibleEffect!.SetActive(false);
        invincible = false;
    }

    protected override void Update()
    {
        if (healthBar.IsAlive()) healthBar!.fillAmount = health != 0f ? currentHealth / health : 0f;
        if (healthText.IsAlive() && (currentHealth != _shownCurrent || health != _shownMax))
        {
            _shownCurrent = currentHealth;
            _shownMax = health;
            // "current/max" in the text's own buffer: a hit builds no string
            Span<char> line = stackalloc char[64];
            currentHealth.TryFormat(line, out int n, default, CultureInfo.InvariantCulture);
            line[n++] = '/';
            health.TryFormat(line[n..], out int m, default, CultureInfo.InvariantCulture);
            healthText!.SetChars(line[..(n + m)]);
        }
    }

    private static void PlaySound(AudioClip? clip)
    {
        if (clip is not null) SoundManager.Instance.PlaySFX(clip, true);
    }
}
