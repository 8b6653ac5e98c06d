/*
 * Plays clips as numbered voices and recycles their native sounds and streams. Start takes a free
 * alias or stream from the clip's pool, or makes one, and returns an id by which the other calls
 * find the voice. Update has to run regularly: it feeds the music streams and returns finished
 * sounds to their pools. Release is the one way out of the voice list, whether a voice ends, is
 * stopped, is displaced or goes at disposal. Native memory is kept until Dispose.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once; every voice of it plays on a
/// sound alias sharing those samples (so one-shots of one clip overlap), and looping voices play as
/// a music stream, which loops without a gap.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Voices of one clip at once; a further one-shot takes the place of its oldest.</summary>
    public const int MaxVoicesPerClip = 16;

    /// <summary>
    /// The free stacks hold only what no voice is using, while the "all" lists keep what was ever
    /// made, because Dispose unloads from those. A new alias or stream must therefore be added to
    /// its list.
    /// </summary>
    private sealed class ClipSounds(AudioClip clip)
    {
        public readonly AudioClip clip = clip;
        public Sound master;
        public readonly Stack<Sound> freeAliases = new();
        public int aliasCount;
        /// <summary>
        /// Unmanaged, so it never moves under the streams reading it; null until the clip first
        /// plays as a loop.
        /// </summary>
        public byte* wav;
        public int wavSize;
        public readonly Stack<Music> freeMusic = new();
        public readonly List<Music> allMusic = new();
        public readonly List<Sound> allAliases = new();
    }

    /// <summary>
    /// isMusic decides which of sound and music is set. This is a mutable struct, so changes must
    /// go through a ref into the array, not a copy.
    /// </summary>
    private struct Voice
    {
        public int id;
        public ClipSounds clip;
        public bool isMusic;
        public Sound sound;
        public Music music;
        public bool paused;
    }

    /// <summary>
    /// Keyed by instance: two clips with equal samples are uploaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The first _count entries are live and stay in start order, oldest first, which
    /// StopOldestSoundOf relies on.
    /// </summary>
    private Voice[] _voices = new Voice[32];
    private int _count;
    private int _nextId;
    private bool _disposed;

    private RaylibAudioBackend() { }

    public string Name => "raylib";
    public bool HasDevice => true;

    /// <summary>
    /// Opens the audio device. Without one (or without the native library) the game gets a silent
    /// backend and the log gets one line.
    /// </summary>
    public static IAudioBackend Open()
    {
        // Only a missing library, a missing export or a binary of the wrong kind leads to silence;
        // other exceptions reach the caller.
        try
        {
            // Must come before the device is opened, since that is when ALSA would print.
            NativeAudioQuiet.SilenceAlsa();
            // raylib's own warning says the same as our line below, so it is held back here
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Debug.LogWarning("No audio device could be opened; the game plays without sound.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"The audio library could not be loaded ({e.Message}); the game plays without sound.");
        }
        return new SilentAudioBackend();
    }

    public int Start(AudioClip clip, float volume, float pitch, bool loop, bool oneShot)
    {
        // Ids start at 1, so 0 means "no voice", and passing it to the other methods does nothing.
        if (_disposed || clip.samples == 0) return 0;
        ClipSounds cs = Upload(clip);
        var v = new Voice { id = ++_nextId, clip = cs, isMusic = loop };
        if (loop)
        {
            v.music = cs.freeMusic.Count > 0 ? cs.freeMusic.Pop() : NewMusic(cs);
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, pitch);
            Raylib.PlayMusicStream(v.music);
        }
        else
        {
            // With 16 aliases made and all in use, a 17th sound releases the oldest, whose alias
            // the next line pops. Paused sounds count as in use; loops do not.
            if (cs.freeAliases.Count == 0 && cs.aliasCount >= MaxVoicesPerClip) StopOldestSoundOf(cs);
            if (cs.freeAliases.Count > 0) v.sound = cs.freeAliases.Pop();
            else
            {
                v.sound = Raylib.LoadSoundAlias(cs.master);
                cs.allAliases.Add(v.sound);
                cs.aliasCount++;
            }
            // A reused alias still has its last voice's settings, so both are set again before it
            // plays.
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, pitch);
            Raylib.PlaySound(v.sound);
        }
        if (_count == _voices.Length) Array.Resize(ref _voices, _count * 2);
        _voices[_count++] = v;
        return v.id;
    }

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0) Release(i);
    }

    public void SetPaused(int voice, bool paused)
    {
        int i = IndexOf(voice);
        if (i < 0 || _voices[i].paused == paused) return;
        ref Voice v = ref _voices[i];
        v.paused = paused;
        if (v.isMusic)
        {
            if (paused) Raylib.PauseMusicStream(v.music);
            else Raylib.ResumeMusicStream(v.music);
        }
        else if (paused) Raylib.PauseSound(v.sound);
        else Raylib.ResumeSound(v.sound);
    }

    public void SetVolumeAndPitch(int voice, float volume, float pitch)
    {
        int i = IndexOf(voice);
        if (i < 0) return;
        ref Voice v = ref _voices[i];
        if (v.isMusic)
        {
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, pitch);
        }
    }

    public bool IsPlaying(int voice)
    {
        int i = IndexOf(voice);
        // A paused voice reports false here but keeps its place and can be resumed.
        if (i < 0 || _voices[i].paused) return false;
        return _voices[i].isMusic ? Raylib.IsMusicStreamPlaying(_voices[i].music) : Raylib.IsSoundPlaying(_voices[i].sound);
    }

    public void SetMasterVolume(float volume)
    {
        if (!_disposed) Raylib.SetMasterVolume(volume);
    }

    public void Update(float realDelta)
    {
        // Runs backwards because Release closes the gap: removing entry 1 of 0..2 moves entry 2 to
        // 1, and it was already visited.
        for (int i = _count - 1; i >= 0; i--)
        {
            ref Voice v = ref _voices[i];
            // raylib does not report a paused sound as playing, so without this check it would be
            // released and could not resume.
            if (v.paused) continue;
            if (v.isMusic) Raylib.UpdateMusicStream(v.music);
            else if (!Raylib.IsSoundPlaying(v.sound)) Release(i);
        }
    }

    private ClipSounds Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out ClipSounds? cs)) return cs;
        cs = new ClipSounds(clip);
        ReadOnlySpan<float> data = clip.Data;
        short* pcm = (short*)NativeMemory.Alloc((nuint)data.Length, sizeof(short));
        try
        {
            for (int i = 0; i < data.Length; i++) pcm[i] = ToPcm(data[i]);
            // One channel, so the number of samples is also the number of frames.
            var wave = new Wave { SampleCount = (uint)data.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            cs.master = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
        // Stored only after the upload, so an exception on the way leaves no half-made entry.
        _clips[clip] = cs;
        return cs;
    }

    private static short ToPcm(float s) => AudioClip.ToPcm16(s);

    private static Music NewMusic(ClipSounds cs)
    {
        // Encoded once per clip; later streams of the clip read the same image.
        if (cs.wav is null)
        {
            // The stream reads the file image in place for as long as it lives.
            byte[] wav = cs.clip.EncodeWav();
            cs.wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(cs.wav, wav.Length));
            cs.wavSize = wav.Length;
        }
        fixed (byte* type = ".wav\0"u8)
        {
            Music m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, cs.wav, cs.wavSize);
            m.Looping = true;
            cs.allMusic.Add(m);
            return m;
        }
    }

    private void StopOldestSoundOf(ClipSounds cs)
    {
        for (int i = 0; i < _count; i++)
            if (!_voices[i].isMusic && _voices[i].clip == cs)
            {
                Release(i);
                return;
            }
    }

    /// <summary>Stops a voice and hands its sound or stream back to its clip for the next voice.</summary>
    private void Release(int i)
    {
        // Copied out, not taken by ref, because the shift below overwrites this slot.
        Voice v = _voices[i];
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            v.clip.freeMusic.Push(v.music);
        }
        else
        {
            Raylib.StopSound(v.sound);
            v.clip.freeAliases.Push(v.sound);
        }
        // Shifts instead of swapping in the last entry, to keep start order: with 5 voices and i =
        // 1, entries 2..4 move to 1..3 and slot 4 is cleared.
        Array.Copy(_voices, i + 1, _voices, i, _count - i - 1);
        _voices[--_count] = default;
    }

    private int IndexOf(int voice)
    {
        for (int i = 0; i < _count; i++) if (_voices[i].id == voice) return i;
        return -1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // From here Start returns 0, and once the list is empty no id is found, so voice calls no
        // longer reach the closed device.
        _disposed = true;
        while (_count > 0) Release(_count - 1);
        foreach (ClipSounds cs in _clips.Values)
        {
            // Order matters: aliases go before the master whose samples they share, streams before
            // the WAV memory they read, and the device closes last.
            foreach (Sound a in cs.allAliases) Raylib.UnloadSoundAlias(a);
            foreach (Music m in cs.allMusic) Raylib.UnloadMusicStream(m);
            Raylib.UnloadSound(cs.master);
            if (cs.wav is not null) NativeMemory.Free(cs.wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
