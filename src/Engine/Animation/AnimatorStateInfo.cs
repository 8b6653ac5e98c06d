namespace Zandoria.Engine.Animation;

/// <summary>What a layer is playing: the state, how far through it is, its length and speed.</summary>
public readonly struct AnimatorStateInfo
{
    public int shortNameHash { get; }
    public int fullPathHash { get; }
    /// <summary>Same as <see cref="fullPathHash"/>.</summary>
    public int nameHash => fullPathHash;
    /// <summary>Time in the state divided by its length: the integer part counts finished loops.</summary>
    public float normalizedTime { get; }
    /// <summary>Clip length in seconds.</summary>
    public float length { get; }
    public float speed { get; }
    /// <summary>The value of the state's speed parameter (1 without one).</summary>
    public float speedMultiplier { get; }
    public bool loop { get; }

    internal AnimatorStateInfo(AnimatorState state, float time, float speedMultiplier)
    {
        shortNameHash = state.nameHash;
        fullPathHash = state.fullPathHash;
        length = state.length;
        normalizedTime = time / length;
        speed = state.speed;
        this.speedMultiplier = speedMultiplier;
        loop = state.isLooping;
    }

    /// <summary>True for the state's name, or its layer-qualified name ("Base Layer.Run").</summary>
    public bool IsName(string name)
    {
        if (name is null || shortNameHash == 0 && fullPathHash == 0) return false;
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }

    public bool IsName(int hash) => (shortNameHash != 0 || fullPathHash != 0) && (hash == shortNameHash || hash == fullPathHash);
}

/// <summary>A cross-fade in progress: how far through it is (0 to 1) and how long it lasts.</summary>
public readonly struct AnimatorTransitionInfo
{
    public float normalizedTime { get; }
    public float duration { get; }

    internal AnimatorTransitionInfo(float normalizedTime, float duration)
    {
        this.normalizedTime = normalizedTime;
        this.duration = duration;
    }
}
