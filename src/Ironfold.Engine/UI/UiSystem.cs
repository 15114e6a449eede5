using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>
/// Runs every canvas of a world: layout, pointer input (mouse and touch) delivered to the topmost
/// widget, the widgets' looks, drawing through an <see cref="IUiDrawer"/> and the immediate-mode
/// overlay pass. One per world.
/// </summary>
/// <remarks>
/// In <see cref="EngineSystem.BeginFrame"/> it has the input system poll, lays out and delivers
/// pointer events, so widget handlers run before the frame's physics steps and updates. Drawing
/// (<see cref="Render"/>) is the host's, after the 3D frame. Main thread only.
/// </remarks>
public sealed partial class UiSystem : EngineSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Selectable> selectables = [];
    private readonly UiDrawContext drawContext = new();
    private bool canvasOrderDirty;
    private long canvasSequence;
    private int layoutStamp;
    private bool renderFailureLogged;

    /// <summary>The user-interface system of <paramref name="world"/>, added when missing.</summary>
    public static UiSystem Of(World world) => EngineSystems.Find<UiSystem>(world);

    /// <summary>Canvases that are drawn, lowest first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>Enabled widgets on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Selectable> Selectables => selectables;

    /// <summary>The animation driver that every joystick of the world drives; see <see cref="Joystick"/>.</summary>
    public IJoystickDriver? SharedJoystickDriver { get; set; }

    /// <summary>The screen size of the last layout, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280f, 720f);

    // ---- registry ----

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.Sequence = ++canvasSequence;
        canvases.Add(c);
        canvasOrderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void CanvasOrderChanged() => canvasOrderDirty = true;

    internal void AddSelectable(Selectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s)
    {
        selectables.Remove(s);
        ReleaseTracksOf(s);
    }

    /// <summary>
    /// Lets go of what the departed scene left in the system's hands (the joystick's driver, the last
    /// pressed and clicked widgets, focus and pointer tracks): one such reference holds that whole
    /// scene, through its objects' transforms, until something replaces it.
    /// </summary>
    protected internal override void OnSceneLoaded(Scene scene)
    {
        if (SharedJoystickDriver is Component { IsDestroyed: true }) SharedJoystickDriver = null;
        if (LastClicked is { IsDestroyed: true }) LastClicked = null;
        if (LastPressed is { IsDestroyed: true }) LastPressed = null;
        if (LastPressedGraphic is { IsDestroyed: true }) LastPressedGraphic = null;
        if (Focused is { IsDestroyed: true }) Focused = null;
        if (topScope is { IsDestroyed: true }) topScope = null;
        if (focusScopeOf is { IsDestroyed: true }) focusScopeOf = null;
        for (int i = 0; i < tracks.Length; i++)
        {
            if (tracks[i].Pressed is { IsDestroyed: true }) tracks[i].Pressed = null;
            if (tracks[i].Hover is { IsDestroyed: true }) tracks[i].Hover = null;
        }
        scopesDirty = true;
    }

    private void SortCanvases()
    {
        if (!canvasOrderDirty) return;
        canvasOrderDirty = false;
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
    }

    // ---- frame ----

    private Func<System.Numerics.Vector2, bool>? interfaceAt;

    protected internal override void BeginFrame()
    {
        var input = InputSystem.Of(World);
        // A press on any element of the interface is the interface's, not the game's (set before the
        // poll, so that the first press already asks).
        input.InterfaceAt ??= interfaceAt ??= screen => HitTest(screen) is not null;
        input.PollIfNeeded();
        Layout(input.ScreenSize);
        for (int i = 0; i < selectables.Count; i++) selectables[i].BeforePointers();
        HandlePointers(input.Pointers);
        Navigate(input);
        for (int i = 0; i < selectables.Count; i++) selectables[i].ApplyLook();
    }

    /// <summary>Lays out every canvas for a screen of <paramref name="screen"/> pixels.</summary>
    public void Layout(Vector2 screen)
    {
        if (screen.X < 1f) screen.X = 1f;
        if (screen.Y < 1f) screen.Y = 1f;
        ScreenSize = screen;
        SortCanvases();
        layoutStamp++;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsRunning) continue;
            var rt = canvas.RectTransform;
            rt.LayoutAsRoot(screen, canvas.ComputeScale(screen), layoutStamp);
            LayoutChildren(canvas.Transform, rt.Rect, rt.ToScreen, true);
        }
    }

    private void LayoutChildren(Transform parent, Rect parentRect, in Matrix3x2 parentToScreen, bool interactable)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var obj = child.SceneObject;
            if (!obj.ActiveSelf) continue;
            var parts = NodeParts.Of(obj);
            if (parts.Canvas is { IsRunning: true }) continue;
            bool childInteractable = interactable && (parts.Group?.Interactable ?? true);
            for (int c = 0; c < obj.Components.Count; c++)
                if (obj.Components[c] is Selectable s) s.GroupAllows = childInteractable;
            if (parts.Rect is { } rt)
            {
                rt.Layout(parentRect, parentToScreen, layoutStamp);
                LayoutChildren(child, rt.Rect, rt.ToScreen, childInteractable);
            }
            else
            {
                LayoutChildren(child, parentRect, parentToScreen, childInteractable);
            }
        }
    }

    /// <summary>True when the rectangle was placed by the last layout (it is under a live canvas and active).</summary>
    public bool IsLaidOut(RectTransform rt) => rt.LayoutStamp == layoutStamp;

    // ---- drawing ----

    /// <summary>
    /// Draws every canvas, lowest sort order first, then runs the overlay pass (<c>OnOverlay</c> of
    /// every running behaviour that has one). Called by the host after the 3D frame.
    /// </summary>
    public void Render(IUiDrawer drawer)
    {
        drawer.Begin();
        try
        {
            Layout(new Vector2(drawer.ScreenWidth, drawer.ScreenHeight));
            drawContext.Begin(drawer);
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (canvas.IsRunning) DrawNode(canvas.SceneObject, 1f, isRoot: true);
            }
            DrawFocus();
            DrawOverlay(drawer);
        }
        catch (Exception e)
        {
            // Said once: a drawing fault would otherwise repeat every frame.
            if (!renderFailureLogged) World.Log.Error($"Drawing the user interface failed: {e}");
            renderFailureLogged = true;
        }
        finally
        {
            drawer.End();
        }
    }

    private void DrawNode(SceneObject obj, float alpha, bool isRoot)
    {
        var parts = NodeParts.Of(obj);
        if (!isRoot && parts.Canvas is { IsRunning: true }) return;
        if (parts.Group is { } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        bool clip = parts.Mask is { IsRunning: true } && parts.Rect is not null;
        if (clip) drawContext.Drawer.PushClip(drawContext.ToDrawer(parts.Rect!.WorldRect));
        if (parts.Graphic is { IsRunning: true } g && parts.Rect is { } rt) g.Draw(drawContext, rt, alpha);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf) DrawNode(child, alpha, isRoot: false);
        }
        if (clip) drawContext.Drawer.PopClip();
    }

    // ---- hit-testing ----

    /// <summary>The topmost graphic that a pointer at <paramref name="screen"/> (pixels, y up) would hit, as of the last layout.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsRunning) continue;
            var hit = HitNode(canvas.SceneObject, screen, isRoot: true);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The widget that would take a pointer at <paramref name="screen"/>: the first up from the topmost hit graphic. It may be non-interactable.</summary>
    public Selectable? SelectableAt(Vector2 screen) => HitTest(screen) is { } g ? HandlerOf(g) : null;

    private static Graphic? HitNode(SceneObject obj, Vector2 screen, bool isRoot)
    {
        var parts = NodeParts.Of(obj);
        if (!isRoot && parts.Canvas is { IsRunning: true }) return null;
        if (parts.Group is { BlocksRaycasts: false }) return null;
        if (parts.Mask is { IsRunning: true } && parts.Rect is { } maskRect && !maskRect.WorldRect.Contains(screen)) return null;
        var t = obj.Transform;
        // Later siblings draw over earlier ones and children over their parent: test in reverse.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var hit = HitNode(child, screen, isRoot: false);
            if (hit is not null) return hit;
        }
        if (parts.Graphic is { IsRunning: true, RaycastTarget: true } g && parts.Rect is { } rt && g.Hit(rt, screen)) return g;
        return null;
    }

    private static Selectable? HandlerOf(Graphic g)
    {
        for (Transform? t = g.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            Canvas? canvas = null;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable { IsRunning: true } s) return s;
                if (comps[i] is Canvas c) canvas = c;
            }
            if (canvas is not null) return null;
        }
        return null;
    }

    // ---- look-ups for scripts and tests ----

    /// <summary>The first active button whose label or object name is <paramref name="textOrName"/> (label first).</summary>
    public Button? FindButton(string textOrName)
    {
        Button? byName = null;
        for (int i = 0; i < selectables.Count; i++)
        {
            if (selectables[i] is not Button b || !b.IsRunning) continue;
            if (b.Label == textOrName) return b;
            if (byName is null && b.Name == textOrName) byName = b;
        }
        return byName;
    }

    /// <summary>Every label drawn by a live canvas, in drawing order.</summary>
    public void CollectLabels(List<Label> into)
    {
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsRunning) CollectLabels(canvases[i].SceneObject, into, isRoot: true);
    }

    private static void CollectLabels(SceneObject obj, List<Label> into, bool isRoot)
    {
        var parts = NodeParts.Of(obj);
        if (!isRoot && parts.Canvas is { IsRunning: true }) return;
        if (parts.Graphic is Label { IsRunning: true } l) into.Add(l);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf) CollectLabels(child, into, isRoot: false);
        }
    }

    /// <summary>The parts of one object that layout, drawing and hit-testing care about, found in one pass.</summary>
    private readonly struct NodeParts
    {
        public readonly RectTransform? Rect;
        public readonly Canvas? Canvas;
        public readonly Graphic? Graphic;
        public readonly RectMask? Mask;
        public readonly CanvasGroup? Group;

        private NodeParts(RectTransform? rect, Canvas? canvas, Graphic? graphic, RectMask? mask, CanvasGroup? group)
        {
            Rect = rect;
            Canvas = canvas;
            Graphic = graphic;
            Mask = mask;
            Group = group;
        }

        public static NodeParts Of(SceneObject obj)
        {
            RectTransform? rect = null;
            Canvas? canvas = null;
            Graphic? graphic = null;
            RectMask? mask = null;
            CanvasGroup? group = null;
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case RectTransform r: rect ??= r; break;
                    case Canvas c: canvas ??= c; break;
                    case Graphic g: graphic ??= g; break;
                    case RectMask m: mask ??= m; break;
                    case CanvasGroup cg: group ??= cg; break;
                }
            }
            return new NodeParts(rect, canvas, graphic, mask, group);
        }
    }
}
