using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Automation;

/// <summary>
/// The novice's senses and hands: what it can know of an enemy (on screen, or a point on the radar),
/// how long it takes to answer something new, and the few degrees its aim wanders off.
/// </summary>
internal sealed class NoviceSkill(LevelBot bot)
{
    /// <summary>Seconds between something showing and the novice acting on it.</summary>
    public const float Reaction = 0.3f;

    /// <summary>The most its aim is off, in degrees.</summary>
    public const float AimError = 4f;

    /// <summary>Enemies this near show as points on the radar, seen or not.</summary>
    public const float RadarPoints = 32f;

    /// <summary>Farther than this an enemy on screen is too small to make out.</summary>
    public const float SightRange = 420f;

    // When each enemy was first seen in its current spell of being seen; lookups only, never walked.
    private readonly Dictionary<SceneObject, float> seenSince = [];
    private float aimError;
    private float aimWanted;
    private float nextAimChange;
    private SceneObject? lockSeen;
    private float lockSeenAt;

    private float Now => bot.Clock.Time;

    /// <summary>Whether the enemy at <paramref name="obj"/> shows now: in the picture and near enough, or a point on the radar.</summary>
    public bool Shows(SceneObject obj, Vector3 from)
    {
        var at = obj.Transform.Position;
        float d = Vector3.Distance(at, from);
        if (d <= RadarPoints) return true;
        if (d > SightRange) return false;
        var camera = Camera.Main(bot.World!);
        if (camera is null) return false;
        var v = camera.WorldToViewportPoint(at);
        return v.Z > 0f && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f;
    }

    /// <summary>Whether the novice knows of <paramref name="obj"/>: it has shown for at least the reaction time.</summary>
    public bool Knows(SceneObject obj, Vector3 from)
    {
        if (!Shows(obj, from))
        {
            seenSince.Remove(obj);
            return false;
        }
        if (!seenSince.TryGetValue(obj, out float since))
        {
            seenSince[obj] = Now;
            return false;
        }
        return Now - since >= Reaction;
    }

    /// <summary>Degrees the aim is off now: a slow wander within <see cref="AimError"/>, the same on every run.</summary>
    public float Aim()
    {
        if (Now >= nextAimChange)
        {
            nextAimChange = Now + 1.2f;
            aimWanted = bot.Rng.Range(-AimError, AimError);
        }
        aimError += (aimWanted - aimError) * 0.05f;
        return aimError;
    }

    /// <summary>Whether a lock on <paramref name="locked"/> has shown for the reaction time; null clears it.</summary>
    public bool LockShown(SceneObject? locked)
    {
        if (locked is null || !Shows(locked, bot.Machine()?.Transform.Position ?? locked.Transform.Position))
        {
            lockSeen = null;
            return false;
        }
        if (locked != lockSeen)
        {
            lockSeen = locked;
            lockSeenAt = Now;
            return false;
        }
        return Now - lockSeenAt >= Reaction;
    }
}
