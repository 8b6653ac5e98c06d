/*
 * Checks the sound library's clips, the audio source and listener, and the backends that play the
 * voices. The source tests run a real runtime whose AudioSystem feeds a recording backend, so what
 * a source does can be read back as an ordered event list and a set of current voices, while time
 * moves only as a test steps frames. The device test takes whatever backend the machine yields and
 * branches on whether it has a device, so it covers different ground on different machines. The
 * deferred-clip test drives a silent backend by hand, without a runtime.
 */
using Xunit.Abstractions;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.Audio;

public sealed class SoundLibraryTests(ITestOutputHelper output)
{
    public static TheoryData<string> AllNames => new(SoundLibrary.Names);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_clean_audio_of_a_sensible_length(string name)
    {
        AudioClip clip = SoundLibrary.Get(name);
        ReadOnlySpan<float> d = clip.Data;
        Assert.Equal(name, clip.name);
        if (name == SoundLibrary.Music) Assert.InRange(clip.length, 20f, 40f);
        else Assert.InRange(clip.length, 0.03f, 3f);

        float peak = 0f;
        // Holds the size of the jump between neighbouring samples, hence one entry fewer than the
        // clip has samples. It is filled for every clip but read only for the music's seam check.
        var steps = new float[d.Length - 1];
        for (int i = 0; i < d.Length; i++)
        {
            // Checked sample by sample so that a failure names the index; a NaN would otherwise
            // show up only as a NaN peak after the loop.
            Assert.True(float.IsFinite(d[i]), $"sample {i} is {d[i]}");
            peak = MathF.Max(peak, MathF.Abs(d[i]));
            if (i > 0) steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        }
        output.WriteLine($"{name}: {clip.length:0.000} s, peak {peak:0.000}");
        Assert.InRange(peak, 0.3f, 0.95f); // audible, and never clipping
        if (name == SoundLibrary.Music)
        {
            // The loop point joins like an ordinary pair of neighbouring samples, not as a jump.
            Array.Sort(steps);
            // The 99th percentile of the sorted jumps. With 1000 jumps this is index 990, so nine
            // entries lie above it and a few sharp attacks in the music cannot loosen the limit.
            float typical = steps[(int)(steps.Length * 0.99)];
            Assert.True(MathF.Abs(d[^1] - d[0]) <= typical, $"seam jump {d[^1] - d[0]} against {typical}");
        }
        else
        {
            Assert.True(MathF.Abs(d[0]) < 0.01f && MathF.Abs(d[^1]) < 0.01f, "starts and ends in silence");
        }

        // Export is opt-in: with the variable set, each clip's case also writes a wav file for
        // listening, and with it unset or empty nothing touches the disk.
        string? folder = Environment.GetEnvironmentVariable("ZANDORIA_EXPORT_SOUNDS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".wav"), clip.EncodeWav());
        }
    }

    [Fact]
    public async Task Clips_are_made_once_and_unknown_names_are_refused()
    {
        // Fetched before the preload, so that the reference check afterwards shows the preload
        // keeps a clip that already exists instead of replacing it.
        AudioClip coin = SoundLibrary.Get("coin");
        // The time limit turns a preload that hangs into a failed test.
        await SoundLibrary.PreloadInBackground().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Same(coin, SoundLibrary.Get("coin"));
        KeyNotFoundException e = Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("trumpet"));
        Assert.Contains("coin", e.Message);
        Assert.False(SoundLibrary.TryGet("trumpet", out _));
    }

    [Fact]
    public void A_wav_image_holds_the_samples_as_16_bit_pcm()
    {
        var clip = new AudioClip("t", [0f, 1f, -1f, 0.5f, 2f], 22050);
        byte[] wav = clip.EncodeWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // In the standard 44-byte wav header the sample rate sits at byte 24, and the 16-bit
        // samples begin at byte 44, two bytes each.
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        short[] pcm = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i)).ToArray();
        // Samples are scaled by 32767, so -1 becomes -32767 and not -32768. 0.5 gives 16383.5,
        // which rounds to 16384, and the out-of-range 2 is clamped to full scale rather than
        // wrapping round.
        Assert.Equal([0, 32767, -32767, 16384, 32767], pcm.Select(v => (int)v));
    }
}

