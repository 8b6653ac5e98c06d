using static Zandoria.Engine.Audio.Synth;

namespace Zandoria.Engine.Audio;

/// <summary>
/// Every sound of the game, synthesised in code the first time it is asked for (no sound files).
/// Clips are shared: one instance per name for the whole run.
/// </summary>
public static class SoundLibrary
{
    public const string Music = "music";

    private static readonly Dictionary<string, Func<AudioClip>> s_recipes = new()
    {
        ["coin"] = Coin,
        ["collect"] = Collect,
        ["hit"] = Hit,
        ["fail"] = Fail,
        ["win"] = Win,
        ["jump"] = Jump,
        ["gate"] = Gate,
        ["click"] = Click,
        ["claim"] = Claim,
        ["kick"] = Kick,
        ["whistle"] = Whistle,
        ["cheer"] = Cheer,
        ["swoosh"] = Swoosh,
        [Music] = MusicLoop,
    };

    // One lazy slot per name: clips made on different threads do not wait for each other.
    private static readonly Dictionary<string, Lazy<AudioClip>> s_made =
        s_recipes.ToDictionary(kv => kv.Key, kv => new Lazy<AudioClip>(kv.Value, LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>Every name <see cref="Get"/> knows.</summary>
    public static IReadOnlyCollection<string> Names => s_recipes.Keys;

    /// <summary>The clip of that name, made on first use.</summary>
    /// <exception cref="KeyNotFoundException">No sound has that name.</exception>
    public static AudioClip Get(string name)
    {
        if (!s_made.TryGetValue(name, out Lazy<AudioClip>? slot))
            throw new KeyNotFoundException($"no sound named '{name}' (known: {string.Join(", ", s_recipes.Keys)})");
        return slot.Value;
    }

    /// <summary>
    /// Starts making every clip on worker threads (the music takes a few hundred milliseconds), so
    /// none is made in the middle of play; a <see cref="Get"/> meanwhile waits only for its own clip.
    /// </summary>
    public static Task PreloadInBackground() => Task.Run(() => Parallel.ForEach(s_recipes.Keys, static n => MakeNow(Get(n))));

    private static void MakeNow(AudioClip clip) => _ = clip.Data.Length;

    /// <summary>Makes a fresh copy of the named clip, bypassing the cache (for measuring the synthesis).</summary>
    internal static AudioClip Synthesise(string name) => s_recipes[name]();

    public static bool TryGet(string name, out AudioClip? clip)
    {
        clip = s_recipes.ContainsKey(name) ? Get(name) : null;
        return clip is not null;
    }

    private static AudioClip Make(string name, Synth s, float peak, float fadeOut = 0.01f) => new(name, s.Finish(peak, fadeOut), Rate);

    // A bright two-note chime: the classic pickup.
    private static AudioClip Coin()
    {
        var s = new Synth(0.42f);
        s.Tone(0f, 0.07f, Midi(83), Midi(83), Shape.Soft, 0.5f, release: 0.02f);
        s.Tone(0.07f, 0.05f, Midi(88), Midi(88), Shape.Soft, 0.5f, release: 0.28f, decay: 0.16f);
        s.Tone(0.07f, 0.05f, Midi(100), Midi(100), Shape.Sine, 0.12f, release: 0.25f, decay: 0.1f);
        return Make("coin", s, 0.7f);
    }

    // A quick rising arpeggio, softer than the coin.
    private static AudioClip Collect()
    {
        var s = new Synth(0.5f);
        float[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.055f, 0.04f, Midi(notes[i]), Midi(notes[i]), Shape.Pluck, 0.4f, release: 0.25f, decay: 0.12f);
        return Make("collect", s, 0.65f);
    }

    // A dull thud with a little grit.
    private static AudioClip Hit()
    {
        var s = new Synth(0.32f, seed: 11);
        s.Tone(0f, 0.18f, 170f, 55f, Shape.Sine, 0.9f, attack: 0.002f, release: 0.08f, decay: 0.09f);
        s.Noise(0f, 0.05f, 0.9f, 1800f, 400f, q: 0.8f, release: 0.04f, decay: 0.03f);
        return Make("hit", s, 0.8f);
    }

    // A sad descending "wah-wah".
    private static AudioClip Fail()
    {
        var s = new Synth(1.5f);
        float[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.28f, 0.22f, Midi(notes[i]), Midi(notes[i] - 0.3f), Shape.Triangle, 0.45f, attack: 0.02f, release: 0.06f);
        s.Tone(0.84f, 0.45f, Midi(64), Midi(63.2f), Shape.Triangle, 0.5f, attack: 0.02f, release: 0.15f, vibratoHz: 6f, vibratoDepth: 0.02f);
        return Make("fail", s, 0.6f, 0.05f);
    }

    // A fanfare: a quick major arpeggio landing on a held chord.
    private static AudioClip Win()
    {
        var s = new Synth(1.9f);
        float[] run = [60, 64, 67, 72];
        for (int i = 0; i < run.Length; i++)
            s.Tone(i * 0.11f, 0.09f, Midi(run[i]), Midi(run[i]), Shape.Soft, 0.32f, release: 0.06f);
        foreach (float n in (float[])[72, 76, 79, 84])
            s.Tone(0.44f, 0.8f, Midi(n), Midi(n), Shape.Triangle, 0.22f, attack: 0.02f, release: 0.5f, vibratoHz: 5f, vibratoDepth: 0.004f);
        s.Tone(0.44f, 0.05f, Midi(96), Midi(96), Shape.Bell, 0.12f, release: 0.8f, decay: 0.35f);
        return Make("win", s, 0.7f, 0.05f);
    }

    // An upward "boing".
    private static AudioClip Jump()
    {
        var s = new Synth(0.3f);
        s.Tone(0f, 0.2f, 280f, 820f, Shape.Triangle, 0.6f, attack: 0.004f, release: 0.07f, decay: 0.12f);
        return Make("jump", s, 0.6f);
    }

    // A shimmering pass-through chime.
    private static AudioClip Gate()
    {
        var s = new Synth(0.55f, seed: 3);
        s.Tone(0f, 0.1f, Midi(81), Midi(81), Shape.Bell, 0.35f, release: 0.4f, decay: 0.2f);
        s.Tone(0.05f, 0.1f, Midi(88), Midi(88), Shape.Bell, 0.3f, release: 0.35f, decay: 0.18f);
        s.Noise(0f, 0.2f, 0.15f, 6000f, 9000f, q: 1.5f, attack: 0.01f, release: 0.1f, decay: 0.1f);
        return Make("gate", s, 0.6f);
    }

    // A short, soft tick for buttons.
    private static AudioClip Click()
    {
        var s = new Synth(0.06f, seed: 7);
        s.Tone(0f, 0.012f, 1900f, 1500f, Shape.Sine, 0.6f, attack: 0.001f, release: 0.025f, decay: 0.012f);
        s.Noise(0f, 0.004f, 0.3f, 4000f, 4000f, attack: 0.0005f, release: 0.006f);
        return Make("click", s, 0.5f, 0.005f);
    }

    // A reward: sparkling bells over a warm chord.
    private static AudioClip Claim()
    {
        var s = new Synth(1.1f, seed: 5);
        float[] sparkle = [84, 88, 91, 96, 91, 96];
        for (int i = 0; i < sparkle.Length; i++)
            s.Tone(i * 0.06f, 0.03f, Midi(sparkle[i]), Midi(sparkle[i]), Shape.Bell, 0.22f, release: 0.4f, decay: 0.15f);
        foreach (float n in (float[])[67, 72, 76])
            s.Tone(0.05f, 0.5f, Midi(n), Midi(n), Shape.Triangle, 0.15f, attack: 0.03f, release: 0.35f);
        return Make("claim", s, 0.65f, 0.05f);
    }

    // The ball being struck: a short low punch with a leathery snap.
    private static AudioClip Kick()
    {
        var s = new Synth(0.25f, seed: 13);
        s.Tone(0f, 0.09f, 140f, 50f, Shape.Sine, 1f, attack: 0.001f, release: 0.06f, decay: 0.06f);
        s.Noise(0f, 0.012f, 1.2f, 3000f, 1500f, q: 0.6f, attack: 0.0005f, release: 0.02f);
        return Make("kick", s, 0.85f);
    }

    // A referee's pea whistle: a high tone trilled by the pea, with breath.
    private static AudioClip Whistle()
    {
        var s = new Synth(0.75f, seed: 17);
        s.Tone(0f, 0.55f, 2750f, 2700f, Shape.Sine, 0.45f, attack: 0.02f, release: 0.08f, vibratoHz: 28f, vibratoDepth: 0.035f);
        s.Noise(0f, 0.55f, 0.12f, 2700f, 2700f, q: 4f, attack: 0.02f, release: 0.08f, flutterHz: 28f);
        return Make("whistle", s, 0.55f, 0.03f);
    }

    // A crowd's cheer: layered, fluttering band noise that swells and dies away, with a few voices rising.
    private static AudioClip Cheer()
    {
        var s = new Synth(2.6f, seed: 23);
        s.Noise(0f, 1.6f, 0.6f, 700f, 900f, q: 0.5f, attack: 0.35f, release: 0.9f, flutterHz: 7f);
        s.Noise(0.1f, 1.5f, 0.45f, 1500f, 1800f, q: 0.8f, attack: 0.3f, release: 0.8f, flutterHz: 11f);
        s.Noise(0.05f, 1.4f, 0.3f, 350f, 420f, q: 0.7f, attack: 0.4f, release: 0.8f, flutterHz: 5f);
        float[] voices = [62, 66, 69, 71, 74];
        for (int i = 0; i < voices.Length; i++)
            s.Tone(0.15f + i * 0.09f, 0.9f, Midi(voices[i] - 3), Midi(voices[i]), Shape.Triangle, 0.05f, attack: 0.12f, release: 0.5f, vibratoHz: 5.5f + i, vibratoDepth: 0.02f);
        return Make("cheer", s, 0.6f, 0.1f);
    }

    // Air rushing past: noise whose band sweeps up and back down.
    private static AudioClip Swoosh()
    {
        var s = new Synth(0.5f, seed: 29);
        s.Noise(0f, 0.2f, 0.9f, 500f, 3200f, q: 1.2f, attack: 0.08f, release: 0.02f);
        s.Noise(0.2f, 0.12f, 0.9f, 3200f, 900f, q: 1.2f, attack: 0.01f, release: 0.15f, decay: 0.08f);
        return Make("swoosh", s, 0.6f);
    }

    /// <summary>
    /// The looping track: 16 bars at 120 beats a minute (32 s) of I–V–vi–IV in C with pads, bass,
    /// arpeggios and a light beat. Tails wrap round to the start, so the loop has no seam.
    /// </summary>
    private const float MusicBeat = 0.5f, MusicBar = 4 * MusicBeat;
    private const int MusicBars = 16;

    // The loop takes a few hundred milliseconds to make: its length is known at once, its samples are
    // made when a device first needs them (never in a silent run).
    private static AudioClip MusicLoop() =>
        new(Music, (int)MathF.Round(MusicBars * MusicBar * Rate), Rate, MakeMusic);

    private static float[] MakeMusic()
    {
        const float beat = MusicBeat, bar = MusicBar;
        const int bars = MusicBars;
        var s = new Synth(bars * bar, wrap: true, seed: 31);
        // Root (bass) and the chord's tones, voiced close together so the pads move smoothly.
        (float root, float[] tones)[] progression =
        [
            (36, [60, 64, 67]), (43, [59, 62, 67]), (45, [57, 60, 64]), (41, [57, 60, 65]),
            (36, [60, 64, 67]), (43, [59, 62, 67]), (41, [57, 60, 65]), (43, [59, 62, 67]),
        ];
        int[][] arpeggios = [[0, 1, 2, 1, 0, 1, 2, 3], [2, 1, 0, 1, 2, 3, 2, 1]];
        for (int b = 0; b < bars; b++)
        {
            (float root, float[] tones) = progression[b % progression.Length];
            float t0 = b * bar;
            foreach (float n in tones)
            {
                s.Tone(t0, bar - 0.05f, Midi(n), Midi(n), Shape.Triangle, 0.055f, attack: 0.12f, release: 0.35f, vibratoHz: 4.5f, vibratoDepth: 0.003f);
                s.Tone(t0, bar - 0.05f, Midi(n) * 1.004f, Midi(n) * 1.004f, Shape.Sine, 0.04f, attack: 0.15f, release: 0.35f);
            }
            float[] bassLine = [root, root, root + 7, root + 12, root, root + 7, root + 12, root + 7];
            for (int i = 0; i < 8; i++)
                s.Tone(t0 + i * beat / 2, beat / 2 - 0.06f, Midi(bassLine[i]), Midi(bassLine[i]), Shape.Soft, 0.2f, attack: 0.006f, release: 0.05f, decay: 0.22f);
            int[] arp = arpeggios[b / 8 % 2];
            for (int i = 0; i < 8; i++)
            {
                float note = arp[i] == 3 ? tones[0] + 24 : tones[arp[i]] + 12;
                s.Tone(t0 + i * beat / 2, 0.06f, Midi(note), Midi(note), Shape.Pluck, 0.085f, attack: 0.004f, release: 0.25f, decay: 0.14f);
            }
            for (int k = 0; k < 4; k++)
            {
                float tb = t0 + k * beat;
                if (k % 2 == 0) s.Tone(tb, 0.1f, 150f, 48f, Shape.Sine, 0.45f, attack: 0.002f, release: 0.06f, decay: 0.07f);
                else
                {
                    s.Noise(tb, 0.06f, 0.35f, 1900f, 1600f, q: 0.6f, attack: 0.001f, release: 0.06f, decay: 0.06f);
                    s.Tone(tb, 0.05f, 220f, 180f, Shape.Sine, 0.12f, attack: 0.001f, release: 0.04f, decay: 0.04f);
                }
                s.Noise(tb + beat / 2, 0.02f, 0.12f, 8000f, 8000f, q: 0.9f, attack: 0.001f, release: 0.03f, decay: 0.02f);
                s.Noise(tb, 0.015f, 0.07f, 9000f, 9000f, q: 0.9f, attack: 0.001f, release: 0.02f, decay: 0.015f);
            }
        }
        return s.Finish(0.6f);
    }
}
