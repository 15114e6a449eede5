/*
 * Checks the fitting of a camera's near and far planes round what is drawn. A fit is made for an
 * eye position, takes in boxes and balls, and then Planes narrows the camera's own planes to them.
 * It is told no view direction, so the result has to hold wherever the camera looks from that eye.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Xunit;

namespace Ironfold.Engine.Tests.Rendering;

public class DepthFitTests
{
    /// <summary>
    /// The field of view is vertical, in degrees; the width follows from the aspect.
    /// </summary>
    private const float Fov = 60f, Aspect = 16f / 9f;

    [Fact]
    public void NothingDrawnKeepsTheCamerasOwnPlanes()
    {
        var fit = new DepthFit(Vector3.Zero);
        Assert.Equal((0.3f, 800f), fit.Planes(0.3f, 800f, Fov, Aspect, orthographic: false));
    }

    [Fact]
    public void AViewOfADistantStreetNarrowsBothPlanesAndNeverWidensThem()
    {
        var fit = new DepthFit(Vector3.Zero);
        fit.Include(new Bounds(new Vector3(0f, 0f, 30f), new Vector3(2f, 2f, 2f)));
        fit.Include(new Bounds(new Vector3(0f, 0f, 200f), new Vector3(10f, 10f, 10f)));
        var (near, far) = fit.Planes(0.3f, 800f, Fov, Aspect, orthographic: false);
        Assert.InRange(near, 5f, 28f);
        Assert.InRange(far, 210f, 230f);

        // A camera whose own planes are tighter keeps them.
        Assert.Equal((50f, 100f), fit.Planes(50f, 100f, Fov, Aspect, orthographic: false));
        // An orthographic view keeps its planes: its depth is spread evenly already.
        Assert.Equal((1f, 600f), fit.Planes(1f, 600f, Fov, Aspect, orthographic: true));
    }

    /// <summary>
    /// Planes that are too tight would cut drawn things open. Near is the delicate one: a point at
    /// distance d in a corner of this view has a depth of only about 0.65 d, so the nearest
    /// distance itself would be too far out.
    /// </summary>
    [Fact]
    public void EveryPointOfADrawnBoxThatTheCameraSeesLiesBetweenTheFittedPlanes()
    {
        // Boxes in all directions round a camera looking along +z, some off screen, some at its edges.
        var random = new GameRandom(7);
        var camera = Quaternion.Identity;
        for (int round = 0; round < 200; round++)
        {
            var eye = new Vector3(random.Range(-5f, 5f), random.Range(0f, 20f), random.Range(-5f, 5f));
            var fit = new DepthFit(eye);
            var boxes = new List<Bounds>();
            for (int i = 0; i < 4; i++)
            {
                var centre = eye + new Vector3(random.Range(-40f, 40f), random.Range(-20f, 20f), random.Range(-10f, 120f));
                var box = new Bounds(centre, new Vector3(random.Range(0.1f, 6f), random.Range(0.1f, 6f), random.Range(0.1f, 6f)));
                boxes.Add(box);
                fit.Include(box);
            }
            var (near, far) = fit.Planes(0.3f, 800f, Fov, Aspect, orthographic: false);
            // Dividing by 360 and not 180 gives half the angle: tan 30° = 0.577 upwards, and 1.026
            // sideways.
            float tanY = MathF.Tan(Fov * MathF.PI / 360f), tanX = tanY * Aspect;
            foreach (var box in boxes)
                for (int k = 0; k < 300; k++)
                {
                    // Extents are half sizes, so factors from -1 to 1 reach the whole box.
                    var p = box.Center + new Vector3(random.Range(-1f, 1f) * box.Extents.X, random.Range(-1f, 1f) * box.Extents.Y, random.Range(-1f, 1f) * box.Extents.Z);
                    var v = Vector3.Transform(p - eye, Quaternion.Conjugate(camera));
                    bool seen = v.Z > 0f && MathF.Abs(v.X) <= v.Z * tanX && MathF.Abs(v.Y) <= v.Z * tanY;
                    // Points off screen or outside the camera's own planes are not drawn anyway,
                    // and fitting never widens those planes.
                    if (!seen || v.Z < 0.3f || v.Z > 800f) continue;
                    Assert.InRange(v.Z, near, far);
                }
        }
    }

    [Fact]
    public void ABallCountsFromItsSurface()
    {
        var fit = new DepthFit(Vector3.Zero);
        // Centre 20 and radius 5 put the surface between 15 and 25, so near may be at most 15 and
        // far at least 25.
        fit.Include(new Vector3(0f, 0f, 20f), 5f);
        var (near, far) = fit.Planes(0.3f, 800f, Fov, Aspect, orthographic: false);
        Assert.InRange(near, 1f, 15f);
        Assert.InRange(far, 25f, 26f);

        // A soft particle at the eye reaches the far plane out but leaves the near one where it was.
        fit.IncludeFar(new Vector3(0f, 0f, 1f), 3f);
        // This one ends at 60 + 3 = 63, which moves the far plane out from about 25.
        fit.IncludeFar(new Vector3(0f, 0f, 60f), 3f);
        var (nearAfter, farAfter) = fit.Planes(0.3f, 800f, Fov, Aspect, orthographic: false);
        Assert.Equal(near, nearAfter);
        Assert.InRange(farAfter, 63f, 65f);
    }
}