public sealed class AudioSourceTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { Seed = 1 });
    private readonly RecordingAudioBackend _sink = new();
    private static readonly AudioClip Short = new("short", new float[4410], 44100); // 0.1 s
    private static readonly AudioClip Long = new("long", new float[44100], 44100);  // 1 s

    /// <summary>
    /// xUnit makes a new instance for each test, so events, voices and voice numbers start afresh;
    /// the first test relies on that when it expects voice 1.
    /// </summary>
    public AudioSourceTests() => _rt.AddSystem(new AudioSystem(_sink));
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Makes a source inside a scene build. The play-on-awake test relies on the clip and flags set
    /// here, after AddComponent, being in effect when the source starts, and on that start having
    /// happened by the time this returns.
    /// </summary>
    private AudioSource NewSource(bool playOnAwake = false, AudioClip? clip = null, bool loop = false, string name = "src")
    {
        AudioSource s = null!;
        _rt.Build(() =>
        {
            var go = new GameObject(name);
            s = go.AddComponent<AudioSource>();
            s.playOnAwake = playOnAwake;
            s.loop = loop;
            s.clip = clip;
        });
        return s;
    }

    /// <summary>
    /// Steps 60 Hz frames until their sum reaches the time asked for, so the time is rounded up to
    /// a whole number of frames.
    /// </summary>
    private void Frames(float seconds)
    {
        for (float t = 0; t < seconds; t += 1 / 60f) _rt.Frame(1 / 60f);
    }

    [Fact]
    public void Play_records_clip_volume_pitch_and_ends_when_the_clip_does()
    {
        AudioSource s = NewSource(clip: Long);
        s.volume = 0.4f;
        s.pitch = 1.5f;
        s.Play();
        Assert.Equal(new AudioEvent(AudioEventKind.Play, 1, "long", 0.4f, 1.5f, false), Assert.Single(_sink.Events));
        Assert.True(s.isPlaying);
        // At pitch 1.5 half a second uses up 0.75 s of the one-second clip, so it is still
        // playing; a further 0.25 s takes it past the end, to 1.125 s.
        Frames(0.5f);
        Assert.True(s.isPlaying);
        Frames(0.25f); // 1 s of clip at 1.5x lasts 0.67 s
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_play_restarts_it()
    {
        AudioSource s = NewSource(clip: Short, loop: true);
        s.Play();
        Frames(1f);
        Assert.True(s.isPlaying);
        s.Play();
        // The 0.1 s clip has wrapped round about ten times by now without recording an event. The
        // restart ends the old voice before it starts the new one, which is why a single voice is
        // left.
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop, AudioEventKind.Play], _sink.Events.Select(e => e.Kind));
        Assert.Single(_sink.Voices.ToArray());
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_stop_stops_them_all()
    {
        AudioSource s = NewSource(clip: Long);
        s.volume = 0.5f;
        s.Play();
        s.pitch = 0.8f;
        s.PlayOneShot(Short, 0.5f);
        s.PlayOneShot(Short);
        Assert.Equal(3, _sink.Voices.Length);
        AudioEvent[] shots = _sink.Events.Where(e => e.Kind == AudioEventKind.OneShot).ToArray();
        // A shot's volume is the source's volume times its own scale: 0.5 × 0.5 = 0.25, and 0.5 ×
        // 1 = 0.5. Both take the pitch of 0.8 set after the main clip had started.
        Assert.Equal([(0.25f, 0.8f), (0.5f, 0.8f)], shots.Select(e => (e.Volume, e.Pitch)));
        s.Stop();
        Assert.Empty(_sink.Voices.ToArray());
        Assert.False(s.isPlaying);
        Assert.Equal(3, _sink.Events.Count(e => e.Kind == AudioEventKind.Stop));
    }

    [Fact]
    public void Pause_mute_and_volume_reach_the_playing_voice()
    {
        AudioSource s = NewSource(clip: Long, loop: true);
        s.Play();
        s.Pause();
        Assert.False(s.isPlaying);
        Frames(2f);
        s.UnPause();
        Assert.True(s.isPlaying);
        // Muting sets the voice's volume to zero but leaves it running, so the source still counts
        // as playing and is heard again on unmuting without a restart.
        s.mute = true;
        Assert.Equal(0f, _sink.Voices[0].Volume);
        Assert.True(s.isPlaying);
        s.PlayOneShot(Short);
        Assert.Single(_sink.Voices.ToArray()); // a muted source starts nothing new
        s.mute = false;
        s.volume = 0.7f;
        Assert.Equal(0.7f, _sink.Voices[0].Volume);
        s.volume = 5f;
        Assert.Equal(1f, s.volume);
    }

    [Fact]
    public void Disabled_sources_are_silent_and_play_on_awake_starts_on_enable()
    {
        AudioSource auto = NewSource(playOnAwake: true, clip: Long, name: "auto");
        Assert.True(auto.isPlaying);
        auto.enabled = false;
        Assert.False(auto.isPlaying);
        // On a disabled source both calls are ignored, not queued: no voice appears.
        auto.Play();
        auto.PlayOneShot(Short);
        Assert.Empty(_sink.Voices.ToArray());
        auto.enabled = true;
        Assert.True(auto.isPlaying);

        EngineObject.Destroy(auto.gameObject);
        // Destroy takes effect in the next frame, so one must pass before the voice can be
        // expected to be gone.
        _rt.Frame(1 / 60f);
        Assert.Empty(_sink.Voices.ToArray());
    }

    [Fact]
    public void Music_on_an_object_that_survives_scene_loads_keeps_playing_and_the_rest_stops()
    {
        AudioSource music = null!, scenery = null!;
        _rt.Scenes.Register("A", 0, () =>
        {
            var keep = new GameObject("music");
            music = keep.AddComponent<AudioSource>();
            music.clip = Short;
            music.loop = true;
            EngineObject.DontDestroyOnLoad(keep);
            scenery = new GameObject("fountain").AddComponent<AudioSource>();
            scenery.clip = Long;
            scenery.loop = true;
        });
        _rt.Scenes.Register("B", 1, () => { });
        _rt.LoadSceneNow("A");
        // Single also proves that the music started exactly once. Keeping its voice number lets
        // the check after the load tell the same voice playing on from one that was stopped and
        // started again.
        int musicVoice = _sink.Events.Single(e => e.Clip == "short").Voice;
        SceneManager.LoadScene("B");
        Frames(1f);
        Assert.True(music.isPlaying);
        Assert.False(scenery.IsAlive());
        Assert.Equal([musicVoice], _sink.Voices.ToArray().Select(v => v.Id));
        Assert.DoesNotContain(_sink.Events, e => e.Kind == AudioEventKind.Stop && e.Clip == "short");
    }

    [Fact]
    public void The_listener_volume_is_the_backend_master_volume()
    {
        AudioListener.volume = 0.3f;
        Assert.Equal(0.3f, _sink.MasterVolume);
        AudioListener.volume = float.NaN;
        Assert.Equal(0f, AudioListener.volume);
    }
}

