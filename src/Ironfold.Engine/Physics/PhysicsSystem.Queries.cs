using System.Numerics;
using Ironfold.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ironfold.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Rays longer than this are cut to it.</summary>
    public const float MaxRayLength = 1e7f;

    // Ties and the tree's own order are settled by registration, which is the same every run.
    // Kept as delegates: sorting with a comparer object makes a delegate of it on every call.
    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) =>
        x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : (x.Collider?.RegistrationId ?? 0).CompareTo(y.Collider?.RegistrationId ?? 0);
    private static readonly Comparison<Collider> ByRegistration = static (x, y) => x.RegistrationId.CompareTo(y.RegistrationId);

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly List<RaycastHit> hitScratch = [];
    private int queryMask;
    private QueryTriggers queryTriggers;
    private Rigidbody? queryIgnore;
    private Collider? queryOnly;
    private bool queryStaticOnly;
    private List<RaycastHit>? queryAll;
    private Vector3 queryOrigin;
    private Vector3 queryDirection;
    private int queryStamp;

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> in <paramref name="direction"/>
    /// (any length but zero) within <paramref name="maxDistance"/>, on a layer in <paramref name="layerMask"/>.
    /// Colliders the ray starts inside are not reported; neither are trigger volumes, unless asked for,
    /// nor the colliders of <paramref name="ignore"/>. Bad input gives no hit and a log line.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, Rigidbody? ignore = null)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float length)) return false;
        SetQuery(layerMask, triggers, ignore, null, staticOnly: false, all: null, origin, dir);
        return CastRay(origin, dir, length, out hit);
    }

    /// <summary>True when the ray meets anything; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers, Rigidbody?)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// Every collider along the ray, nearest first, one hit per collider, into <paramref name="results"/>
    /// (cleared first); returns the count. Filters as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers, Rigidbody?)"/>.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        results.Clear();
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float length)) return 0;
        hitScratch.Clear();
        SetQuery(layerMask, triggers, null, null, staticOnly: false, all: hitScratch, origin, dir);
        CastRay(origin, dir, length, out _);
        queryAll = null;
        hitScratch.Sort(ByDistance);
        int stamp = ++queryStamp;
        foreach (var h in hitScratch)
        {
            if (h.Collider.QueryStamp == stamp) continue;
            h.Collider.QueryStamp = stamp;
            results.Add(h);
        }
        hitScratch.Clear();
        return results.Count;
    }

    /// <summary>As the list form, into a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask);
        return [.. list];
    }

    /// <summary>
    /// Every collider touching the ball at <paramref name="center"/> of <paramref name="radius"/>, on a
    /// layer in <paramref name="layerMask"/>, trigger volumes included unless told otherwise, into
    /// <paramref name="results"/> (cleared first); returns the count. Bad input gives none and a log line.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        results.Clear();
        if (disposed) return 0;
        if (!GameMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            World.Log.Error($"Physics: OverlapSphere({center}, {radius}) needs a finite centre and a radius of 0 or more; nothing found");
            return 0;
        }
        float r = MathF.Max(radius, 1e-4f);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        proxyScratch.Clear();
        jitter.DynamicTree.Query(proxyScratch, box);
        int stamp = ++queryStamp;
        var sphere = SupportPrimitives.CreateSphere(r);
        foreach (var proxy in proxyScratch)
        {
            var c = ShapeOwner.Of(proxy);
            if (c is null || c.QueryStamp == stamp) continue;
            if (!Layers.Contains(layerMask, c.SceneObject.Layer)) continue;
            if (c.IsTrigger && triggers == QueryTriggers.Ignore) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector position = (Vector3)body.Position - center;
            if (!NarrowPhase.Overlap(sphere, shape, orientation, position)) continue;
            c.QueryStamp = stamp;
            results.Add(c);
        }
        proxyScratch.Clear();
        // The tree hands out what it holds in its own order; callers (explosions) hurt in list order.
        if (results.Count > 1) results.Sort(ByRegistration);
        return results.Count;
    }

    /// <summary>As the list form, into a new array.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return [.. list];
    }

    /// <summary>True when any collider (triggers left out) touches the ball.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers)
    {
        var list = colliderScratch;
        int n = OverlapSphere(center, radius, list, layerMask, QueryTriggers.Ignore);
        list.Clear();
        return n > 0;
    }

    /// <summary>A ray against static solid geometry only (navigation baking).</summary>
    internal bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float length)) return false;
        SetQuery(layerMask, QueryTriggers.Ignore, null, null, staticOnly: true, all: null, origin, dir);
        return CastRay(origin, dir, length, out hit);
    }

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float length)) return false;
        SetQuery(Layers.AllLayers, QueryTriggers.Collide, null, c, staticOnly: false, all: null, origin, dir);
        return CastRay(origin, dir, length, out hit);
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float length)
    {
        dir = default;
        length = 0f;
        if (disposed) return false;
        float dirLength = direction.Length();
        if (!GameMath.IsFinite(origin) || !float.IsFinite(dirLength) || dirLength < 1e-12f || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            World.Log.Error($"Physics: ray from {origin} along {direction} over {maxDistance} needs a finite origin, a non-zero direction and a distance of 0 or more; no hit");
            return false;
        }
        dir = direction / dirLength;
        length = MathF.Min(maxDistance, MaxRayLength);
        return length > 0f;
    }

    private void SetQuery(int mask, QueryTriggers triggers, Rigidbody? ignore, Collider? only, bool staticOnly, List<RaycastHit>? all, Vector3 origin, Vector3 dir)
    {
        queryMask = mask;
        queryTriggers = triggers;
        queryIgnore = ignore;
        queryOnly = only;
        queryStaticOnly = staticOnly;
        queryAll = all;
        queryOrigin = origin;
        queryDirection = dir;
    }

    private bool CastRay(Vector3 origin, Vector3 dir, float length, out RaycastHit hit)
    {
        hit = default;
        bool found = jitter.DynamicTree.RayCast(origin, dir, length, rayPre, rayPost, out var proxy, out var normal, out float lambda);
        queryIgnore = null;
        queryOnly = null;
        if (!found || proxy is null || ShapeOwner.Of(proxy) is not { } c) return false;
        hit = new RaycastHit(origin + dir * lambda, GameMath.Normalized(normal), lambda, c);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Of(proxy);
        if (c is null) return false;
        if (queryOnly is not null) return c == queryOnly;
        if (!Layers.Contains(queryMask, c.SceneObject.Layer)) return false;
        if (c.IsTrigger && queryTriggers == QueryTriggers.Ignore) return false;
        if (queryStaticOnly && !c.InStatic) return false;
        return queryIgnore is null || c.Body != queryIgnore;
    }

    private bool RayPostFilter(DynamicTree.RayCastResult result)
    {
        // A ray that starts inside a shape meets it at once with no normal: that one does not count.
        if (result.Normal.LengthSquared() < 1e-12f) return false;
        if (queryAll is null) return true;
        if (result.Entity is not null && ShapeOwner.Of(result.Entity) is { } c)
            queryAll.Add(new RaycastHit(queryOrigin + queryDirection * result.Lambda, GameMath.Normalized(result.Normal), result.Lambda, c));
        return false;
    }
}
