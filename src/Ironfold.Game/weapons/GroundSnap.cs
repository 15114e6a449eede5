using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.Weapons;

/// <summary>
/// Sets a placed machine down on the ground below its spot when the level starts (a roof, a square,
/// the street), so placements need only say where, not how high the building there is. Only the
/// ground counts: a car or a machine passing under the spot is not what it stands on.
/// </summary>
[ExecutionOrder(-30)]
public class GroundSnap : Behaviour
{
    public float From = 250f;

    [ThreadStatic] private static List<RaycastHit>? hits;

    protected override void Start()
    {
        var p = Transform.Position;
        var list = hits ??= [];
        this.Physics().RaycastAll(new Vector3(p.X, From, p.Z), -Vector3.UnitY, list, From + 50f, GameLayers.GroundMask);
        var root = Transform.Root;
        foreach (var hit in list)
        {
            if (hit.Transform.Root == root) continue;
            Transform.Position = new Vector3(p.X, hit.Point.Y, p.Z);
            break;
        }
        list.Clear();
    }
}
