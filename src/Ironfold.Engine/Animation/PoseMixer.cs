using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Animation;

/// <summary>
/// Blends weighted clip samples into the local poses of an animated hierarchy. Targets are found by
/// path once per clip; each frame's samples accumulate, then every touched channel is written once.
/// </summary>
internal sealed class PoseMixer
{
    private struct Slot
    {
        public Transform? Target;
        public Vector3 Position;
        public float PositionWeight;
        public Quaternion Rotation;
        public float RotationWeight;
        public Vector3 Scale;
        public float ScaleWeight;
    }

    private readonly Dictionary<AnimationClip, int[]> bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> slotOfPath = new(StringComparer.Ordinal);
    private Slot[] slots = [];
    private int slotCount;

    /// <summary>Forgets every binding (the hierarchy changed).</summary>
    public void Reset()
    {
        bindings.Clear();
        slotOfPath.Clear();
        slotCount = 0;
    }

    public void Begin()
    {
        for (int i = 0; i < slotCount; i++)
        {
            ref var s = ref slots[i];
            s.PositionWeight = s.RotationWeight = s.ScaleWeight = 0f;
            s.Position = s.Scale = Vector3.Zero;
            s.Rotation = default;
        }
    }

    /// <summary>Adds the clip's pose at <paramref name="time"/> with <paramref name="weight"/>.</summary>
    public void Add(Transform root, AnimationClip clip, float time, float weight, EngineLog log)
    {
        if (weight <= 0f) return;
        var map = Bind(root, clip, log);
        var curves = clip.Curves;
        for (int c = 0; c < curves.Count && c < map.Length; c++)
        {
            int slot = map[c];
            if (slot < 0) continue;
            var curve = curves[c];
            ref var s = ref slots[slot];
            if (curve.Position is { } p)
            {
                s.Position += TransformCurve.Sample(p, time) * weight;
                s.PositionWeight += weight;
            }
            if (curve.Rotation is { } r)
            {
                var q = TransformCurve.Sample(r, time);
                // Keep every sample in the same hemisphere as the first, or opposite signs would cancel.
                if (s.RotationWeight > 0f && Quaternion.Dot(s.Rotation, q) < 0f) q = Quaternion.Negate(q);
                s.Rotation += q * weight;
                s.RotationWeight += weight;
            }
            if (curve.Scale is { } sc)
            {
                s.Scale += TransformCurve.Sample(sc, time) * weight;
                s.ScaleWeight += weight;
            }
        }
    }

    /// <summary>Writes the blended poses; channels no sample touched keep their values.</summary>
    public void Apply()
    {
        for (int i = 0; i < slotCount; i++)
        {
            ref var s = ref slots[i];
            if (s.Target is not { } t || t.SceneObject.IsDestroyed) continue;
            if (s.PositionWeight > 0f) t.LocalPosition = s.Position / s.PositionWeight;
            if (s.RotationWeight > 0f && s.Rotation.LengthSquared() > 1e-12f) t.LocalRotation = Quaternion.Normalize(s.Rotation);
            if (s.ScaleWeight > 0f) t.LocalScale = s.Scale / s.ScaleWeight;
        }
    }

    /// <summary>Binds the clip's curves to their targets now rather than at its first sample.</summary>
    public void Prepare(Transform root, AnimationClip clip, EngineLog log) => Bind(root, clip, log);

    private int[] Bind(Transform root, AnimationClip clip, EngineLog log)
    {
        if (bindings.TryGetValue(clip, out var map) && map.Length == clip.Curves.Count) return map;
        map = new int[clip.Curves.Count];
        for (int c = 0; c < map.Length; c++)
        {
            string path = clip.Curves[c].Path;
            if (!slotOfPath.TryGetValue(path, out int slot))
            {
                var target = path.Length == 0 ? root : root.Find(path);
                if (target is null)
                {
                    log.Warning($"Animation clip '{clip.Name}' animates '{path}', which '{root.SceneObject.Name}' does not have");
                    slot = -1;
                }
                else
                {
                    if (slotCount == slots.Length) Array.Resize(ref slots, Math.Max(4, slots.Length * 2));
                    slot = slotCount++;
                    slots[slot] = new Slot { Target = target };
                }
                slotOfPath[path] = slot;
            }
            map[c] = slot;
        }
        bindings[clip] = map;
        return map;
    }
}
