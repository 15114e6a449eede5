using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;

/// <summary>
/// Local avoidance for the walkers: once per physics step, before the agents walk, every pair of
/// walkers that overlap is pushed apart, and a walker inside a moving vehicle's footprint is pushed
/// out of it, each only onto walkable ground. The agents then plan and steer on from where they
/// stand, so a crowd flows round each other and round traffic instead of through it.
/// </summary>
/// <remarks>
/// Parked cars need none of this: they are static and the walkable grid already leaves them out.
/// One pass per step over everyone (a few hundred pairs for twenty walkers); no allocation.
/// </remarks>
public sealed class Crowd
{
    private readonly List<CrowdMember> members = [];
    private readonly List<CrowdObstacle> obstacles = [];
    private readonly List<CrowdKeepOut> keepOuts = [];
    private double lastStep = double.NaN;

    public IReadOnlyList<CrowdMember> Members => members;

    public static Crowd Of(Ironfold.Engine.Core.World world)
    {
        var crowd = world.GetService<Crowd>();
        if (crowd is null)
        {
            crowd = new Crowd();
            world.SetService(crowd);
        }
        return crowd;
    }

    internal void Add(CrowdMember m) { if (!members.Contains(m)) members.Add(m); }
    internal void Remove(CrowdMember m) => members.Remove(m);
    internal void Add(CrowdObstacle o) { if (!obstacles.Contains(o)) obstacles.Add(o); }
    internal void Remove(CrowdObstacle o) => obstacles.Remove(o);
    internal void Add(CrowdKeepOut o) { if (!keepOuts.Contains(o)) keepOuts.Add(o); }
    internal void Remove(CrowdKeepOut o) => keepOuts.Remove(o);

    /// <summary>Runs the step's pass once, whichever member asks first.</summary>
    internal void Step(Ironfold.Engine.Core.World world, double stepTime)
    {
        if (stepTime == lastStep) return;
        lastStep = stepTime;
        var grid = world.Navigation().Grid;
        for (int i = 0; i < members.Count; i++)
        {
            var a = members[i];
            Vector3 pa = a.Transform.Position;
            Vector3 push = Vector3.Zero;
            for (int k = 0; k < members.Count; k++)
            {
                if (k == i) continue;
                var b = members[k];
                Vector3 d = pa - b.Transform.Position;
                d.Y = 0f;
                float reach = a.Radius + b.Radius;
                float lengthSq = d.LengthSquared();
                if (lengthSq >= reach * reach) continue;
                float length = MathF.Sqrt(lengthSq);
                // Two walkers on the same spot part sideways by their order, not by chance.
                Vector3 away = length > 1e-4f ? d / length : (i < k ? Vector3.UnitX : -Vector3.UnitX);
                push += away * ((reach - length) * 0.5f);
            }
            foreach (var o in obstacles) push += o.PushOut(pa + push, a.Radius);
            foreach (var o in keepOuts) push += o.PushOut(pa + push, a.Radius);
            if (push.LengthSquared() < 1e-8f) continue;
            // Never more than a stride per step, so a squeezed crowd eases apart rather than jumps.
            float max = a.Radius * 0.5f;
            if (push.LengthSquared() > max * max) push = Vector3.Normalize(push) * max;
            Vector3 next = pa + push;
            if (grid is not null && !grid.IsWalkable(next)) continue;
            a.Transform.Position = next with { Y = pa.Y };
        }
    }
}

/// <summary>A walker the crowd keeps apart from the others; runs before its navigation agent in each step.</summary>
[ExecutionOrder(-30)]
public class CrowdMember : Behaviour
{
    /// <summary>How much room the walker takes, units from its centre.</summary>
    public float Radius = 0.7f;

    protected override void OnEnable() => Crowd.Of(World!).Add(this);

    protected override void OnDisable() => Crowd.Of(World!).Remove(this);

    protected override void FixedUpdate() => Crowd.Of(World!).Step(World!, Time.FixedTimeAsDouble);
}

/// <summary>A moving box (a traffic vehicle) that walkers are pushed out of.</summary>
public class CrowdObstacle : Behaviour
{
    /// <summary>Half the box's width and length, on the ground.</summary>
    public Vector2 HalfSize = new(1f, 2.2f);

    protected override void OnEnable() => Crowd.Of(World!).Add(this);

    protected override void OnDisable() => Crowd.Of(World!).Remove(this);

    /// <summary>The shortest way out of the box for a circle of <paramref name="radius"/> at <paramref name="p"/>; zero when it is clear.</summary>
    public Vector3 PushOut(Vector3 p, float radius)
    {
        Vector3 local = GameMath.Rotate(Quaternion.Conjugate(Transform.Rotation), p - Transform.Position);
        float ox = HalfSize.X + radius - MathF.Abs(local.X);
        float oz = HalfSize.Y + radius - MathF.Abs(local.Z);
        if (ox <= 0f || oz <= 0f) return Vector3.Zero;
        Vector3 outLocal = ox < oz ? new Vector3(MathF.Sign(local.X == 0f ? 1f : local.X) * ox, 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(local.Z == 0f ? 1f : local.Z) * oz);
        return GameMath.Rotate(Transform.Rotation, outLocal);
    }
}

/// <summary>A circle walkers never stand in: the player's robot, so a chasing squad stops a body's width away.</summary>
public class CrowdKeepOut : Behaviour
{
    public float Radius = 0.8f;

    protected override void OnEnable() => Crowd.Of(World!).Add(this);

    protected override void OnDisable() => Crowd.Of(World!).Remove(this);

    /// <summary>The way out of the circle for a walker of <paramref name="radius"/> at <paramref name="p"/>; zero when it is clear.</summary>
    public Vector3 PushOut(Vector3 p, float radius)
    {
        var d = p - Transform.Position;
        d.Y = 0f;
        float reach = Radius + radius;
        float lengthSq = d.LengthSquared();
        if (lengthSq >= reach * reach) return Vector3.Zero;
        float length = MathF.Sqrt(lengthSq);
        var away = length > 1e-4f ? d / length : Vector3.UnitX;
        return away * (reach - length);
    }
}
