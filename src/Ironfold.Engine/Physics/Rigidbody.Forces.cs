using System.Numerics;
using Ironfold.Engine.Core;
using Jitter2.LinearMath;

namespace Ironfold.Engine.Physics;

public sealed partial class Rigidbody
{
    /// <summary>Pushes the centre of mass with a world-space vector, as <paramref name="mode"/> says.</summary>
    /// <remarks>Force and acceleration act over the next physics step (call them in every FixedUpdate for a
    /// steady push); impulse and velocity change act at once. Kinematic bodies and bodies outside the
    /// simulation ignore it.</remarks>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force, nameof(AddForce))) return;
        var h = Handle!;
        switch (mode)
        {
            case ForceMode.Force:
                PendingImpulse += force * GameTime.FixedDeltaTime;
                break;
            case ForceMode.Acceleration:
                PendingImpulse += force * (mass * GameTime.FixedDeltaTime);
                break;
            case ForceMode.Impulse:
                JVector j = force;
                h.ApplyImpulse(j);
                break;
            case ForceMode.VelocityChange:
                h.Velocity += (JVector)force;
                break;
        }
        Awaken();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>As <see cref="AddForce(Vector3, ForceMode)"/> with the vector in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force, nameof(AddRelativeForce))) return;
        AddForce(GameMath.Rotate(Handle!.Orientation, force), mode);
    }

    public void AddRelativeForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeForce(new Vector3(x, y, z), mode);

    /// <summary>Pushes at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force, nameof(AddForceAtPosition))) return;
        if (!GameMath.IsFinite(worldPoint))
        {
            Log.Error($"{this}: ignored AddForceAtPosition at a non-finite point");
            return;
        }
        Vector3 arm = worldPoint - (Vector3)Handle!.Position;
        Vector3 linear = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * mass : force;
        ForceMode asForce = mode is ForceMode.Force or ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse;
        AddForce(linear, asForce);
        AddTorque(Vector3.Cross(arm, linear), asForce);
    }

    /// <summary>Turns the body with a world-space torque (radians; axis by the left-hand rule), as <paramref name="mode"/> says.</summary>
    /// <remarks>Acceleration and velocity change ignore the body's inertia: they set the angular acceleration or change directly.</remarks>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque, nameof(AddTorque))) return;
        const float dt = GameTime.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force:
                PendingAngularImpulse += torque * dt;
                break;
            case ForceMode.Acceleration:
                PendingAngularImpulse += WorldInertiaTimes(torque, LocalInertia) * dt;
                break;
            case ForceMode.Impulse:
                AddSpin(WorldInertiaTimes(torque, Handle!.InverseInertia));
                break;
            case ForceMode.VelocityChange:
                AddSpin(torque);
                break;
        }
        Awaken();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>As <see cref="AddTorque(Vector3, ForceMode)"/> with the axis in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque, nameof(AddRelativeTorque))) return;
        AddTorque(GameMath.Rotate(Handle!.Orientation, torque), mode);
    }

    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: pushes the body along the line from the
    /// blast centre to its centre of mass, the centre taken <paramref name="upwardsModifier"/> lower
    /// so that bodies are thrown up. The strength falls linearly from <paramref name="explosionForce"/>
    /// at the centre to zero at <paramref name="explosionRadius"/>; beyond it nothing happens. A radius
    /// of 0 pushes with full strength at any distance; a negative one is refused with a log line.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier) || !GameMath.IsFinite(explosionPosition))
        {
            Log.Error($"{this}: ignored an explosion with non-finite values");
            return;
        }
        if (explosionRadius < 0f)
        {
            Log.Error($"{this}: ignored an explosion with the negative radius {explosionRadius}");
            return;
        }
        if (Handle is null || isKinematic) return;
        Vector3 body = Handle.Position;
        float distance = Vector3.Distance(body, explosionPosition);
        float strength = explosionForce;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            strength *= 1f - distance / explosionRadius;
        }
        Vector3 from = explosionPosition - Vector3.UnitY * upwardsModifier;
        Vector3 direction = body - from;
        float length = direction.Length();
        // At the very centre with no lift there is no line to push along: throw the body straight up.
        direction = length > 1e-6f ? direction / length : Vector3.UnitY;
        AddForce(direction * strength, mode);
    }

    /// <summary>
    /// Turns the step's accumulated forces into velocity before the simulation advances. The library
    /// would only apply them a step late; a force added in FixedUpdate must act in that very step.
    /// </summary>
    internal void ApplyPendingForces()
    {
        var h = Handle;
        if (h is null) return;
        if (PendingImpulse != Vector3.Zero)
        {
            JVector j = PendingImpulse;
            h.ApplyImpulse(j);
            PendingImpulse = Vector3.Zero;
        }
        if (PendingAngularImpulse != Vector3.Zero)
        {
            AddSpin(WorldInertiaTimes(PendingAngularImpulse, h.InverseInertia));
            PendingAngularImpulse = Vector3.Zero;
        }
    }

    private void AddSpin(Vector3 delta)
    {
        var h = Handle!;
        Vector3 w = (Vector3)h.AngularVelocity + delta;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        h.AngularVelocity = w;
    }

    private void Awaken()
    {
        var h = Handle!;
        if (h.IsActive) return;
        h.SetActivationState(true);
        WakeRequested = true;
    }

    private bool CanPush(Vector3 v, string what)
    {
        if (!GameMath.IsFinite(v))
        {
            Log.Error($"{this}: ignored {what} with a non-finite vector");
            return false;
        }
        return Handle is not null && !isKinematic;
    }

    /// <summary>R · M · Rᵀ · v: a body-frame tensor applied to a world vector.</summary>
    private Vector3 WorldInertiaTimes(Vector3 v, in JSymmetricMatrix local)
    {
        Quaternion q = Handle!.Orientation;
        Vector3 l = GameMath.Rotate(Quaternion.Conjugate(q), v);
        var r = new Vector3(
            local.M11 * l.X + local.M12 * l.Y + local.M13 * l.Z,
            local.M12 * l.X + local.M22 * l.Y + local.M23 * l.Z,
            local.M13 * l.X + local.M23 * l.Y + local.M33 * l.Z);
        return GameMath.Rotate(q, r);
    }
}