public sealed class RaylibAudioTests(ITestOutputHelper output) : IDisposable
{
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// A copy of the sinks taken before the test swaps them, so Dispose can put them back even if
    /// an assertion fails halfway.
    /// </summary>
    private readonly ILogSink[] _previous = [.. Log.Sinks];

    public void Dispose() => Log.SetSinks(_previous);

    [Fact]
    public void Without_a_device_the_game_is_silent_with_one_log_line_and_with_one_voices_overlap()
    {
        // The recording sink is in place only while the backend opens, so the line counts below
        // cover the opening and nothing logged later. The backend is declared before the runtime
        // and is therefore disposed after it.
        Log.SetSinks(_log);
        using IAudioBackend backend = RaylibAudioBackend.Open();
        Log.SetSinks(_previous);
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.AddSystem(new AudioSystem(backend));
        AudioSource s = null!;
        rt.Build(() => s = new GameObject("s").AddComponent<AudioSource>());
        AudioClip coin = SoundLibrary.Get("coin");

        if (!backend.HasDevice)
        {
            output.WriteLine("no audio device here: checked the silent path only");
            Assert.Single(_log.Lines);
            Assert.IsType<SilentAudioBackend>(backend);
            s.clip = SoundLibrary.Get(SoundLibrary.Music);
            s.loop = true;
            s.Play();
            s.PlayOneShot(coin);
            // On the silent path the play calls, the frame and the stop only have to run without
            // throwing.
            rt.Frame(1 / 60f);
            s.Stop();
            return;
        }

        output.WriteLine("an audio device is open: playing through raylib");
        Assert.Empty(_log.Lines);
        s.PlayOneShot(coin);
        s.PlayOneShot(coin);
        s.clip = SoundLibrary.Get(SoundLibrary.Music);
        s.loop = true;
        s.Play();
        rt.Frame(1 / 60f);
        Assert.True(s.isPlaying);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A device plays in real time, so the loop sleeps between frames instead of merely
        // stepping them. The extra half second lets both coin shots run out while the music goes
        // on.
        while (watch.Elapsed.TotalSeconds < coin.length + 0.5)
        {
            rt.Frame(1 / 60f);
            Thread.Sleep(16);
        }
        Assert.True(s.isPlaying); // the music loops on
        s.Stop();
        Assert.False(s.isPlaying);
    }
}

public class DeferredClipTests
{
    [Fact]
    public void TheMusicIsMadeOnlyWhenItsSamplesAreRead()
    {
        // The cached clip will not do, because another test may already have read its samples and
        // so had them made.
        AudioClip music = SoundLibrary.Synthesise(SoundLibrary.Music); // a fresh copy, not the cached one
        Assert.False(music.isMade);
        Assert.True(music.length > 10f, "its length is known before it is made");

        // a run without a device keeps time with the length alone
        using var silent = new SilentAudioBackend();
        int voice = silent.Start(music, 1f, 1f, loop: true, oneShot: false);
        silent.Update(0.5f);
        Assert.True(silent.IsPlaying(voice));
        Assert.False(music.isMade);

        // The promised sample count is read before Data, whose first read makes the samples, so
        // this compares the promise with what was really produced.
        Assert.Equal(music.samples, music.Data.Length);
        Assert.True(music.isMade);
        Assert.Contains(music.Data.ToArray(), s => s != 0f);
    }
}
