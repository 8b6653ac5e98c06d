using Zandoria.Engine.Core;

namespace Zandoria.Engine.Audio;

/// <summary>
/// Where voices sound. A voice is one playing of a clip (a source's main clip or a one-shot),
/// named by an id that is never reused; calls on a finished or unknown voice do nothing.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>True when sound actually reaches a device.</summary>
    bool HasDevice { get; }
    int Start(AudioClip clip, float volume, float pitch, bool loop, bool oneShot);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolumeAndPitch(int voice, float volume, float pitch);
    /// <summary>True while the voice sounds (paused and finished voices do not).</summary>
    bool IsPlaying(int voice);
    void SetMasterVolume(float volume);
    /// <summary>Once a frame with the real time that passed.</summary>
    void Update(float realDelta);
}

/// <summary>One voice as a simulated backend sees it.</summary>
public readonly record struct VoiceState(int Id, AudioClip Clip, float Volume, float Pitch, bool Loop, bool OneShot, bool Paused, float Position);

/// <summary>
/// A backend without a device that still keeps time: voices end when their clip would have,
/// so game logic that asks whether something is playing behaves as with sound.
/// </summary>
public class SilentAudioBackend : IAudioBackend
{
    private VoiceState[] _voices = new VoiceState[32];
    private int _count;
    private int _nextId;

    public virtual string Name => "silent";
    public bool HasDevice => false;
    public float MasterVolume { get; private set; } = 1f;

    /// <summary>The voices sounding or paused now, oldest first.</summary>
    public ReadOnlySpan<VoiceState> Voices => _voices.AsSpan(0, _count);

    public VoiceState? Find(int voice)
    {
        int i = IndexOf(voice);
        return i < 0 ? null : _voices[i];
    }

    public virtual int Start(AudioClip clip, float volume, float pitch, bool loop, bool oneShot)
    {
        if (_count == _voices.Length) Array.Resize(ref _voices, _count * 2);
        int id = ++_nextId;
        _voices[_count++] = new VoiceState(id, clip, volume, pitch, loop, oneShot, false, 0f);
        return id;
    }

    public virtual void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0) RemoveAt(i);
    }

    public virtual void SetPaused(int voice, bool paused)
    {
        int i = IndexOf(voice);
        if (i >= 0) _voices[i] = _voices[i] with { Paused = paused };
    }

    public virtual void SetVolumeAndPitch(int voice, float volume, float pitch)
    {
        int i = IndexOf(voice);
        if (i >= 0) _voices[i] = _voices[i] with { Volume = volume, Pitch = pitch };
    }

    public bool IsPlaying(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && !_voices[i].Paused;
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Update(float realDelta)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref VoiceState v = ref _voices[i];
            if (v.Paused) continue;
            float length = v.Clip.length;
            float pos = v.Position + realDelta * MathF.Max(v.Pitch, 0.01f);
            if (pos < length) v = v with { Position = pos };
            else if (v.Loop && length > 0f) v = v with { Position = pos % length };
            else RemoveAt(i);
        }
    }

    private int IndexOf(int voice)
    {
        for (int i = 0; i < _count; i++) if (_voices[i].Id == voice) return i;
        return -1;
    }

    private void RemoveAt(int i)
    {
        Array.Copy(_voices, i + 1, _voices, i, _count - i - 1);
        _voices[--_count] = default;
    }

    public virtual void Dispose() => _count = 0;
}

public enum AudioEventKind { Play, OneShot, Stop, Pause, Resume, Change }

/// <summary>One call that reached a recording backend.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, float Volume, float Pitch, bool Loop);

/// <summary>A silent backend that records every play, stop, pause and change (for tests).</summary>
public sealed class RecordingAudioBackend : SilentAudioBackend
{
    public override string Name => "recording";
    public List<AudioEvent> Events { get; } = new();

    public IEnumerable<AudioEvent> Plays => Events.Where(e => e.Kind is AudioEventKind.Play or AudioEventKind.OneShot);

    public override int Start(AudioClip clip, float volume, float pitch, bool loop, bool oneShot)
    {
        int id = base.Start(clip, volume, pitch, loop, oneShot);
        Events.Add(new AudioEvent(oneShot ? AudioEventKind.OneShot : AudioEventKind.Play, id, clip.name, volume, pitch, loop));
        return id;
    }

    public override void Stop(int voice)
    {
        if (Find(voice) is VoiceState v) Events.Add(new AudioEvent(AudioEventKind.Stop, voice, v.Clip.name, v.Volume, v.Pitch, v.Loop));
        base.Stop(voice);
    }

    public override void SetPaused(int voice, bool paused)
    {
        if (Find(voice) is VoiceState v && v.Paused != paused)
            Events.Add(new AudioEvent(paused ? AudioEventKind.Pause : AudioEventKind.Resume, voice, v.Clip.name, v.Volume, v.Pitch, v.Loop));
        base.SetPaused(voice, paused);
    }

    public override void SetVolumeAndPitch(int voice, float volume, float pitch)
    {
        if (Find(voice) is VoiceState v && (v.Volume != volume || v.Pitch != pitch))
            Events.Add(new AudioEvent(AudioEventKind.Change, voice, v.Clip.name, volume, pitch, v.Loop));
        base.SetVolumeAndPitch(voice, volume, pitch);
    }
}
