using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

/// <summary>What a camera does with its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Paints the sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    /// <summary>Fills with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the picture of the cameras drawn before and clears only depth.</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene drawn into a rectangle of the screen (or of a <see cref="TargetTexture"/>).
/// Cameras draw in order of <see cref="Depth"/>, lowest first; texture cameras before screen ones.
/// The camera looks along its object's forward axis (+z), with its up axis up.
/// </summary>
/// <remarks>
/// Screen points are in pixels with x from the left and y from the BOTTOM of the screen (the overlay
/// measures from the top: top = screen height − y). Viewport points run 0..1 over the camera's
/// rectangle. The z of a screen or viewport point is the distance in front of the camera along its
/// forward axis, in world units.
/// </remarks>
public sealed partial class Camera : Behaviour
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    [SceneField] private float fieldOfView = 60f;
    [SceneField] private float nearClipPlane = 0.3f;
    [SceneField] private float farClipPlane = 1000f;
    [SceneField] private float orthographicSize = 5f;
    [SceneField] private Rect rect = Rect.Unit;

    /// <summary>Vertical field of view in degrees, 1 to 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Distance of the near clip plane, at least 0.001.</summary>
    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = float.IsFinite(value) ? Math.Max(0.001f, value) : 0.3f;
    }

    /// <summary>Distance of the far clip plane; always beyond the near one.</summary>
    public float FarClipPlane
    {
        get => MathF.Max(farClipPlane, nearClipPlane + 0.01f);
        set => farClipPlane = float.IsFinite(value) ? value : 1000f;
    }

    /// <summary>Draw with parallel projection instead of perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = float.IsFinite(value) && value > 1e-4f ? value : orthographicSize;
    }

    /// <summary>The part of the screen (or texture) drawn into, in 0..1 from the bottom-left; clipped to the unit square.</summary>
    public Rect Rect
    {
        get => rect;
        set
        {
            float x0 = Math.Clamp(Finite(value.X), 0f, 1f), y0 = Math.Clamp(Finite(value.Y), 0f, 1f);
            float x1 = Math.Clamp(Finite(value.XMax, 1f), x0, 1f), y1 = Math.Clamp(Finite(value.YMax, 1f), y0, 1f);
            rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Drawing order among cameras: lower first, so higher ones draw on top.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Layers drawn by this camera, one bit per layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Whether the scene's fog applies in this camera's view (a map view turns it off).</summary>
    public bool UseFog { get; set; } = true;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// Where the host shows <see cref="TargetTexture"/> on the screen after every camera has drawn and
    /// before the UI, in 0..1 from the bottom-left; null to show it nowhere (a UI image may show it).
    /// </summary>
    public Rect? TargetDisplayRect { get; set; }

    /// <summary>Shows <see cref="TargetTexture"/> only inside the circle inscribed in <see cref="TargetDisplayRect"/>.</summary>
    public bool TargetDisplayRound { get; set; }

    /// <summary>
    /// Seconds of real time between redraws of <see cref="TargetTexture"/>; the texture keeps its last
    /// picture in between. 0 redraws it every frame. For a view that changes no faster than that (a map
    /// camera moved by the fixed step), so fast frames do not pay for the same picture again.
    /// </summary>
    public float TargetRedrawInterval { get; set; }

    private double targetDrawnAt = double.NegativeInfinity;
    private object? targetDrawnInto;

    /// <summary>
    /// Whether the texture camera should draw now (real time <paramref name="now"/>, into the native
    /// texture <paramref name="target"/>), and if so, that it did. A new or re-made texture, or a clock
    /// that went back, always draws.
    /// </summary>
    internal bool TargetRedrawDue(double now, object target)
    {
        if (TargetRedrawInterval > 0f && ReferenceEquals(target, targetDrawnInto)
            && now >= targetDrawnAt && now - targetDrawnAt < TargetRedrawInterval) return false;
        targetDrawnAt = now;
        targetDrawnInto = target;
        return true;
    }

    // ---- registry ----

    /// <summary>The first running camera tagged <see cref="MainCameraTag"/>, or null.</summary>
    public static Camera? Main(World world) => RenderSystem.Of(world).MainCamera;

    /// <summary>The camera being drawn; outside drawing, the one drawn last (or the running one of highest depth).</summary>
    public static Camera? Current(World world) => RenderSystem.Of(world).CurrentCamera;

    /// <summary>Every running camera.</summary>
    public static IReadOnlyList<Camera> AllCameras(World world) => RenderSystem.Of(world).Cameras;

    protected internal override void OnEnable() => RenderSystem.Of(World!).Add(this);

    protected internal override void OnDisable() => World?.GetSystem<RenderSystem>()?.Remove(this);

    // ---- sizes ----

    /// <summary>Pixel size of what the camera draws into: its texture, or the screen.</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture is { } t) return new Vector2(t.Width, t.Height);
            return World is { } w ? new Vector2(Screen.Of(w).Width, Screen.Of(w).Height) : new Vector2(Screen.DefaultWidth, Screen.DefaultHeight);
        }
    }

    /// <summary>The viewport in pixels from the bottom-left of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            float x0 = MathF.Round(rect.X * size.X), y0 = MathF.Round(rect.Y * size.Y);
            float x1 = MathF.Round(rect.XMax * size.X), y1 = MathF.Round(rect.YMax * size.Y);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height of the viewport (1 for an empty one).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    private static float Finite(float v, float fallback = 0f) => float.IsFinite(v) ? v : fallback;
}
