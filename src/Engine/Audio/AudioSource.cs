using Zandoria.Engine.Core;

namespace Zandoria.Engine.Audio;

/// <summary>
/// Plays clips on its object: one main clip (play, pause, stop, loop) and any number of
/// overlapping one-shots. It falls silent when disabled or destroyed, so a source on an object
/// that survives scene loads is the one that keeps music going.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private int _voice;
    private bool _paused;
    private readonly List<int> _oneShots = new(8);

    /// <summary>Starts the clip when the source is enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>Whether the main clip repeats; read when it starts.</summary>
    public bool loop;

    private static IAudioBackend Backend => AudioSystem.Current.Backend;

    /// <summary>The main clip. Giving a different clip stops the one playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            PushMain();
        }
    }

    /// <summary>Playback speed (1 = as recorded); one-shots take the pitch set when they start.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 3f) : 1f;
            if (p == _pitch) return;
            _pitch = p;
            PushMain();
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            PushMain();
        }
    }

    /// <summary>True while the main clip sounds (not while paused, not for one-shots).</summary>
    public bool isPlaying => _voice != 0 && Backend.IsPlaying(_voice);

    private float Audible => _mute ? 0f : _volume;

    /// <summary>Starts the main clip from its beginning. Does nothing without a clip or on a disabled source.</summary>
    public void Play()
    {
        if (_clip is null || !isActiveAndEnabled) return;
        StopMain();
        _voice = Backend.Start(_clip, Audible, _pitch, loop, oneShot: false);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (_voice == 0 && _oneShots.Count == 0) return;
        StopMain();
        IAudioBackend backend = Backend;
        foreach (int v in _oneShots) backend.Stop(v);
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_voice == 0 || _paused) return;
        _paused = true;
        Backend.SetPaused(_voice, true);
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        _paused = false;
        Backend.SetPaused(_voice, false);
    }

    /// <summary>Plays <paramref name="oneShot"/> once at this source's volume times <paramref name="volumeScale"/>, over anything already playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || _mute || !isActiveAndEnabled) return;
        IAudioBackend backend = Backend;
        // Forget the one-shots that have ended, so the list stays as long as what overlaps.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!backend.IsPlaying(_oneShots[i])) _oneShots.RemoveAt(i);
        float v = Math.Clamp(float.IsNaN(volumeScale) ? 0f : _volume * volumeScale, 0f, 1f);
        _oneShots.Add(backend.Start(oneShot, v, _pitch, loop: false, oneShot: true));
    }

    private void StopMain()
    {
        if (_voice == 0) return;
        Backend.Stop(_voice);
        _voice = 0;
        _paused = false;
    }

    private void PushMain()
    {
        if (_voice != 0) Backend.SetVolumeAndPitch(_voice, Audible, _pitch);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
