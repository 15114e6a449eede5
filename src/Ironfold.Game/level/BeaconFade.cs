using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>
/// A route beacon's beam fades out as a camera comes near, so a beacon beside the camera (a level's
/// start, a waypoint just reached) does not fill the screen with its pillar.
/// </summary>
public class BeaconFade : Behaviour
{
    public MeshRenderer? beam;

    /// <summary>Horizontal distance from a camera at which the beam is gone, and from which it is whole.</summary>
    public float goneWithin = 5f;
    public float wholeFrom = 14f;

    [NonSerialized] private Material? own;
    [NonSerialized] private Color full;

    protected override void Start()
    {
        if (beam?.Material is not { } shared) return;
        full = shared.Color;
        own = beam.GetInstanceMaterial();
        own.Transparent = true;
    }

    protected override void LateUpdate()
    {
        if (beam is null || own is null) return;
        float nearest = float.MaxValue;
        var cameras = Camera.AllCameras(World!);
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsRunning) continue;
            var d = c.Transform.Position - Transform.Position;
            nearest = MathF.Min(nearest, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        }
        float alpha = GameMath.Clamp01((nearest - goneWithin) / MathF.Max(0.01f, wholeFrom - goneWithin));
        beam.Enabled = alpha > 0.02f;
        if (MathF.Abs(own.Color.A - full.A * alpha) > 0.01f) own.Color = full.WithAlpha(full.A * alpha);
    }
}
