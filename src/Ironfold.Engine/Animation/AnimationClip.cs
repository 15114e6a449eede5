using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Animation;

/// <summary>What a clip does when its time runs past either end.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end (or the start, backwards), shows that pose, then stops and rewinds.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Holds the end pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>A value at a time.</summary>
public readonly record struct Keyframe<T>(float Time, T Value);

/// <summary>
/// The keyframed local pose of one object of an animated hierarchy: position, rotation and scale,
/// each optional, linearly interpolated (rotations spherically). <see cref="Path"/> names the object
/// below the animated one ("Arm/Hand"); empty is the animated object itself.
/// </summary>
public sealed class TransformCurve(string path)
{
    public string Path { get; } = path;
    public Keyframe<Vector3>[]? Position { get; set; }
    public Keyframe<Quaternion>[]? Rotation { get; set; }
    public Keyframe<Vector3>[]? Scale { get; set; }

    public float Length => MathF.Max(Last(Position), MathF.Max(Last(Rotation), Last(Scale)));

    public static Vector3 Sample(Keyframe<Vector3>[] keys, float time)
    {
        int i = Find(keys, time, out float t);
        return i < 0 ? keys[0].Value : i >= keys.Length - 1 ? keys[^1].Value : Vector3.Lerp(keys[i].Value, keys[i + 1].Value, t);
    }

    public static Quaternion Sample(Keyframe<Quaternion>[] keys, float time)
    {
        int i = Find(keys, time, out float t);
        return i < 0 ? keys[0].Value : i >= keys.Length - 1 ? keys[^1].Value : Quaternion.Normalize(Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, t));
    }

    /// <summary>The key at or before <paramref name="time"/> (-1 before the first) and the fraction towards the next.</summary>
    private static int Find<T>(Keyframe<T>[] keys, float time, out float fraction)
    {
        fraction = 0f;
        if (time <= keys[0].Time) return -1;
        if (time >= keys[^1].Time) return keys.Length - 1;
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        fraction = span > 0f ? (time - keys[lo].Time) / span : 0f;
        return lo;
    }

    private static float Last<T>(Keyframe<T>[]? keys) => keys is { Length: > 0 } ? keys[^1].Time : 0f;
}

/// <summary>A call made when a clip's playback passes a time: the named method on the animated object.</summary>
public readonly record struct AnimationEvent(float Time, string Method);

/// <summary>
/// A named animation: keyframed local poses of an object and its descendants by path, a length and
/// a wrap mode, and optional timed events. Clips are shared data: build one, hand it to many players.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformCurve> curves = [];
    private readonly List<AnimationEvent> events = [];
    private float? length;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float Length
    {
        get => length ?? LastKey();
        set => length = float.IsFinite(value) && value >= 0f ? value : length;
    }

    public IReadOnlyList<TransformCurve> Curves => curves;
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>The curve of the object at <paramref name="path"/>, added when missing.</summary>
    public TransformCurve Curve(string path)
    {
        foreach (var c in curves)
            if (c.Path == path) return c;
        var curve = new TransformCurve(path);
        curves.Add(curve);
        return curve;
    }

    public AnimationClip Position(string path, params Keyframe<Vector3>[] keys)
    {
        Curve(path).Position = Sorted(keys);
        return this;
    }

    public AnimationClip Rotation(string path, params Keyframe<Quaternion>[] keys)
    {
        Curve(path).Rotation = Sorted(keys);
        return this;
    }

    /// <summary>Rotation keys given as Euler angles in degrees.</summary>
    public AnimationClip Euler(string path, params Keyframe<Vector3>[] keys) =>
        Rotation(path, [.. keys.Select(k => new Keyframe<Quaternion>(k.Time, GameMath.Euler(k.Value)))]);

    public AnimationClip Scale(string path, params Keyframe<Vector3>[] keys)
    {
        Curve(path).Scale = Sorted(keys);
        return this;
    }

    /// <summary>Calls the public method <paramref name="method"/> (no argument) on the animated object's components when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string method)
    {
        events.Add(new AnimationEvent(time, method));
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private float LastKey()
    {
        float max = 0f;
        foreach (var c in curves) max = MathF.Max(max, c.Length);
        return max;
    }

    private static Keyframe<T>[]? Sorted<T>(Keyframe<T>[] keys) =>
        keys.Length == 0 ? null : [.. keys.Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time)];

    public override string ToString() => $"AnimationClip '{Name}' {Length:0.###} s {WrapMode}";
}
