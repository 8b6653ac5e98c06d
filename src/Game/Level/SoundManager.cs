using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Level;

/// <summary>
/// The game's one sound player: a music source and an effects source, a global volume for each,
/// and the click sound of the scene's buttons. It lives for the whole run, so music carries on
/// across level reloads and the volumes set by the settings switches stay in force.
/// </summary>
public class SoundManager : GeneralSingleton<SoundManager>
{
    /// <summary>Tag of a button that must not click.</summary>
    public const string NoSoundTag = "ButtonNoSound";

    /// <summary>Current music volume (0.1 to 1); 0 while music is switched off.</summary>
    public float musicVolume = 1f;
    /// <summary>Current effects volume (0.1 to 1); 0 while effects are switched off.</summary>
    public float sfxVolume = 1f;
    /// <summary>Lowest pitch of a randomly pitched effect (0.1 to 1).</summary>
    public float pitchRange = 0.5f;
    /// <summary>Music volume restored when music is switched back on (0.1 to 1).</summary>
    public float deafultMusicVolume = 1f;
    /// <summary>Effects volume restored when effects are switched back on (0.1 to 1).</summary>
    public float deafultSFXVolume = 1f;
    /// <summary>Silences everything while true.</summary>
    public bool mute;
    public AudioClip? btnClick;
    /// <summary>Plays effects as overlapping one-shots.</summary>
    public AudioSource? SFXSource;
    /// <summary>Plays the music clip; whether it loops is the source's own setting.</summary>
    public AudioSource? MusicSource;
    /// <summary>The buttons that were given the click sound.</summary>
    public Button[] sceneButtons = [];

    private Action<Scene, LoadSceneMode>? _onSceneLoaded;
    private bool _started, _listening;

    protected override void Start()
    {
        _started = true;
        if (btnClick is not null) AttachClickSoundToSceneButtons();
    }

    protected override void OnEnable()
    {
        // only the surviving player listens; a copy a reloaded scene brings is on its way out
        if (_listening || !_enabled) return;
        _onSceneLoaded ??= OnSceneLoaded;
        SceneManager.sceneLoaded += _onSceneLoaded;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        if (Runtime.HasCurrent) SceneManager.sceneLoaded -= _onSceneLoaded;
        _listening = false;
    }

    // The player outlives the scene whose first frame it attached the clicks in: the buttons of
    // every scene loaded after that get them as the scene arrives.
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_started && btnClick is not null) AttachClickSoundToSceneButtons();
    }

    /// <summary>
    /// Gives every active button of the scene, except those tagged <see cref="NoSoundTag"/>, the click
    /// sound, and keeps them in <see cref="sceneButtons"/>. Runs on the first frame and on every later
    /// scene load: buttons made later within a scene get none.
    /// </summary>
    public void AttachClickSoundToSceneButtons()
    {
        var kept = new List<Button>();
        foreach (Button button in FindObjectsOfType<Button>())
        {
            if (button.CompareTag(NoSoundTag)) continue;
            kept.Add(button);
        }
        sceneButtons = [.. kept];
        foreach (Button button in sceneButtons) button.onClick.AddListener(PlayClickSound);
    }

    protected override void Update()
    {
        // A change of musicVolume reaches the playing music within one frame.
        if (MusicSource.IsAlive()) MusicSource!.volume = mute ? 0f : musicVolume;
    }

    /// <summary>Plays an effect once over any others, at <see cref="sfxVolume"/>, optionally at a random pitch.</summary>
    public void PlaySFX(AudioClip? SFX, bool randomPitch)
    {
        if (SFX is null || mute || !SFXSource.IsAlive()) return;
        SFXSource!.pitch = randomPitch ? Random.Looks.Range(pitchRange, 1f) : 1f;
        SFXSource.PlayOneShot(SFX, sfxVolume);
    }

    /// <summary>Starts a music clip, unless it is the one already on the music source (a reload does not restart it).</summary>
    public void PlayMusic(AudioClip? Music)
    {
        if (Music is null || mute || !MusicSource.IsAlive()) return;
        if (ReferenceEquals(MusicSource!.clip, Music)) return;
        MusicSource.volume = musicVolume;
        MusicSource.clip = Music;
        MusicSource.Play();
    }

    public void PlayClickSound() => PlaySFX(btnClick, false);

    /// <summary>Brings another source to the effects volume (0 when muted) and starts it if it is not playing.</summary>
    public void PlayLoopSFX(AudioSource? audioSource)
    {
        if (!audioSource.IsAlive()) return;
        audioSource!.volume = mute ? 0f : sfxVolume;
        if (!audioSource.isPlaying) audioSource.Play();
    }
}
