namespace Zandoria.Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a controller and the value an animator starts with.</summary>
public sealed class AnimatorControllerParameter
{
    public string name { get; }
    public int nameHash { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; }
    public int defaultInt { get; }
    public bool defaultBool { get; }
    internal int index;

    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.type = type;
        this.defaultFloat = defaultFloat;
        this.defaultInt = defaultInt;
        this.defaultBool = defaultBool;
    }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test on a parameter; a transition is taken when all of its conditions hold.</summary>
public readonly struct AnimatorCondition
{
    public AnimatorConditionMode mode { get; }
    public AnimatorControllerParameter parameter { get; }
    public float threshold { get; }

    internal AnimatorCondition(AnimatorConditionMode mode, AnimatorControllerParameter parameter, float threshold)
    {
        this.mode = mode;
        this.parameter = parameter;
        this.threshold = threshold;
    }
}

/// <summary>
/// A move from one state (or from any state) to a destination, with conditions, an optional
/// exit time and a cross-fade in seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly AnimatorController _owner;
    internal readonly List<AnimatorCondition> conditionList = new(2);
    internal bool usesTrigger;

    public AnimatorState destination { get; }
    /// <summary>Cross-fade length in seconds of animator time; 0 switches at once.</summary>
    public float duration { get; set; }
    /// <summary>Where the destination starts, as a fraction of its length.</summary>
    public float offset { get; set; }
    /// <summary>When set, the transition waits until the source's normalised time reaches <see cref="exitTime"/>.</summary>
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; }
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    internal AnimatorStateTransition(AnimatorController owner, AnimatorState destination, float duration)
    {
        _owner = owner;
        this.destination = destination;
        this.duration = duration;
    }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        AnimatorControllerParameter p = _owner.RequireParameter(parameter);
        bool ok = mode switch
        {
            AnimatorConditionMode.If or AnimatorConditionMode.IfNot => p.type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => p.type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
            _ => p.type == AnimatorControllerParameterType.Int,
        };
        if (!ok) throw new ArgumentException($"condition {mode} does not apply to the {p.type} parameter '{parameter}'", nameof(mode));
        conditionList.Add(new AnimatorCondition(mode, p, threshold));
        if (p.type == AnimatorControllerParameterType.Trigger) usesTrigger = true;
        return this;
    }

    /// <summary>Taken while the bool is true, or when the trigger is set (which consumes it).</summary>
    public AnimatorStateTransition If(string parameter) => AddCondition(AnimatorConditionMode.If, 0f, parameter);
    public AnimatorStateTransition IfNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, 0f, parameter);
    public AnimatorStateTransition Greater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, threshold, parameter);
    public AnimatorStateTransition Less(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, threshold, parameter);
    public AnimatorStateTransition EqualTo(string parameter, int value) => AddCondition(AnimatorConditionMode.Equals, value, parameter);
    public AnimatorStateTransition NotEqualTo(string parameter, int value) => AddCondition(AnimatorConditionMode.NotEqual, value, parameter);

    /// <summary>Waits for the source to reach a normalised time (each loop, for looping sources).</summary>
    public AnimatorStateTransition AtExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "an exit time is a finite, non-negative normalised time");
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition AllowSelf()
    {
        canTransitionToSelf = true;
        return this;
    }
}

/// <summary>A state: a clip (or none: the target is left alone), a playback speed and its transitions.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _owner;
    private AnimationClip? _clip;
    private string? _speedParameter;
    internal readonly List<AnimatorStateTransition> transitionList = new(4);
    internal int index;
    internal int speedParameterIndex = -1;

    public string name { get; }
    public int nameHash { get; }
    public int fullPathHash { get; }
    public float speed { get; set; } = 1f;

    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _owner.PropertiesChanged();
        }
    }

    /// <summary>A float parameter that multiplies this state's speed (the game's "GameSpeed").</summary>
    public string? speedParameter
    {
        get => _speedParameter;
        set
        {
            if (value is null)
            {
                speedParameterIndex = -1;
                _speedParameter = null;
                return;
            }
            AnimatorControllerParameter p = _owner.RequireParameter(value);
            if (p.type != AnimatorControllerParameterType.Float)
                throw new ArgumentException($"the speed parameter '{value}' must be a float, not a {p.type}", nameof(value));
            speedParameterIndex = p.index;
            _speedParameter = value;
        }
    }

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    /// <summary>Clip length in seconds; a state without a clip counts as 1 s long.</summary>
    public float length => _clip?.length ?? 1f;
    public bool isLooping => _clip?.isLooping ?? false;

    internal AnimatorState(AnimatorController owner, string name, AnimationClip? clip, float speed)
    {
        _owner = owner;
        this.name = name;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(AnimatorController.LayerName + "." + name);
        _clip = clip;
        this.speed = speed;
    }

    /// <summary>Adds a transition from this state; transitions are tried in the order added.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0.15f)
    {
        AnimatorStateTransition t = _owner.NewTransition(destination, duration);
        transitionList.Add(t);
        return t;
    }
}

