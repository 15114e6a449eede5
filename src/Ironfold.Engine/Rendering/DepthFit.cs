using System.Numerics;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Near and far planes fitted to what one camera draws this frame: the far plane just beyond the
/// farthest box in view, the near plane as far out as the nearest box allows. A depth buffer's
/// precision goes with far / near, so a street camera whose nearest surface is metres away and whose
/// city ends a few hundred metres off keeps distant façades from fighting over a pixel.
/// </summary>
/// <remarks>
/// Only narrows the camera's own planes, never widens them. Fed the world boxes of everything drawn;
/// boxes are conservative, so no drawn point falls outside the fitted range.
/// </remarks>
public struct DepthFit
{
    // Below this the near plane is the camera's own: nothing is gained and clipping risks grow.
    private const float MinimumGain = 1.05f;

    private Vector3 eye;
    private float nearestSquared;
    private float farthestSquared;
    private bool any;

    /// <summary>Starts a fit for a camera at <paramref name="eyePosition"/>.</summary>
    public DepthFit(Vector3 eyePosition)
    {
        eye = eyePosition;
        nearestSquared = float.PositiveInfinity;
        farthestSquared = 0f;
        any = false;
    }

    /// <summary>Squared distance from the eye to the nearest box so far (infinity before any).</summary>
    public readonly float NearestSquared => nearestSquared;

    /// <summary>True once anything was taken.</summary>
    public readonly bool HasContent => any;

    /// <summary>Takes a box that will be drawn.</summary>
    public void Include(Bounds box)
    {
        any = true;
        nearestSquared = MathF.Min(nearestSquared, Vector3.DistanceSquared(eye, Vector3.Clamp(eye, box.Min, box.Max)));
        // The farthest corner: each axis on the side away from the eye.
        var d = Vector3.Abs(box.Center - eye) + box.Extents;
        farthestSquared = MathF.Max(farthestSquared, d.LengthSquared());
    }

    /// <summary>Takes a ball that will be drawn (a particle, a shadow's patch).</summary>
    public void Include(Vector3 centre, float radius)
    {
        any = true;
        float d = Vector3.Distance(eye, centre);
        float near = MathF.Max(0f, d - radius);
        nearestSquared = MathF.Min(nearestSquared, near * near);
        farthestSquared = MathF.Max(farthestSquared, (d + radius) * (d + radius));
    }

    /// <summary>
    /// Takes something that only the far plane must reach: a soft particle, which may be cut by the
    /// near plane unseen (a helicopter's dust cloud round the camera must not pull it in to 0.3 m).
    /// </summary>
    public void IncludeFar(Vector3 centre, float radius)
    {
        any = true;
        float d = Vector3.Distance(eye, centre) + radius;
        farthestSquared = MathF.Max(farthestSquared, d * d);
    }

    /// <summary>
    /// The planes to draw with, inside <paramref name="near"/>..<paramref name="far"/> of the camera.
    /// A perspective view's visible point at distance d lies at least d·cos(corner angle) in front, so
    /// the near plane stays at that depth of the nearest box; orthographic views keep their planes.
    /// </summary>
    public readonly (float Near, float Far) Planes(float near, float far, float fieldOfView, float aspect, bool orthographic)
    {
        if (!any || orthographic) return (near, far);
        float fitFar = MathF.Min(far, MathF.Sqrt(farthestSquared) * 1.01f + 0.5f);
        float tanHalf = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * (MathF.PI / 360f));
        float cosCorner = 1f / MathF.Sqrt(1f + tanHalf * tanHalf * (1f + aspect * aspect));
        float fitNear = MathF.Sqrt(nearestSquared) * cosCorner * 0.95f;
        fitNear = fitNear > near * MinimumGain ? fitNear : near;
        // Keep the range open even when everything sits at one distance.
        float outNear = MathF.Max(near, MathF.Min(fitNear, fitFar * 0.5f));
        return (outNear, MathF.Max(fitFar, outNear + 0.01f));
    }
}
