using Zandoria.Engine.Core;

namespace Zandoria.Engine.Audio;

/// <summary>
/// The engine's sound service: owns the backend and keeps its voices in time with the frame.
/// Audio follows real time, not the game's time scale.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Makes the backend of a system added on demand (silent unless a host says otherwise).</summary>
    public static Func<IAudioBackend> DefaultBackend { get; set; } = static () => new SilentAudioBackend();

    private float _masterVolume = 1f;

    public AudioSystem() : this(DefaultBackend()) { }

    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    public IAudioBackend Backend { get; }

    /// <summary>The current runtime's audio system, added with the default backend when missing.</summary>
    public static AudioSystem Current => Runtime.Current.GetOrAddSystem(static () => new AudioSystem());

    /// <summary>Volume over every voice, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            Backend.SetMasterVolume(_masterVolume);
        }
    }

    // Advance by the time since the last frame before this frame's scripts ask what is playing.
    protected internal override void BeginFrame() => Backend.Update(Runtime.time.unscaledDeltaTime);

    protected internal override void Shutdown() => Backend.Dispose();
}

/// <summary>The ears of the scene; its static volume scales everything that plays.</summary>
public sealed class AudioListener : Behaviour
{
    public static float volume
    {
        get => AudioSystem.Current.MasterVolume;
        set => AudioSystem.Current.MasterVolume = value;
    }
}