public enum AnimatorTarget
{
    /// <summary>The bones of the <see cref="HumanoidRig"/> on the animator's object, a parent or a child.</summary>
    Humanoid,
    /// <summary>The animator's own transform (props: gates, jump pads).</summary>
    Self,
}

/// <summary>
/// A state machine of one layer: parameters, states with clips, transitions and transitions from
/// any state. A controller is a shared description; each <see cref="Animator"/> keeps its own
/// parameter values and playback position. Building errors (an unknown parameter in a condition,
/// a duplicate name) throw at once, so a wrong controller never reaches a running game.
/// </summary>
public sealed class AnimatorController
{
    public const string LayerName = "Base Layer";

    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly Dictionary<string, AnimatorControllerParameter> _parametersByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<int, AnimatorState> _statesByHash = new();
    internal readonly List<AnimatorStateTransition> anyStateList = new(8);
    private AnimatedProperties _properties;
    private bool _propertiesValid;

    /// <summary>Names already warned about, so a wrong name costs one log line, not one per frame.</summary>
    internal readonly HashSet<string> warnedNames = new(StringComparer.Ordinal);

    public string name { get; }
    public AnimatorTarget target { get; }
    public AnimatorState? defaultState { get; set; }

    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;
    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyStateList;

    public AnimatorController(string name, AnimatorTarget target)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.target = target;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parametersByName.ContainsKey(name)) throw new ArgumentException($"controller '{this.name}' already has a parameter '{name}'", nameof(name));
        if (!float.IsFinite(defaultValue)) throw new ArgumentOutOfRangeException(nameof(defaultValue), defaultValue, "a default value is finite");
        var p = new AnimatorControllerParameter(name, type, defaultValue, (int)defaultValue, defaultValue != 0f && type == AnimatorControllerParameterType.Bool)
        {
            index = _parameters.Count,
        };
        _parameters.Add(p);
        _parametersByName.Add(name, p);
        return p;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, bool defaultValue)
        => AddParameter(name, type, defaultValue ? 1f : 0f);

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new AnimatorState(this, name, clip, speed) { index = _states.Count };
        if (!_statesByHash.TryAdd(s.nameHash, s)) throw new ArgumentException($"controller '{this.name}' already has a state '{name}'", nameof(name));
        if (!_statesByHash.TryAdd(s.fullPathHash, s))
        {
            _statesByHash.Remove(s.nameHash);
            throw new ArgumentException($"state name '{name}' clashes with another state's hash", nameof(name));
        }
        _states.Add(s);
        defaultState ??= s;
        PropertiesChanged();
        return s;
    }

    /// <summary>A transition tried from every state, before the state's own transitions, and also during a cross-fade.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.1f)
    {
        AnimatorStateTransition t = NewTransition(destination, duration);
        anyStateList.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => _statesByHash.GetValueOrDefault(Animator.StringToHash(name));
    public AnimatorState? FindState(int nameHash) => _statesByHash.GetValueOrDefault(nameHash);
    public AnimatorControllerParameter? FindParameter(string name) => _parametersByName.GetValueOrDefault(name);

    /// <summary>The properties any state's clip drives; the animator writes these and leaves the rest alone.</summary>
    public AnimatedProperties writtenProperties
    {
        get
        {
            if (!_propertiesValid)
            {
                AnimatedProperties p = AnimatedProperties.None;
                foreach (AnimatorState s in _states)
                    if (s.clip is not null) p |= s.clip.properties;
                _properties = p;
                _propertiesValid = true;
            }
            return _properties;
        }
    }

    internal void PropertiesChanged() => _propertiesValid = false;

    internal AnimatorControllerParameter RequireParameter(string name)
        => name is not null && _parametersByName.TryGetValue(name, out AnimatorControllerParameter? p)
            ? p
            : throw new ArgumentException($"controller '{this.name}' has no parameter '{name}'", nameof(name));

    internal AnimatorStateTransition NewTransition(AnimatorState destination, float duration)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.index >= _states.Count || _states[destination.index] != destination)
            throw new ArgumentException($"state '{destination.name}' belongs to another controller", nameof(destination));
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a cross-fade lasts a finite, non-negative time");
        return new AnimatorStateTransition(this, destination, duration);
    }
}
