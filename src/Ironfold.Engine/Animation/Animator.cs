using Ironfold.Engine.Core;

namespace Ironfold.Engine.Animation;

/// <summary>
/// A state machine over clips, driven by boolean parameters: the current state plays its clip; when
/// a transition's conditions hold it blends to the next state over the transition's duration.
/// Disabling the component freezes it; enabling it again starts over from the default state (the
/// parameters keep their values).
/// </summary>
/// <remarks>
/// Transitions are checked and time advanced in the frame's animation step (after Update and timed
/// routines), so a parameter set in Update or in a physics step acts in the same frame. A state's
/// own transitions are checked before any-state ones, each group in the order added; a transition
/// into the current state is skipped. No new transition starts while one is blending.
/// </remarks>
public sealed class Animator : Behaviour
{
    [NonSerialized] private readonly PoseMixer mixer = new();
    [NonSerialized] private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    [NonSerialized] private bool[] values = [];
    [NonSerialized] private AnimatorController? initialisedFor;
    [NonSerialized] private int current = -1;
    [NonSerialized] private float currentTime;
    [NonSerialized] private int next = -1;
    [NonSerialized] private float nextTime;
    [NonSerialized] private float blend;
    [NonSerialized] private float blendDuration;
    [NonSerialized] internal int SystemIndex = -1;

    public AnimatorController? Controller { get; set; }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The name of the state playing (the one being left, during a transition).</summary>
    public string? CurrentState => Controller is { } c && current >= 0 && current < c.States.Count ? c.States[current].Name : null;

    /// <summary>The state being entered, during a transition.</summary>
    public string? NextState => Controller is { } c && next >= 0 && next < c.States.Count ? c.States[next].Name : null;

    public bool IsInTransition => next >= 0;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => currentTime;

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name);
        if (i >= 0) values[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name);
        return i >= 0 && values[i];
    }

    /// <summary>Jumps to a state at once, from its start, cancelling any transition.</summary>
    public void Play(string state)
    {
        Initialise();
        int i = Controller?.IndexOfState(state) ?? -1;
        if (i < 0)
        {
            Log.Warning($"Animator on '{Name}' has no state '{state}'");
            return;
        }
        current = i;
        currentTime = 0f;
        next = -1;
    }

    protected internal override void OnEnable()
    {
        Initialise();
        current = Controller?.IndexOfState(Controller.DefaultState) ?? -1;
        currentTime = 0f;
        next = -1;
        AnimationSystem.Of(World!).Add(this);
    }

    protected internal override void OnDisable() => World?.GetSystem<AnimationSystem>()?.Remove(this);

    internal void Advance(float dt)
    {
        Initialise();
        if (Controller is not { } c || current < 0) return;
        if (next < 0) TryTransition(c);
        var state = c.States[current];
        currentTime += dt * Speed * state.Speed;
        if (next >= 0)
        {
            nextTime += dt * Speed * c.States[next].Speed;
            blend = blendDuration > 0f ? blend + dt / blendDuration : 1f;
            if (blend >= 1f)
            {
                current = next;
                currentTime = nextTime;
                next = -1;
            }
        }
        mixer.Begin();
        if (next >= 0)
        {
            Sample(c.States[current], currentTime, 1f - blend);
            Sample(c.States[next], nextTime, blend);
        }
        else
        {
            Sample(c.States[current], currentTime, 1f);
        }
        mixer.Apply();
    }

    private void TryTransition(AnimatorController c)
    {
        var transitions = c.Transitions;
        string here = c.States[current].Name;
        // A state's own transitions first, then those from any state.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (pass == 0 ? t.From != here : t.From is not null) continue;
                if (t.To == here || !Holds(c, t)) continue;
                int target = c.IndexOfState(t.To);
                if (target < 0) continue;
                if (t.Duration <= 0f)
                {
                    current = target;
                    currentTime = 0f;
                }
                else
                {
                    next = target;
                    nextTime = 0f;
                    blend = 0f;
                    blendDuration = t.Duration;
                }
                return;
            }
        }
    }

    private bool Holds(AnimatorController c, AnimatorTransition t)
    {
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
        {
            var (parameter, value) = conditions[k];
            int i = c.IndexOfParameter(parameter);
            if (i < 0 || values[i] != value) return false;
        }
        if (t.ExitTime is { } exit)
        {
            float length = c.States[current].Clip?.Length ?? 0f;
            if (length > 0f && currentTime / length < exit) return false;
        }
        return true;
    }

    private void Sample(AnimatorStateDef state, float time, float weight)
    {
        if (state.Clip is not { } clip || weight <= 0f) return;
        float length = clip.Length;
        float t = length <= 0f ? 0f : state.Loop ? GameMath.Repeat(time, length) : GameMath.Clamp(time, 0f, length);
        mixer.Add(Transform, clip, t, weight, Log);
    }

    private int Parameter(string name)
    {
        Initialise();
        int i = Controller?.IndexOfParameter(name) ?? -1;
        if (i < 0 && reportedMissing.Add(name)) Log.Warning($"Animator on '{Name}' has no parameter '{name}'");
        return i;
    }

    /// <summary>Binds every state's clip to the figure ahead of its first frame (a figure a scene starts switched off).</summary>
    internal void Prepare()
    {
        Initialise();
        if (Controller is not { } c) return;
        var states = c.States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Clip is { } clip) mixer.Prepare(Transform, clip, Log);
    }

    private void Initialise()
    {
        if (ReferenceEquals(initialisedFor, Controller)) return;
        initialisedFor = Controller;
        mixer.Reset();
        values = Controller is null ? [] : [.. Controller.Parameters.Select(p => p.Default)];
        current = Controller?.IndexOfState(Controller.DefaultState) ?? -1;
        currentTime = 0f;
        next = -1;
    }
}
