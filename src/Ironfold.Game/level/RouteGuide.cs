using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>A place the route leads to (a waypoint, a finish point): the HUD's pointer shows the way to the nearest one shown.</summary>
public class RouteMark : Behaviour
{
    protected override void OnEnable() => RouteMarks.Of(World!).Add(this);

    protected override void OnDisable()
    {
        if (World is not null) RouteMarks.Of(World).Remove(this);
    }
}

/// <summary>The route marks of the world's level, kept as they are shown and hidden.</summary>
public sealed class RouteMarks
{
    private readonly List<RouteMark> marks = [];

    public IReadOnlyList<RouteMark> All => marks;

    public static RouteMarks Of(World world)
    {
        var marks = RuntimeSlot<RouteMarks>.Of(world);
        if (marks is null)
        {
            marks = new RouteMarks();
            RuntimeSlot<RouteMarks>.Set(world, marks);
        }
        return marks;
    }

    internal void Add(RouteMark mark)
    {
        if (!marks.Contains(mark)) marks.Add(mark);
    }

    internal void Remove(RouteMark mark) => marks.Remove(mark);
}

/// <summary>
/// The HUD's pointer towards the next place of the route: when the nearest route mark is off screen
/// or behind the camera, an arrow at the screen's edge points the way; on screen it hides.
/// </summary>
[ExecutionOrder(1100)]
public class RoutePointer : Behaviour
{
    public RectTransform? arrow;

    /// <summary>Distance of the arrow from the screen's edges, in canvas units.</summary>
    public float inset = 90f;

    protected override void LateUpdate()
    {
        if (arrow is null) return;
        var camera = DrawingCamera();
        var target = camera is null ? null : Nearest(camera.Transform.Position);
        if (camera is null || target is null)
        {
            Show(false);
            return;
        }
        var ui = UiSystem.Of(World!);
        Vector2 screen = ui.ScreenSize;
        Vector3 p = camera.WorldToScreenPoint(target.Transform.Position + new Vector3(0f, 2f, 0f));
        bool ahead = p.Z > 0f;
        var centre = screen * 0.5f;
        var onScreen = new Vector2(p.X, p.Y);
        if (ahead && onScreen.X > 0f && onScreen.X < screen.X && onScreen.Y > 0f && onScreen.Y < screen.Y)
        {
            Show(false);
            return;
        }
        Vector2 dir = onScreen - centre;
        if (!ahead) dir = -dir; // behind the camera the projection comes out mirrored
        if (dir.LengthSquared() < 1e-4f) dir = new Vector2(0f, -1f);
        dir = Vector2.Normalize(dir);
        // Onto the edge of the inset rectangle (canvas units: the canvas spans the screen).
        var canvas = arrow.SceneObject.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        Vector2 half = centre / MathF.Max(scale, 1e-4f) - new Vector2(inset, inset);
        float t = MathF.Min(MathF.Abs(dir.X) > 1e-4f ? half.X / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-4f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue);
        arrow.AnchoredPosition = dir * t;
        arrow.Transform.LocalRotation = GameMath.Euler(0f, 0f, MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI);
        Show(true);
    }

    private void Show(bool shown)
    {
        if (arrow is not null && arrow.SceneObject.ActiveSelf != shown) arrow.SceneObject.SetActive(shown);
    }

    private Camera? DrawingCamera()
    {
        Camera? best = null;
        var cameras = Camera.AllCameras(World!);
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsRunning && (best is null || cameras[i].Depth > best.Depth)) best = cameras[i];
        return best;
    }

    private RouteMark? Nearest(Vector3 from)
    {
        RouteMark? best = null;
        float bestDistance = float.MaxValue;
        var marks = RouteMarks.Of(World!).All;
        for (int i = 0; i < marks.Count; i++)
        {
            float d = Vector3.DistanceSquared(marks[i].Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = marks[i];
            }
        }
        return best;
    }
}
