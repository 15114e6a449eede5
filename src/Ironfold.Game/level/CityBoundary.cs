using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The edge of the playing area: past the ring of warehouses round the city the player's machines —
/// walking, driving or flying — are turned back, and near it a warning says so. Nothing lies out
/// there but grass.
/// </summary>
/// <remarks>
/// The machines are gathered once when the level starts (every form of the player and the plane);
/// each physics step looks only at those.
/// </remarks>
public class CityBoundary : Behaviour
{
    public const string Warning = "Return to the city";

    /// <summary>Half the side of the square the machines are kept in, from the city's centre.</summary>
    public float Limit = new CityLayout().Extent * 0.5f + 28f;

    /// <summary>How far inside the limit the warning shows.</summary>
    public float WarnWithin = 22f;

    /// <summary>The speed a machine past the limit is sent back at, units a second.</summary>
    public float ReturnSpeed = 4f;

    [NonSerialized] private readonly List<SceneObject> machines = [];
    [NonSerialized] private bool gathered;
    [NonSerialized] private bool warning;

    private static readonly Color WarnColour = new(1f, 0.35f, 0.25f, 1f);

    /// <summary>Whether the warning shows now.</summary>
    public bool Warned => warning;

    protected override void FixedUpdate()
    {
        if (!gathered) Gather();
        warning = false;
        foreach (var m in machines)
        {
            if (!Exists(m) || !m.ActiveInHierarchy) continue;
            var p = m.Transform.Position;
            float reach = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
            if (reach > Limit - WarnWithin) warning = true;
            if (reach > Limit) TurnBack(m, p);
        }
    }

    private void TurnBack(SceneObject machine, Vector3 p)
    {
        var outward = new Vector3(MathF.Abs(p.X) > Limit ? MathF.Sign(p.X) : 0f, 0f, MathF.Abs(p.Z) > Limit ? MathF.Sign(p.Z) : 0f);
        if (outward.LengthSquared() < 1e-6f) return;
        outward = Vector3.Normalize(outward);
        var clamped = new Vector3(Math.Clamp(p.X, -Limit, Limit), p.Y, Math.Clamp(p.Z, -Limit, Limit));
        if (machine.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            // A flying or driving machine is steered back, not stopped dead: what leads outwards turns inwards.
            var v = body.Velocity;
            float out_ = Vector3.Dot(v, outward);
            if (out_ > -ReturnSpeed) body.Velocity = v - outward * (out_ + ReturnSpeed);
            // Far past the line (a fall, a push), it is set back on it.
            if (Vector3.Distance(clamped, p) > 6f) body.Position = clamped + -outward * 2f;
            return;
        }
        machine.Transform.Position = clamped;
    }

    private void Gather()
    {
        gathered = true;
        var world = World!;
        foreach (var o in world.Objects)
            if (o.Tag is "Player" or "PlayerT" or "PlayerC" && !machines.Contains(o)) machines.Add(o);
        if (world.FindObjectOfType<PlaneHangar>()?.plane is { } plane && !machines.Contains(plane)) machines.Add(plane);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (!warning) return;
        float w = overlay.ScreenWidth;
        float pulse = 0.75f + 0.25f * MathF.Cos(Time.Time * MathF.Tau);
        var band = new Rect(w * 0.5f - 230f, overlay.ScreenHeight * 0.3f, 460f, 54f);
        overlay.DrawRect(band, new Color(0f, 0f, 0f, 0.55f));
        overlay.DrawLabel(band, Warning, 34f, new Color(WarnColour.R, WarnColour.G, WarnColour.B, pulse), TextAnchor.MiddleCenter);
    }
}
