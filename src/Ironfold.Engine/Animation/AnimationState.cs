using Ironfold.Engine.Core;

namespace Ironfold.Engine.Animation;

/// <summary>
/// The playback of one clip on one player: time, speed (negative plays backwards), weight and
/// whether it plays. Reached through the player by clip name.
/// </summary>
public sealed class AnimationState
{
    private float speed = 1f;
    private float time;

    internal AnimationState(AnimationClip clip)
    {
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;
    public WrapMode WrapMode { get; set; }

    /// <summary>Playback speed; negative plays backwards (set the time to the length first to play a whole clip in reverse).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : speed;
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => time;
        set => time = float.IsFinite(value) ? value : time;
    }

    public float NormalizedTime
    {
        get => Length > 0f ? time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>True while the state plays (it may be fading out).</summary>
    public bool Enabled { get; internal set; }

    /// <summary>Blend weight in [0, 1].</summary>
    public float Weight { get; internal set; }

    internal float TargetWeight;
    internal float FadeSpeed;

    /// <summary>The time the pose is sampled at, after wrapping.</summary>
    internal float SampleTime => WrapMode switch
    {
        WrapMode.Loop => Length > 0f ? GameMath.Repeat(time, Length) : 0f,
        WrapMode.PingPong => Length > 0f ? GameMath.PingPong(time, Length) : 0f,
        _ => GameMath.Clamp(time, 0f, Length),
    };

    internal void Start(float weight, float fadeSpeed)
    {
        Enabled = true;
        Weight = weight;
        TargetWeight = 1f;
        FadeSpeed = fadeSpeed;
    }

    internal void Halt()
    {
        Enabled = false;
        Weight = 0f;
        TargetWeight = 0f;
        time = 0f;
    }

    public override string ToString() => $"{Name} t={time:0.###} speed={speed:0.##} w={Weight:0.##}{(Enabled ? " playing" : "")}";
}
