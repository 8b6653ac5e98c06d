using BenchmarkDotNet.Attributes;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;

namespace Zandoria.Bench;

/// <summary>
/// The per-frame cost of sound on the headless backend (a frame with a one-shot started and a
/// looping source playing must not allocate), and the one-off cost of synthesising the clips.
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*AudioBench*' --job short
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private Runtime _rt = null!;
    private AudioSource _sfx = null!;
    private AudioClip _coin = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        _rt.AddSystem(new AudioSystem(new SilentAudioBackend()));
        _coin = SoundLibrary.Get("coin");
        _rt.Build(() =>
        {
            var go = new GameObject("sound");
            _sfx = go.AddComponent<AudioSource>();
            AudioSource music = go.AddComponent<AudioSource>();
            music.clip = SoundLibrary.Get(SoundLibrary.Music);
            music.loop = true;
        });
        for (int i = 0; i < 600; i++) FrameWithOneShot();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void FrameWithOneShot()
    {
        _sfx.pitch = 0.5f + (_rt.FrameCount & 7) * 0.05f;
        _sfx.PlayOneShot(_coin, 0.8f);
        _rt.Frame(1f / 60f);
    }

    [Benchmark]
    public AudioClip SynthesiseMusic() => SoundLibrary.Synthesise(SoundLibrary.Music);

    [Benchmark]
    public AudioClip SynthesiseCoin() => SoundLibrary.Synthesise("coin");
}
