/*
 * Drives SoundManager through the fixture's runtime, whose AudioSystem reports to a
 * RecordingAudioBackend instead of a sound card. A test builds a manager with its two sources
 * inside Rt.Build or a registered scene, steps frames where a change needs one, then reads two
 * records: Events, the history of starts, stops, changes and one-shots, and Voices, what is
 * sounding now. The constructor adds the audio system before a test builds anything, so the first
 * frame already has it. xUnit makes a new instance for each test, so the fixture and the sink
 * start fresh and only the clips are shared.
 */
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Level;

public sealed class SoundManagerTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly RecordingAudioBackend _sink = new();
    /// <summary>
    /// The sample counts set the lengths at 44100 samples a second: 4410 give a tenth of a second,
    /// 441 a hundredth, 441000 ten seconds.
    /// </summary>
    private static readonly AudioClip Coin = new("coin", new float[4410], 44100);
    private static readonly AudioClip Click = new("click", new float[441], 44100);
    private static readonly AudioClip Song = new("song", new float[441000], 44100);
    private static readonly AudioClip Other = new("other", new float[441000], 44100);

    public SoundManagerTests()
    {
        _f.Rt.AddSystem(new AudioSystem(_sink));
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>The sound player as a scene holds it: two sources on child objects.</summary>
    private static SoundManager BuildManager(AudioClip? click = null)
    {
        // Callers run this inside Rt.Build or a scene builder, so the sources and the click clip
        // are in place before the manager's first frame.
        var go = new GameObject("SoundManager");
        SoundManager m = go.AddComponent<SoundManager>();
        var sfx = GameObject.Create("SFX", default, go.transform).AddComponent<AudioSource>();
        var music = GameObject.Create("Music", default, go.transform).AddComponent<AudioSource>();
        // Only the music source loops, and MusicVoice relies on that to tell the music from the
        // effects.
        music.loop = true;
        m.SFXSource = sfx;
        m.MusicSource = music;
        m.btnClick = click;
        return m;
    }

    private static Button NewButton(string name)
    {
        // The first button makes the canvas and later ones reuse it, so a scene with several
        // buttons still has one canvas.
        Canvas canvas = EngineObject.FindObjectOfType<Canvas>() ?? UiElements.CreateCanvas("Canvas", 0);
        Image img = UiElements.Create<Image>(name, canvas.transform);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>
    /// Steps one frame after the build, so the manager's first-frame work is done before the test
    /// calls it.
    /// </summary>
    private SoundManager Manager(AudioClip? click = null)
    {
        SoundManager m = null!;
        _f.Rt.Build(() => m = BuildManager(click));
        _f.Frames(1);
        return m;
    }

    /// <summary>
    /// Fails unless exactly one looping voice sounds, so each read also proves that no second song
    /// runs beside the first.
    /// </summary>
    private VoiceState MusicVoice => Assert.Single(_sink.Voices.ToArray(), v => v.Loop);

    [Fact]
    public void The_music_volume_follows_the_switches_within_a_frame()
    {
        SoundManager m = Manager();
        m.PlayMusic(Song);
        // No frame has passed yet: PlayMusic itself starts the voice at the full volume of 1.
        Assert.Equal((1f, true), (MusicVoice.Volume, MusicVoice.Loop));
        m.musicVolume = 0f;
        _f.Frames(1);
        Assert.Equal(0f, MusicVoice.Volume);
        m.musicVolume = 0.7f;
        _f.Frames(1);
        Assert.Equal(0.7f, MusicVoice.Volume);
        m.mute = true;
        _f.Frames(1);
        Assert.Equal(0f, MusicVoice.Volume);
        // Muting turns the voice down to 0 and leaves it running, so the song keeps its place for
        // when the mute ends.
        Assert.True(m.MusicSource!.isPlaying);
    }

    [Fact]
    public void Effects_overlap_at_the_effects_volume_and_random_pitch_stays_in_range()
    {
        SoundManager m = Manager();
        m.sfxVolume = 0.6f;
        // No frame is stepped between the shots, so none can end and all 201 must still be voices
        // below.
        for (int i = 0; i < 200; i++) m.PlaySFX(Coin, true);
        m.PlaySFX(Coin, false);

        AudioEvent[] shots = _sink.Events.Where(e => e.Kind == AudioEventKind.OneShot).ToArray();
        Assert.Equal(201, shots.Length);
        Assert.Equal(201, _sink.Voices.Length); // all sounding at once
        Assert.All(shots, e => Assert.Equal(("coin", 0.6f), (e.Clip, e.Volume)));
        float[] random = shots[..200].Select(e => e.Pitch).ToArray();
        Assert.All(random, p => Assert.InRange(p, 0.5f, 1f));
        // If the draws are even over 0.5 to 1, the chance that 200 of them all miss the lowest
        // fifth is 0.8 to the power 200, so this does not fail by bad luck.
        Assert.True(random.Min() < 0.6f && random.Max() > 0.9f, "pitches spread over the range");
        Assert.Equal(1f, shots[200].Pitch);
        // The random pitch belongs to each shot; the shared source must read 1 afterwards, or
        // later effects would inherit it.
        Assert.Equal(1f, m.SFXSource!.pitch);
    }

    [Fact]
    public void Nothing_plays_without_a_clip_or_while_muted()
    {
        SoundManager m = Manager(click: Click);
        // The null clips come before the mute, so these two calls test the missing clip alone and
        // the next three test the mute alone.
        m.PlaySFX(null, true);
        m.PlayMusic(null);
        m.mute = true;
        m.PlaySFX(Coin, false);
        m.PlayClickSound();
        m.PlayMusic(Song);
        Assert.Empty(_sink.Events);

        // With the mute off again and real clips passed, only the missing sources can keep it
        // quiet. The frame stepped below also runs the manager's own update without them.
        m.SFXSource = null;
        m.MusicSource = null;
        m.mute = false;
        m.PlaySFX(Coin, true);
        m.PlayMusic(Song);
        _f.Frames(1);
        Assert.Empty(_sink.Events);
    }

    [Fact]
    public void Playing_the_music_already_on_the_source_restarts_nothing_and_another_clip_switches()
    {
        SoundManager m = Manager();
        m.PlayMusic(Song);
        _f.Frames(30);
        m.musicVolume = 0.4f; // not applied by a repeated PlayMusic either
        m.PlayMusic(Song);
        // Compares the whole history: one Play and nothing else, so the repeated call neither
        // restarted the song nor passed on the volume of 0.4.
        Assert.Equal([AudioEventKind.Play], _sink.Events.Select(e => e.Kind));

        // A different clip stops the old song before the new one starts, and takes the waiting 0.4
        // at once, with no frame between. Change events are filtered out so that only this order
        // counts.
        m.PlayMusic(Other);
        Assert.Equal([(AudioEventKind.Play, "song"), (AudioEventKind.Stop, "song"), (AudioEventKind.Play, "other")],
            _sink.Events.Where(e => e.Kind != AudioEventKind.Change).Select(e => (e.Kind, e.Clip)));
        Assert.Equal(("other", 0.4f), (MusicVoice.Clip.name, MusicVoice.Volume));
    }

    [Fact]
    public void A_loop_effect_takes_the_effects_volume_and_starts_only_when_silent()
    {
        SoundManager m = Manager();
        AudioSource engine = null!;
        _f.Rt.Build(() =>
        {
            engine = new GameObject("engine").AddComponent<AudioSource>();
            engine.clip = Coin;
            engine.loop = true;
            // Keeps the source silent until PlayLoopSFX starts it, so the single Play event below
            // can come only from that call.
            engine.playOnAwake = false;
        });
        m.sfxVolume = 0.3f;
        m.PlayLoopSFX(engine);
        m.PlayLoopSFX(engine);
        Assert.Equal([(AudioEventKind.Play, 0.3f)], _sink.Events.Select(e => (e.Kind, e.Volume)));
        m.mute = true;
        // On a source already playing, the call still updates the volume: here to 0 for the mute,
        // without stopping the loop.
        m.PlayLoopSFX(engine);
        Assert.Equal(0f, engine.volume);
        Assert.True(engine.isPlaying);
        m.PlayLoopSFX(null);
    }

    [Fact]
    public void Buttons_present_on_the_first_frame_click_except_those_tagged_for_silence()
    {
        Button plain = null!, silent = null!, hidden = null!;
        SoundManager m = null!;
        _f.Rt.Build(() =>
        {
            m = BuildManager(click: Click);
            plain = NewButton("Play");
            silent = NewButton("Mute");
            // The tag has to be set within the build, because the manager picks its buttons on the
            // first frame.
            silent.tag = SoundManager.NoSoundTag;
            hidden = NewButton("Hidden");
            hidden.gameObject.SetActive(false);
        });
        _f.Frames(1);
        // Made after that first frame, so it is not picked up and its click stays silent.
        Button late = NewButton("Late");
        _f.Frames(1);

        Assert.Equal([plain], m.sceneButtons);
        // Four clicks must give one sound, from the plain button; the tagged, the inactive and the
        // late one add nothing.
        foreach (Button b in new[] { plain, silent, hidden, late }) b.onClick.Invoke();
        AudioEvent click = Assert.Single(_sink.Events);
        Assert.Equal((AudioEventKind.OneShot, "click", 1f, 1f), (click.Kind, click.Clip, click.Volume, click.Pitch));
    }

    [Fact]
    public void Without_a_click_clip_no_button_is_touched()
    {
        Button button = null!;
        SoundManager m = null!;
        _f.Rt.Build(() =>
        {
            m = BuildManager(click: null);
            button = NewButton("Play");
        });
        _f.Frames(1);
        Assert.Empty(m.sceneButtons);
        button.onClick.Invoke();
        Assert.Empty(_sink.Events);
    }

    [Fact]
    public void The_first_sound_player_survives_reloads_and_its_music_plays_on()
    {
        // Each load of the scene builds another SoundManager, so three are made in this test and
        // the later two must give way to the first.
        _f.Rt.Scenes.Register("Game", 1, () => BuildManager());
        _f.Rt.LoadSceneNow("Game");
        _f.Frames(1);
        SoundManager first = SoundManager.Instance;
        first.PlayMusic(Song);
        first.musicVolume = 0.5f;

        for (int reload = 0; reload < 2; reload++)
        {
            SceneManager.LoadScene("Game");
            _f.Frames(2);
            SoundManager.Instance.PlayMusic(Song); // as each level start does
        }

        Assert.Same(first, SoundManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());
        Assert.Equal(0.5f, MusicVoice.Volume);
        // PlayMusic is called three times with the same song, yet one Play is recorded, because
        // the surviving source already holds that clip.
        Assert.Single(_sink.Events, e => e.Kind == AudioEventKind.Play);
        Assert.DoesNotContain(_sink.Events, e => e.Kind == AudioEventKind.Stop);
    }

    [Fact]
    public void The_buttons_of_every_reloaded_scene_click_once()
    {
        _f.Rt.Scenes.Register("Game", 1, () =>
        {
            BuildManager(click: Click);
            NewButton("Claim");
        });
        _f.Rt.LoadSceneNow("Game");
        _f.Frames(1);
        for (int reload = 0; reload < 2; reload++)
        {
            SceneManager.LoadScene("Game");
            _f.Frames(2);
            // Cleared on each pass, so the count below covers this reload's click alone.
            _sink.Events.Clear();
            Button claim = Assert.Single(EngineObject.FindObjectsOfType<Button>());
            claim.onClick.Invoke();
            // The surviving manager must hook the new scene's button, and only once: no listener
            // would give no event, two would give two.
            Assert.Single(_sink.Events, e => e.Kind == AudioEventKind.OneShot && e.Clip == "click");
        }
    }

    [Fact]
    public void With_the_silent_backend_every_call_is_harmless()
    {
        // Uses a runtime of its own, since the fixture's already has the recording backend.
        using var rt = new Runtime(new RuntimeOptions { Seed = 2 });
        rt.AddSystem(new AudioSystem(new SilentAudioBackend()));
        SoundManager m = null!;
        rt.Build(() => m = BuildManager(click: Click));
        rt.Frame(1 / 60f);
        m.PlayMusic(Song);
        m.PlaySFX(Coin, true);
        m.PlayClickSound();
        // BuildManager gave this source no clip, so the call also covers a loop effect with
        // nothing to play.
        m.PlayLoopSFX(m.SFXSource);
        rt.Frame(1 / 60f);
        Assert.True(m.MusicSource!.isPlaying);
    }
}
