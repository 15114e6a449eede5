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

    /// <summary>The read-outs the arrow keeps off besides the buttons (found by name once the HUD is built).</summary>
    public static readonly string[] ReadOutNames = ["ReadOuts", "HitPoints", "HpBarBack", "FootHitPoints", "Display", "EnemyRadarAlarm", "RocketAlarm", "Coins", "LevelNumber"];

    // What the arrow must not land on: every button of the interface and the read-outs, gathered once.
    [NonSerialized] private List<RectTransform>? keepOff;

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
        arrow.AnchoredPosition = ClearSpot(dir * t, half, centre, scale);
        arrow.Transform.LocalRotation = GameMath.Euler(0f, 0f, MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI);
        Show(true);
    }

    /// <summary>
    /// <paramref name="at"/> (canvas units from the centre, on the inset rectangle's edge) or, when the
    /// arrow there would lie on a button or a read-out, the nearest place along the same edge that is clear.
    /// </summary>
    private Vector2 ClearSpot(Vector2 at, Vector2 half, Vector2 centre, float scale)
    {
        keepOff ??= Gather();
        if (keepOff.Count == 0 || Clear(at, centre, scale)) return at;
        // Along the edge the point lies on: up and down a side edge, left and right the top or bottom.
        bool side = MathF.Abs(MathF.Abs(at.X) - half.X) < 1f;
        var along = side ? Vector2.UnitY : Vector2.UnitX;
        float limit = side ? half.Y : half.X;
        for (float step = 40f; step <= 2f * limit; step += 40f)
        {
            foreach (float sign in Signs)
            {
                var p = at + along * (sign * step);
                if (MathF.Abs(side ? p.Y : p.X) > limit) continue;
                if (Clear(p, centre, scale)) return p;
            }
        }
        return at;
    }

    private static readonly float[] Signs = [1f, -1f];

    private bool Clear(Vector2 at, Vector2 centre, float scale)
    {
        // The arrow turns: its bounds are those of its diagonal, and a little room round them.
        float reach = MathF.Max(arrow!.SizeDelta.X, arrow.SizeDelta.Y) * 0.71f * scale + 6f;
        var size = new Vector2(reach, reach);
        var p = centre + at * scale;
        var box = new Rect(p.X - size.X, p.Y - size.Y, size.X * 2f, size.Y * 2f);
        for (int i = 0; i < keepOff!.Count; i++)
        {
            var r = keepOff[i];
            if (!r.SceneObject.ActiveInHierarchy) continue;
            var w = r.WorldRect;
            if (box.X < w.XMax && w.X < box.XMax && box.Y < w.YMax && w.Y < box.YMax) return false;
        }
        return true;
    }

    private List<RectTransform> Gather()
    {
        var list = new List<RectTransform>();
        var selectables = new List<Selectable>();
        var rects = new List<RectTransform>();
        foreach (var canvas in World!.FindObjectsOfType<Canvas>())
        {
            selectables.Clear();
            canvas.SceneObject.GetComponentsInChildren(selectables, includeInactive: true);
            // The camera's touch pad spans half the screen unseen: it is no button to keep off.
            foreach (var s in selectables)
                if (s is not TouchPad && s.SceneObject.GetComponent<RectTransform>() is { } r) list.Add(r);
            rects.Clear();
            canvas.SceneObject.GetComponentsInChildren(rects, includeInactive: true);
            foreach (var r in rects)
                if (Array.IndexOf(ReadOutNames, r.SceneObject.Name) >= 0 && !list.Contains(r)) list.Add(r);
        }
        return list;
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
