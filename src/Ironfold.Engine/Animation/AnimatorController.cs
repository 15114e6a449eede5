namespace Ironfold.Engine.Animation;

/// <summary>A state of a state machine: a clip played at a speed.</summary>
public sealed class AnimatorStateDef(string name, AnimationClip? clip, float speed)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; } = clip;
    public float Speed { get; set; } = speed;

    /// <summary>Loops the clip; otherwise the state holds the clip's last pose. Follows the clip's wrap mode unless set.</summary>
    public bool Loop { get; set; } = clip?.WrapMode is WrapMode.Loop or WrapMode.PingPong;
}

/// <summary>
/// A move between states when every condition holds: from a state (or from any state, when
/// <see cref="From"/> is null) to another, blending over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition(string? from, string to, float duration)
{
    private readonly List<(string Parameter, bool Value)> conditions = [];

    public string? From { get; } = from;
    public string To { get; } = to;
    public float Duration { get; set; } = duration;

    /// <summary>When set, the transition also waits until the source state has played this share of its clip.</summary>
    public float? ExitTime { get; set; }

    public IReadOnlyList<(string Parameter, bool Value)> Conditions => conditions;

    /// <summary>Adds a condition: the boolean parameter must have this value.</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        conditions.Add((parameter, value));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// The shared description of a state machine: boolean parameters with defaults, states bound to
/// clips, a default state and the transitions. Build it once and give it to many <see cref="Animator"/>s.
/// </summary>
public sealed class AnimatorController(string name)
{
    private readonly List<(string Name, bool Default)> parameters = [];
    private readonly List<AnimatorStateDef> states = [];
    private readonly List<AnimatorTransition> transitions = [];

    public string Name { get; } = name;
    public IReadOnlyList<(string Name, bool Default)> Parameters => parameters;
    public IReadOnlyList<AnimatorStateDef> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddBool(string parameter, bool defaultValue = false)
    {
        if (IndexOfParameter(parameter) < 0) parameters.Add((parameter, defaultValue));
        return this;
    }

    public AnimatorStateDef AddState(string state, AnimationClip? clip, float speed = 1f)
    {
        var def = new AnimatorStateDef(state, clip, speed);
        states.Add(def);
        DefaultState ??= state;
        return def;
    }

    /// <summary>A transition from <paramref name="from"/> (null for any state) to <paramref name="to"/>; add its conditions with <see cref="AnimatorTransition.When"/>.</summary>
    public AnimatorTransition AddTransition(string? from, string to, float duration = 0.25f)
    {
        var t = new AnimatorTransition(from, to, duration);
        transitions.Add(t);
        return t;
    }

    internal int IndexOfParameter(string parameter)
    {
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == parameter) return i;
        return -1;
    }

    internal int IndexOfState(string? state)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == state) return i;
        return -1;
    }
}
