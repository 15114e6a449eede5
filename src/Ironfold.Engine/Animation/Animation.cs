using Ironfold.Engine.Core;

namespace Ironfold.Engine.Animation;

/// <summary>
/// A clip player: named clips of keyframed local poses of this object and its descendants. Play
/// starts one clip and stops the others; CrossFade blends to a clip over a time; each clip has its
/// own speed (negative plays backwards), time and length through its <see cref="AnimationState"/>.
/// </summary>
/// <remarks>
/// Playback advances in game time in the animation step of the frame (after Update and timed
/// routines, before LateUpdate), so LateUpdate sees this frame's pose. A clip that ends
/// (<see cref="WrapMode.Once"/>) shows its end pose, stops and rewinds to 0.
/// </remarks>
public sealed class Animation : Behaviour
{
    [NonSerialized] private readonly List<AnimationState> states = [];
    [NonSerialized] private readonly PoseMixer mixer = new();
    [NonSerialized] private bool statesBuilt;
    [NonSerialized] internal int SystemIndex = -1;

    /// <summary>The clips, set by the builder.</summary>
    public List<AnimationClip> Clips { get; set; } = [];

    /// <summary>Played by <see cref="Play()"/> and when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Plays the default clip when the player is first enabled.</summary>
    public bool PlayAutomatically { get; set; }

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            BuildStates();
            foreach (var s in states)
                if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            BuildStates();
            foreach (var s in states)
                if (s.Name == name) return s;
            return null;
        }
    }

    public IReadOnlyList<AnimationState> States
    {
        get
        {
            BuildStates();
            return states;
        }
    }

    public void AddClip(AnimationClip clip)
    {
        Clips.Add(clip);
        if (statesBuilt && this[clip.Name] is null) states.Add(new AnimationState(clip));
    }

    public bool IsClipPlaying(string name) => this[name]?.Enabled ?? false;

    /// <summary>Plays the default clip (or the first).</summary>
    public bool Play() => Play(DefaultClip?.Name ?? (Clips.Count > 0 ? Clips[0].Name : ""));

    /// <summary>Plays <paramref name="name"/> at full weight from its current time and stops every other clip; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = Find(name, "played");
        if (state is null) return false;
        foreach (var s in states)
            if (!ReferenceEquals(s, state) && s.Enabled) s.Halt();
        state.Start(1f, 0f);
        return true;
    }

    /// <summary>
    /// Fades <paramref name="name"/> in and every other playing clip out over <paramref name="fadeLength"/>
    /// seconds; the faded-out clips stop when their weight reaches 0. A clip already playing keeps its time.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!float.IsFinite(fadeLength) || fadeLength <= 0f) return Play(name);
        var state = Find(name, "cross-faded");
        if (state is null) return false;
        float speed = 1f / fadeLength;
        if (!state.Enabled) state.Start(0f, speed);
        state.TargetWeight = 1f;
        state.FadeSpeed = speed;
        foreach (var s in states)
        {
            if (ReferenceEquals(s, state) || !s.Enabled) continue;
            s.TargetWeight = 0f;
            s.FadeSpeed = speed;
        }
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        BuildStates();
        foreach (var s in states) s.Halt();
    }

    public void Stop(string name) => this[name]?.Halt();

    /// <summary>Applies the current pose at once, without advancing time.</summary>
    public void Sample() => Apply();

    protected internal override void Awake() => BuildStates();

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(World!).Add(this);
        if (PlayAutomatically && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => World?.GetSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Advances every playing clip by <paramref name="dt"/> seconds and writes the pose.</summary>
    internal void Advance(float dt)
    {
        bool any = false;
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            any = true;
            float before = s.Time;
            s.Time = before + dt * s.Speed;
            if (s.FadeSpeed > 0f)
            {
                s.Weight = GameMath.MoveTowards(s.Weight, s.TargetWeight, s.FadeSpeed * dt);
                // Sums of float steps land a hair off the target: a fade of n frames must end in n frames.
                if (MathF.Abs(s.Weight - s.TargetWeight) < 1e-4f) s.Weight = s.TargetWeight;
            }
            FireEvents(s, before, s.Time);
        }
        if (!any) return;
        Apply();
        // Ends and finished fades take effect after the pose is written, so the end pose is shown.
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            if (s.TargetWeight <= 0f && s.Weight <= 0f) s.Halt();
            else if (s.WrapMode == WrapMode.Once && (s.Speed >= 0f ? s.Time >= s.Length : s.Time <= 0f) && s.Speed != 0f) s.Halt();
        }
    }

    private void Apply()
    {
        BuildStates();
        float total = 0f;
        foreach (var s in states)
            if (s.Enabled) total += s.Weight;
        if (total <= 0f) return;
        mixer.Begin();
        foreach (var s in states)
            if (s.Enabled && s.Weight > 0f) mixer.Add(Transform, s.Clip, s.SampleTime, s.Weight / total, Log);
        mixer.Apply();
    }

    private void FireEvents(AnimationState s, float from, float to)
    {
        var events = s.Clip.Events;
        if (events.Count == 0 || from == to) return;
        float length = s.Length;
        if (s.WrapMode == WrapMode.Loop && length > 0f)
        {
            // Walk the passed span lap by lap.
            float lapFrom = GameMath.Repeat(from, length);
            float span = to - from;
            if (span > 0f)
            {
                while (span > 0f)
                {
                    float step = MathF.Min(span, length - lapFrom);
                    Fire(events, lapFrom, lapFrom + step, forward: true);
                    span -= step;
                    lapFrom = 0f;
                }
            }
            else
            {
                span = -span;
                while (span > 0f)
                {
                    float step = MathF.Min(span, lapFrom > 0f ? lapFrom : length);
                    float start = lapFrom > 0f ? lapFrom : length;
                    Fire(events, start - step, start, forward: false);
                    span -= step;
                    lapFrom = 0f;
                }
            }
            return;
        }
        float a = GameMath.Clamp(from, 0f, length), b = GameMath.Clamp(to, 0f, length);
        if (a < b) Fire(events, a, b, forward: true);
        else if (b < a) Fire(events, b, a, forward: false);
    }

    /// <summary>Fires events in (lo, hi] going forwards or [lo, hi) going backwards.</summary>
    private void Fire(IReadOnlyList<AnimationEvent> events, float lo, float hi, bool forward)
    {
        for (int k = 0; k < events.Count; k++)
        {
            int i = forward ? k : events.Count - 1 - k;
            float t = events[i].Time;
            bool inside = forward ? t > lo && t <= hi : t >= lo && t < hi;
            if (inside) SceneObject.SendMessage(events[i].Method);
        }
    }

    private AnimationState? Find(string name, string verb)
    {
        var state = this[name];
        if (state is null) Log.Warning($"The animation state '{name}' could not be {verb} because '{Name}' has no clip of that name");
        return state;
    }

    // The check stays apart from the building: a lambda's captured variables are allocated on entry
    // to the method that declares them, and the check runs on every state query.
    private void BuildStates()
    {
        if (statesBuilt) return;
        statesBuilt = true;
        BuildStatesNow();
    }

    private void BuildStatesNow()
    {
        foreach (var clip in Clips)
            if (clip is not null && states.TrueForAll(s => s.Name != clip.Name)) states.Add(new AnimationState(clip));
        if (DefaultClip is { } d && states.TrueForAll(s => s.Name != d.Name)) states.Add(new AnimationState(d));
    }
}
