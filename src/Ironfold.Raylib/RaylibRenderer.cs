using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using EngineColor = Ironfold.Engine.Rendering.Color;
using EngineMaterial = Ironfold.Engine.Rendering.Material;
using EngineMesh = Ironfold.Engine.Rendering.Mesh;
using EngineTexture = Ironfold.Engine.Rendering.Texture;

namespace Ironfold.Raylib;

/// <summary>
/// Draws a world's cameras with Raylib: for each running camera in drawing order, its viewport is
/// cleared (colour or depth), then the merged static geometry, the other opaque renderers, the sky
/// where nothing covers it, the transparent surfaces from far to near, and the particles, all culled against the camera's view;
/// then the textures of cameras that show on screen. Nothing is allocated per frame once every
/// mesh and texture is uploaded.
/// </summary>
/// <remarks>Main thread, between BeginDrawing and EndDrawing, after the world's frame.</remarks>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly EngineLog log;
    private readonly List<Camera> cameras = [];
    private readonly List<EngineMesh> released = [];
    private LitShader? lit;
    private LitShader? jointedLit;
    private LitShader? atlasLit;
    private LitShader? untexturedLit;
    private ShadowMap? shadowMap;
    // True while this frame's shadow picture is drawn and the screen's cameras look it up.
    private bool shadowsDrawn;
    private readonly Vector4[] boneRows = new Vector4[MeshRenderer.MaxBones * 3];
    private SkyShader? sky;
    private ParticleDotShader? dot;
    // Whether the particle pass is drawing with the dot shader at the moment.
    private bool drawingDots;
    private RMaterial material;
    private EngineTexture? particleDot;
    private EngineTexture? shadowBlob;
    private readonly MeshDraws meshDraws = new();
    private RenderTexture2D sceneTarget;
    private bool hasSceneTarget;
    private float pixelScale = 1f;
    private Transparent[] transparent = new Transparent[64];
    private NearBatch[] opaque = new NearBatch[256];
    private Shown[] shown = new Shown[256];
    private int shownCount;
    private int opaqueCount;
    // Cached delegates: sorting through an IComparer makes a new delegate on every call.
    private readonly Comparison<NearBatch> nearFirst = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    private readonly Comparison<Transparent> farFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    private int transparentCount;
    private int screenWidth;
    private int screenHeight;
    // Real time of the frame being drawn, for cameras that redraw their texture less often.
    private double now;
    // Under a software rasteriser each draw is binned on this thread, and the rasteriser's own
    // threads start on that work only once it is handed over (a flush, the frame's end). Handing it
    // over as the frame is built lets them fill pixels while this thread goes on binning, and a
    // picture drawn into this frame (the shadows, the radar) is then finished before it is sampled:
    // sampling one that is not makes the driver wait for everything drawn so far.
    private long handedOverAt;
    // Half a millisecond of binning per hand-over: shorter pays more for each hand-over than it wins.
    private static readonly long HandOverEvery = System.Diagnostics.Stopwatch.Frequency / 2000;

    public RaylibRenderer(EngineLog log)
    {
        this.log = log;
    }

    /// <summary>Draw calls issued in the last frame, for diagnostics and benchmarks.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Share of the screen's resolution the screen's cameras draw at (0.25 to 1), the picture then scaled up to fill it.</summary>
    public float ResolutionScale { get; set; } = 1f;

    /// <summary>Whether the figures cast real-time shadows (the picture setting); blob shadows stand in when off.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>True when real-time shadows can be drawn here (their shaders and picture were made).</summary>
    public bool ShadowsAvailable => shadowMap is not null;

    /// <summary>Triangles submitted in the last frame, for diagnostics and benchmarks.</summary>
    public int Triangles { get; private set; }

    /// <summary>What the graphics driver calls itself (GL_RENDERER), read when the window opened; "" if unknown.</summary>
    public string GlRenderer { get; private set; } = "";

    /// <summary>True when the driver is a software rasteriser: every pixel and triangle costs processor time.</summary>
    public bool SoftwareRasteriser => GraphicsSettings.IsSoftwareRenderer(GlRenderer);

    /// <summary>
    /// Whether the frame's drawing is handed to the driver in pieces as it is built (on by default under
    /// a software rasteriser, where it lets its threads fill pixels while this one goes on; off elsewhere).
    /// </summary>
    public bool HandsOverWork { get; set; }

    /// <summary>When the jointed figures draw their far versions (by their size on screen unless set otherwise).</summary>
    public FarFigureMode FarFigures { get; set; }

    /// <summary>False when our lit shader did not compile and Raylib's default one draws instead.</summary>
    public bool HasLitShader => lit is not null;

    /// <summary>Compiles the shaders; needs the window open. Call once per window.</summary>
    public void Initialize()
    {
        // Uploads made for an earlier window belong to a dead GL context.
        GpuCache.BeginContext();
        GlRenderer = GlInfo.Renderer();
        HandsOverWork = SoftwareRasteriser;
        lit = LitShader.Load(log);
        jointedLit = lit is null ? null : LitShader.Load(log, skinned: true);
        atlasLit = lit is null ? null : LitShader.Load(log, atlas: true);
        untexturedLit = lit is null ? null : LitShader.Load(log, untextured: true);
        shadowMap = jointedLit is null ? null : ShadowMap.Create(log);
        sky = SkyShader.Load();
        dot = ParticleDotShader.Load();
        if (dot is null) log.Warning("The particle dot shader did not compile: particles draw with their picture");
        if (sky is null) log.Warning("The sky shader did not compile: skies are drawn in their horizon colour");
        material = RL.LoadMaterialDefault();
        if (lit is not null) material.Shader = lit.Shader;
    }

    /// <summary>Draws every camera of <paramref name="world"/> into a screen of the given pixel size.</summary>
    public void Draw(World world, int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
        DrawCalls = 0;
        Triangles = 0;
        GpuCache.NextFrame();
        now = world.Time.UnscaledTimeAsDouble;
        var rs = world.GetSystem<RenderSystem>();
        if (rs is null)
        {
            RL.ClearBackground(RColor.Black);
            return;
        }
        rs.TakeReleasedMeshes(released);
        foreach (var m in released)
            if (m.GpuHandle is IGpuResource r) GpuCache.Release(r);
        released.Clear();

        UploadAhead(rs);
        rs.GetCamerasInDrawOrder(cameras);
        shadowsDrawn = Shadows && ShadowsAvailable && DrawShadowPicture(rs, width, height);
        bool covers = CoversScreen(cameras);
        float scale = Math.Clamp(ResolutionScale, 0.25f, 1f);
        bool scaled = scale < 0.999f && SceneTarget(width, height, scale);
        // Parts of the screen no camera paints would show old frames: black them out first.
        if (!covers || scaled) RL.ClearBackground(RColor.Black);
        bool inTarget = false;
        foreach (var camera in cameras)
        {
            // Cameras drawing into textures come first; the screen's then go to the smaller picture.
            if (scaled && !inTarget && camera.TargetTexture is null)
            {
                RL.BeginTextureMode(sceneTarget);
                inTarget = true;
                screenWidth = sceneTarget.Texture.Width;
                screenHeight = sceneTarget.Texture.Height;
                pixelScale = screenWidth / (float)width;
                if (!covers) RL.ClearBackground(RColor.Black);
            }
            DrawCamera(rs, camera);
        }
        if (inTarget)
        {
            RL.EndTextureMode();
            screenWidth = width;
            screenHeight = height;
            pixelScale = 1f;
            var t = sceneTarget.Texture;
            RL.DrawTexturePro(t, new Rectangle(0f, 0f, t.Width, -t.Height), new Rectangle(0f, 0f, width, height), Vector2.Zero, 0f, RColor.White);
        }
        rs.SetDrawingCamera(null);
        foreach (var camera in cameras)
            if (camera.TargetTexture is { } t && camera.TargetDisplayRect is { } r)
            {
                if (camera.TargetDisplayRound) ShowTextureRound(t, r);
                else ShowTexture(t, r);
            }
        cameras.Clear();
        // The interface is drawn next: the last of the 3D picture fills meanwhile.
        HandOver();
    }

    /// <summary>The off-screen picture the screen's cameras draw into below full resolution, made or remade for this size; false if it cannot be made.</summary>
    private bool SceneTarget(int width, int height, float scale)
    {
        int w = Math.Max(16, (int)MathF.Round(width * scale)), h = Math.Max(16, (int)MathF.Round(height * scale));
        if (hasSceneTarget && sceneTarget.Texture.Width == w && sceneTarget.Texture.Height == h) return true;
        if (hasSceneTarget) RL.UnloadRenderTexture(sceneTarget);
        sceneTarget = RL.LoadRenderTexture(w, h);
        hasSceneTarget = RL.IsRenderTextureValid(sceneTarget);
        if (!hasSceneTarget)
        {
            log.Warning($"A {w}x{h} picture for the resolution scale could not be made: drawing at full resolution");
            ResolutionScale = 1f;
            return false;
        }
        RL.SetTextureFilter(sceneTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
        return true;
    }

    /// <summary>
    /// Every static piece, in view or not, and the switched-off sets (the cut scene's other city, its
    /// figures too) are uploaded ahead and kept fresh, so a shot or a turn that shows them first
    /// neither stalls on uploads nor allocates, and the cache never frees them.
    /// </summary>
    private void UploadAhead(RenderSystem rs)
    {
        var batches = rs.StaticBatches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var meshes = b.Meshes;
            for (int m = 0; m < meshes.Count; m++) GpuMesh.Of(meshes[m], log);
        }
        var moving = rs.SwitchedOffMeshes;
        for (int i = 0; i < moving.Count; i++) GpuMesh.Of(moving[i], log);
        // Shown figures and pictures are not uploaded ahead (resident, they slowed the software
        // rasteriser's submit); only their book-keeping is made, and kept from the sweep.
        var figures = rs.SceneMeshes;
        for (int i = 0; i < figures.Count; i++) GpuMesh.Prepare(figures[i]);
        var textures = rs.SceneTextures;
        for (int i = 0; i < textures.Count; i++) GpuTexture.Prepare(textures[i]);
    }

    /// <summary>Squared distance from a point to the nearest point of a box (0 inside it).</summary>
    private static float DistanceSquared(Vector3 p, Bounds b) => Vector3.DistanceSquared(p, Vector3.Clamp(p, b.Min, b.Max));

    private static bool CoversScreen(List<Camera> list)
    {
        foreach (var c in list)
        {
            if (c.TargetTexture is not null || c.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) continue;
            if (c.Rect == Rect.Unit) return true;
        }
        return false;
    }

    private void DrawCamera(RenderSystem rs, Camera camera)
    {
        var px = camera.PixelRect;
        if (pixelScale != 1f && camera.TargetTexture is null) px = new Rect(px.X * pixelScale, px.Y * pixelScale, px.Width * pixelScale, px.Height * pixelScale);
        if (px.Width < 1f || px.Height < 1f) return;
        rs.SetDrawingCamera(camera);
        detailCamera = camera;
        int targetW = screenWidth, targetH = screenHeight;
        bool toTexture = false;
        if (camera.TargetTexture is { } rt)
        {
            if (GpuTexture.Of(rt) is not { Target: { } target } gpu) return;
            // A texture drawn recently enough keeps its picture, and the display shows it as it is.
            if (!camera.TargetRedrawDue(now, gpu)) return;
            RL.BeginTextureMode(target);
            targetW = rt.Width;
            targetH = rt.Height;
            toTexture = true;
        }

        var frustum = camera.Frustum;
        var eye = camera.Transform.Position;
        int mask = camera.CullingMask;
        transparentCount = 0;
        var fit = new DepthFit(eye);
        // Orthographic views keep their planes: nothing to fit them to (the radar's, every fixed step).
        bool fits = !camera.Orthographic;

        var batches = rs.StaticBatches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Hidden || (mask & (1 << b.Layer)) == 0 || !frustum.Intersects(b.Bounds)) continue;
            float distance = DistanceSquared(eye, b.Bounds);
            if (b.DrawDistance > 0f && distance > b.DrawDistance * b.DrawDistance) continue;
            if (fits) IncludeBatch(ref fit, b, distance);
            if (b.Material.Transparent)
            {
                Queue(new Transparent(Vector3.DistanceSquared(eye, b.Bounds.Center), null, b, 0));
                continue;
            }
            if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
            opaque[opaqueCount++] = new NearBatch(distance, b);
        }

        var renderers = rs.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            Bounds bounds;
            if (r.Bones is not null)
            {
                if (jointedLit is null || !r.TryGetJointedBounds(out bounds)) continue;
            }
            else bounds = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
            if (!frustum.Intersects(bounds)) continue;
            if (r.DrawDistance > 0f && DistanceSquared(eye, bounds) > r.DrawDistance * r.DrawDistance) continue;
            if (fits) fit.Include(bounds);
            if (shownCount == shown.Length) Array.Resize(ref shown, shown.Length * 2);
            shown[shownCount++] = new Shown(r, bounds);
        }
        if (fits) IncludeEffects(ref fit, rs, frustum, mask);
        var (near, far) = fit.Planes(camera.NearClipPlane, camera.FarClipPlane, camera.FieldOfView, camera.Aspect, camera.Orthographic);
        if (!toTexture && fit.HasContent)
        {
            LastNear = near;
            LastFar = far;
        }

        Clear(camera, px, rs.Settings);
        Begin3D(camera, px, near, far);
        lit?.SetScene(eye, rs.MainLight, rs.Settings, camera.UseFog);
        jointedLit?.SetScene(eye, rs.MainLight, rs.Settings, camera.UseFog);
        atlasLit?.SetScene(eye, rs.MainLight, rs.Settings, camera.UseFog);
        untexturedLit?.SetScene(eye, rs.MainLight, rs.Settings, camera.UseFog);
        bool receive = shadowsDrawn && !toTexture && !camera.Orthographic;

        // Near to far: the depth test then spares the fragment work of whatever the near pieces hide.
        opaque.AsSpan(0, opaqueCount).Sort(nearFirst);
        for (int i = 0; i < opaqueCount; i++)
        {
            var b = opaque[i].Batch;
            DrawBatch(b);
            opaque[i] = default;
        }
        opaqueCount = 0;

        for (int i = 0; i < shownCount; i++)
        {
            var (r, bounds) = shown[i];
            shown[i] = default;
            var mesh = r.Mesh!;
            if (r.Bones is not null)
            {
                DrawJointed(rs, r, LevelOf(r, camera, px.Height, bounds, toTexture ? TextureView : ScreenView));
                continue;
            }
            var gpu = GpuMesh.Of(mesh, log);
            if (gpu is null) continue;
            for (int s = 0; s < gpu.SubMeshCount; s++)
            {
                var m = r.MaterialFor(s) ?? rs.DefaultMaterial;
                if (m.Transparent) Queue(new Transparent(Vector3.DistanceSquared(eye, bounds.Center), r, null, s));
                else DrawRenderer(r, gpu, s, m);
            }
        }
        shownCount = 0;

        meshDraws.End();
        if (camera.ClearFlags == CameraClearFlags.Skybox && sky is not null && !camera.Orthographic) sky.Draw(camera, px, rs.Settings);
        DrawShadows(rs, camera, frustum, eye, mask, receive);
        if (receive) DrawShadowPatches(rs, camera, frustum, eye, mask);
        if (transparentCount > 0) DrawTransparent(rs);
        meshDraws.End();
        DrawParticles(rs, camera, mask);
        End3D(toTexture ? targetW : screenWidth, toTexture ? targetH : screenHeight);
        if (toTexture)
        {
            RL.EndTextureMode();
            HandOver();
        }
    }

    /// <summary>Hands what is drawn so far to the software rasteriser's threads (nothing on other drivers).</summary>
    private void HandOver()
    {
        if (!HandsOverWork) return;
        meshDraws.End();
        Rlgl.DrawRenderBatchActive();
        GlInfo.Flush();
        handedOverAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private static void Clear(Camera camera, Rect px, RenderSettings settings)
    {
        var flags = camera.ClearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
        if (flags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = ToRaylib(flags == CameraClearFlags.Skybox ? (settings.Fog && camera.UseFog ? settings.FogColor : settings.HorizonColor) : camera.BackgroundColor);
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    // Boxes farther than this do not hold the near plane back enough to be worth a closer look.
    private const float RefineWithin = 20f;

    /// <summary>
    /// A static batch for the depth fit. Its cell's box often holds the eye or comes close (a street
    /// camera stands inside its block's box): then its members' own boxes say how near it really comes.
    /// </summary>
    private static void IncludeBatch(ref DepthFit fit, StaticBatch b, float distanceSquared)
    {
        if (distanceSquared >= fit.NearestSquared || distanceSquared > RefineWithin * RefineWithin)
        {
            fit.Include(b.Bounds);
            return;
        }
        var entries = b.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            fit.Include(e.Mesh.Bounds.Transformed(e.Renderer.Transform.LocalToWorldMatrix));
        }
    }

    /// <summary>Particles (for the far plane only) and blob shadows in view for the depth fit: they are drawn with the same planes.</summary>
    private static void IncludeEffects(ref DepthFit fit, RenderSystem rs, Frustum frustum, int mask)
    {
        var systems = rs.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || (mask & (1 << ps.SceneObject.Layer)) == 0) continue;
            var particles = ps.Particles;
            for (int p = 0; p < particles.Length; p++)
            {
                var (_, size) = ps.Look(particles[p]);
                fit.IncludeFar(ps.WorldPosition(particles[p]), size);
            }
        }
        var shadows = rs.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (s.Opacity <= 0.01f || (mask & (1 << s.SceneObject.Layer)) == 0) continue;
            fit.Include(s.GroundPoint, MathF.Max(s.Size.X, s.Size.Y) * 0.5f + 0.1f);
        }
    }

    /// <summary>The near and far planes the last camera on screen was drawn with, after fitting.</summary>
    public float LastNear { get; private set; }

    public float LastFar { get; private set; }

    private static void Begin3D(Camera camera, Rect px, float near, float far)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        var projection = camera.Orthographic
            ? Camera.OrthographicMatrix(camera.OrthographicSize, camera.Aspect, near, far)
            : Camera.PerspectiveMatrix(camera.FieldOfView, camera.Aspect, near, far);
        Rlgl.SetMatrixProjection(Handedness.ForRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Handedness.ForRaylib(Handedness.View(camera.WorldToCameraMatrix)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void End3D(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
    }

    private void DrawBatch(StaticBatch b)
    {
        var meshes = b.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var gpu = GpuMesh.Of(meshes[i], log);
            // Baked geometry is already in world space: the model matrix is the identity on both sides.
            if (gpu is not null) Submit(gpu, 0, b.Material, Matrix4x4.Identity, mirrored: false);
        }
    }

    // The camera being drawn, for the renderers that draw a coarser mesh when small on its screen.
    private Camera? detailCamera;

    private void DrawRenderer(MeshRenderer r, GpuMesh gpu, int subMesh, EngineMaterial m)
    {
        var world = r.Transform.LocalToWorldMatrix;
        if (r.FarMesh is not null && detailCamera is { } camera && r.Mesh is { } full
            && r.MeshFor(camera, full.Bounds.Transformed(world)) is { } chosen && !ReferenceEquals(chosen, full)
            && GpuMesh.Of(chosen, log) is { } far && subMesh < far.SubMeshCount)
            gpu = far;
        Submit(gpu, subMesh, m, Handedness.Model(world), world.GetDeterminant() < 0f);
    }

    /// <summary>
    /// The figures from the sun into the shadow picture, for the first perspective camera on screen;
    /// false when there is none or no sun. The picture's view goes to the shadow-receiving shader.
    /// </summary>
    private bool DrawShadowPicture(RenderSystem rs, int width, int height)
    {
        Camera? screen = null;
        foreach (var c in cameras)
            if (c.TargetTexture is null && !c.Orthographic)
            {
                screen = c;
                break;
            }
        if (screen is null || rs.MainLight is not { } sun || jointedLit is null) return false;
        var map = shadowMap!;
        map.Place(screen, sun.Direction);
        // Only figures whose shadow has a patch to fall on cast: the others' would never show.
        int mask = screen.CullingMask;
        var shadows = rs.Shadows;
        casters.Clear();
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!s.Grounded || s.Height > PatchHeight || (mask & (1 << s.SceneObject.Layer)) == 0) continue;
            if (CasterOf(s) is not { } r || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (!r.TryGetJointedBounds(out var bounds) || !map.Touches(bounds)) continue;
            casters.Add(r);
        }
        // No figure near: no picture, and no patches look one up.
        if (casters.Count == 0) return false;
        map.Begin();
        foreach (var r in casters)
        {
            // A figure small on screen casts a shadow as small: its far version draws it as well.
            var far = r.Far is { } versions && CasterLevel(r) is > FarFigure.Near and int level ? versions.At(level) : null;
            far?.Refresh();
            var gpu = GpuMesh.Of(far?.Mesh ?? r.Mesh!, log);
            if (gpu is null) continue;
            int rows = FillBones(r);
            DrawCalls += map.DrawCaster(gpu, boneRows.AsSpan(0, rows), meshDraws);
        }
        casters.Clear();
        meshDraws.End();
        map.End(0, width, height);
        HandOver();
        return true;
    }

    // Sized for a busy street, so the first crowd does not grow it.
    private readonly List<MeshRenderer> casters = new(64);

    /// <summary>A jointed figure: its bones' matrices go up once, then one draw per material (of its far version at <paramref name="level"/> above near).</summary>
    private void DrawJointed(RenderSystem rs, MeshRenderer r, int level)
    {
        if (jointedLit is null) return;
        var farFigure = level > FarFigure.Near ? r.Far?.At(level) : null;
        farFigure?.Refresh();
        var gpu = GpuMesh.Of(farFigure?.Mesh ?? r.Mesh!, log);
        if (gpu is null) return;
        int count = FillBones(r) / 3;
        jointedLit.SetBones(boneRows.AsSpan(0, count * 3));
        jointedLit.SetGlowInAlpha(farFigure is not null);
        material.Shader = jointedLit.Shader;
        for (int s = 0; s < gpu.SubMeshCount; s++)
        {
            var m = (farFigure is null ? r.MaterialFor(s) : farFigure.Materials[Math.Min(s, farFigure.Materials.Length - 1)]) ?? rs.DefaultMaterial;
            Submit(gpu, s, m, Matrix4x4.Identity, mirrored: false, jointedLit);
        }
        material.Shader = lit!.Shader;
    }

    // Where each figure keeps the level it was drawn at last, two bits per view: the screen's cameras,
    // and the cameras drawing into textures (the radar).
    private const int ScreenView = 0, TextureView = 2;

    /// <summary>
    /// The level of detail a figure draws at in this view: its radius in pixels against the
    /// thresholds, past each band on the side it was drawn last. A few multiplies, nothing looked up.
    /// </summary>
    private int LevelOf(MeshRenderer r, Camera camera, float viewportHeight, in Bounds bounds, int view)
    {
        if (r.Far is not { } far || FarFigures == FarFigureMode.Never) return FarFigure.Near;
        if (FarFigures == FarFigureMode.Always) return FarFigure.Far;
        if (FarFigures == FarFigureMode.Farthest) return FarFigure.Farthest;
        var m = r.Transform.LocalToWorldMatrix;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13);
        float pixels = FarFigure.ProjectedPixels(camera, viewportHeight, bounds.Center, far.Radius * scale);
        int level = FarFigure.Choose((r.FarViews >> view) & 3, pixels);
        r.FarViews = (byte)((r.FarViews & ~(3 << view)) | (level << view));
        return level;
    }

    /// <summary>A shadow caster draws at the level the screen last drew it: a figure small there casts a shadow as small.</summary>
    private int CasterLevel(MeshRenderer r) => FarFigures switch
    {
        FarFigureMode.Never => FarFigure.Near,
        FarFigureMode.Always => FarFigure.Far,
        FarFigureMode.Farthest => FarFigure.Farthest,
        _ => (r.FarViews >> ScreenView) & 3,
    };

    /// <summary>A jointed renderer's bone matrices as rows into <see cref="boneRows"/>; the number of rows.</summary>
    private int FillBones(MeshRenderer r)
    {
        var bones = r.Bones!;
        var offsets = r.BoneOffsets!;
        int count = Math.Min(bones.Length, MeshRenderer.MaxBones);
        for (int i = 0; i < count; i++)
        {
            var bone = bones[i];
            if (bone is null || !bone.SceneObject.ActiveInHierarchy)
            {
                // A part switched off: its vertices collapse to one point and draw nothing.
                boneRows[i * 3] = boneRows[i * 3 + 1] = boneRows[i * 3 + 2] = Vector4.Zero;
                continue;
            }
            // Row-vector matrices: a point's x is its dot with the first column, and so on.
            var m = Handedness.Model(offsets[i] * bone.LocalToWorldMatrix);
            boneRows[i * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            boneRows[i * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            boneRows[i * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        return count * 3;
    }

    private void Submit(GpuMesh gpu, int subMesh, EngineMaterial m, Matrix4x4 model, bool mirrored, LitShader? shader = null)
    {
        var pieces = gpu.Pieces(subMesh);
        if (pieces.Length == 0) return;
        var picture = RaylibTextures.Get(m.MainTexture);
        var tint = ToRaylib(m.Color);
        // An atlas's cells repeat through their own shader.
        bool atlas = shader is null && m.AtlasCells > 0 && atlasLit is not null && m.MainTexture is not null;
        bool own = atlas || (shader is null && m.MainTexture is null && untexturedLit is not null);
        if (atlas)
        {
            shader = atlasLit;
            atlasLit!.SetAtlas(m.AtlasCells, m.MainTexture!.Width);
        }
        else if (own) shader = untexturedLit;
        if (own) material.Shader = shader!.Shader;
        var drawer = shader ?? lit;
        drawer?.SetMaterial(m);
        if (mirrored) Rlgl.SetCullFace(0);
        var transform = Handedness.ForRaylib(model);
        var with = material.Shader;
        foreach (var piece in pieces)
        {
            meshDraws.Draw(piece, with, picture, tint, transform);
            DrawCalls++;
            Triangles += piece.TriangleCount;
        }
        if (m.DoubleSided)
        {
            // The backs as a pass of their own, so that the shader needs no facing test per pixel.
            Rlgl.SetCullFace(mirrored ? 1 : 0);
            drawer?.SetBackSide(true);
            foreach (var piece in pieces)
            {
                meshDraws.Draw(piece, with, picture, tint, transform);
                DrawCalls++;
                Triangles += piece.TriangleCount;
            }
            drawer?.SetBackSide(false);
        }
        if (mirrored || m.DoubleSided) Rlgl.SetCullFace(1);
        if (HandsOverWork && System.Diagnostics.Stopwatch.GetTimestamp() - handedOverAt >= HandOverEvery) HandOver();
        if (own) material.Shader = lit!.Shader;
    }

    private void Queue(Transparent t)
    {
        if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
        transparent[transparentCount++] = t;
    }

    private void DrawTransparent(RenderSystem rs)
    {
        transparent.AsSpan(0, transparentCount).Sort(farFirst);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++)
        {
            var t = transparent[i];
            if (t.Batch is { } b) DrawBatch(b);
            else if (t.Renderer is { Mesh: { } mesh } r && GpuMesh.Of(mesh, log) is { } gpu)
                DrawRenderer(r, gpu, t.SubMesh, r.MaterialFor(t.SubMesh) ?? rs.DefaultMaterial);
            transparent[i] = default;
        }
        Rlgl.EnableDepthMask();
        transparentCount = 0;
    }

    /// <summary>
    /// Every particle system in view, in the render system's order, except that the additive ones
    /// (fire, sparks) that no later smoke covers on screen wait and are drawn together at the end,
    /// under one blend state (see <see cref="ParticleDrawOrder"/>): the same picture, with a blend
    /// change (a draw) per overlap rather than per system.
    /// </summary>
    private void DrawParticles(RenderSystem rs, Camera camera, int mask)
    {
        var systems = rs.ParticleSystems;
        if (systems.Count == 0) return;
        if (particleSystemsInView.Length < systems.Count)
        {
            int size = Math.Max(systems.Count, particleSystemsInView.Length * 2);
            Array.Resize(ref particleSystemsInView, size);
            Array.Resize(ref particleAdditive, size);
            Array.Resize(ref particleBoxes, size);
            Array.Resize(ref particleDeferred, size);
        }
        var worldToClip = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        int n = 0;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || (mask & (1 << ps.SceneObject.Layer)) == 0) continue;
            particleSystemsInView[n] = ps;
            particleAdditive[n] = ps.Additive;
            particleBoxes[n] = ParticleDrawOrder.BoxOf(ps, worldToClip);
            n++;
        }
        if (n == 0) return;
        int deferred = ParticleDrawOrder.Plan(particleAdditive.AsSpan(0, n), particleBoxes.AsSpan(0, n), particleDeferred.AsSpan(0, n));
        var right = Handedness.Point(camera.Transform.Right);
        var up = Handedness.Point(camera.Transform.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        uint lastTexture = uint.MaxValue;
        bool adding = false;
        for (int i = 0; i < n; i++)
        {
            if (particleDeferred[i]) continue;
            if (particleAdditive[i] != adding)
            {
                if (adding) RL.EndBlendMode();
                else RL.BeginBlendMode(BlendMode.Additive);
                adding = !adding;
                lastTexture = uint.MaxValue;
            }
            EmitParticles(particleSystemsInView[i]!, right, up, ref lastTexture);
        }
        if (deferred > 0)
        {
            if (!adding)
            {
                RL.BeginBlendMode(BlendMode.Additive);
                adding = true;
                lastTexture = uint.MaxValue;
            }
            for (int i = 0; i < n; i++)
                if (particleDeferred[i]) EmitParticles(particleSystemsInView[i]!, right, up, ref lastTexture);
        }
        if (adding) RL.EndBlendMode();
        if (drawingDots)
        {
            RL.EndShaderMode();
            drawingDots = false;
        }
        Array.Clear(particleSystemsInView, 0, n);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>One system's particles as camera-facing quads into the open batch; a new picture is a new draw.</summary>
    private void EmitParticles(ParticleSystem ps, Vector3 right, Vector3 up, ref uint lastTexture)
    {
        var tex = RaylibTextures.Get(ps.Texture ?? ParticleDot());
        bool dots = ps.Texture is null && dot is not null;
        if (dots != drawingDots)
        {
            if (dots) RL.BeginShaderMode(dot!.Shader);
            else RL.EndShaderMode();
            drawingDots = dots;
            lastTexture = uint.MaxValue;
        }
        if (tex.Id != lastTexture)
        {
            lastTexture = tex.Id;
            DrawCalls++;
        }
        var particles = ps.Particles;
        for (int p = 0; p < particles.Length; p++)
        {
            var (color, size) = ps.Look(particles[p]);
            var c = ToRaylib(color);
            var pos = Handedness.Point(ps.WorldPosition(particles[p]));
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0f, 1f);
            Vertex(pos - r - u);
            Rlgl.TexCoord2f(1f, 1f);
            Vertex(pos + r - u);
            Rlgl.TexCoord2f(1f, 0f);
            Vertex(pos + r + u);
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(pos - r + u);
            Rlgl.End();
        }
    }

    // The systems in view this pass, with their blend, box on screen and whether they wait for the shared additive draw.
    private ParticleSystem?[] particleSystemsInView = new ParticleSystem?[64];
    private bool[] particleAdditive = new bool[64];
    private ScreenBox[] particleBoxes = new ScreenBox[64];
    private bool[] particleDeferred = new bool[64];

    /// <summary>Every blob shadow in view as one batch of soft dark quads on the ground, fading into the fog with distance.</summary>
    private void DrawShadows(RenderSystem rs, Camera camera, Frustum frustum, Vector3 eye, int mask, bool realShadows)
    {
        var shadows = rs.Shadows;
        if (shadows.Count == 0) return;
        var settings = rs.Settings;
        bool fog = settings.Fog && camera.UseFog;
        var tex = RaylibTextures.Get(ShadowBlob());
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            float alpha = s.Opacity;
            if (alpha <= 0.01f || (mask & (1 << s.SceneObject.Layer)) == 0) continue;
            var size = s.Size;
            var centre = s.GroundPoint + s.GroundNormal * 0.04f;
            float reach = MathF.Max(size.X, size.Y) * 0.5f;
            if (!frustum.Intersects(new Bounds(centre, new Vector3(reach * 2f, 0.2f, reach * 2f)))) continue;
            if (fog) alpha *= 1f - settings.FogFactor(Vector3.Distance(eye, centre));
            // Where the shadow picture shadows its figure, the blob gives way to it.
            if (realShadows && s.Caster is not null && s.Height <= PatchHeight) alpha *= 1f - shadowMap!.Coverage(centre);
            if (alpha <= 0.01f) continue;
            // Along the object's heading, laid on the ground's slope.
            var n = s.GroundNormal;
            var forward = s.Transform.Forward - n * Vector3.Dot(s.Transform.Forward, n);
            if (forward.LengthSquared() < 1e-6f) forward = Vector3.Cross(Vector3.UnitX, n);
            forward = Vector3.Normalize(forward);
            var right = Vector3.Cross(n, forward);
            var f = forward * (size.Y * 0.5f);
            var r = right * (size.X * 0.5f);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp(alpha * 255f, 0f, 255f));
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(Handedness.Point(centre - r - f));
            Rlgl.TexCoord2f(1f, 0f);
            Vertex(Handedness.Point(centre + r - f));
            Rlgl.TexCoord2f(1f, 1f);
            Vertex(Handedness.Point(centre + r + f));
            Rlgl.TexCoord2f(0f, 1f);
            Vertex(Handedness.Point(centre - r + f));
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    // Patches of figures higher than this over their blob's ground are not drawn: their shadow
    // falls too far off for that ground to be where it lands.
    private const float PatchHeight = 40f;

    // How dark a real shadow gets at its darkest, like the blobs it stands in for.
    private const float PatchDarkness = 0.6f;

    private readonly List<MeshRenderer> casterSearch = new(8);

    /// <summary>
    /// The shadow picture's patches: for each blob shadow whose figure cast into the picture, its
    /// shadow's outline (the figure's box pushed along the sun onto the blob's ground), looked up there.
    /// </summary>
    private void DrawShadowPatches(RenderSystem rs, Camera camera, Frustum frustum, Vector3 eye, int mask)
    {
        var shadows = rs.Shadows;
        var map = shadowMap!;
        var settings = rs.Settings;
        bool fog = settings.Fog && camera.UseFog;
        var sun = map.Sun;
        Span<Vector3> corners = stackalloc Vector3[8];
        bool begun = false;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!s.Grounded || (mask & (1 << s.SceneObject.Layer)) == 0 || s.Height > PatchHeight) continue;
            if (CasterOf(s) is not { } caster || !caster.TryGetJointedBounds(out var box) || !map.Touches(box)) continue;
            var n = s.GroundNormal;
            float down = Vector3.Dot(sun, n);
            if (down > -0.1f) continue;
            var ground = s.GroundPoint + n * 0.05f;
            // Each corner of the figure's box along the sun's rays to the ground's plane.
            var min = box.Min;
            var max = box.Max;
            for (int c = 0; c < 8; c++)
            {
                var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                corners[c] = p + sun * (Vector3.Dot(ground - p, n) / down);
            }
            var across = Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
            across = Vector3.Normalize(across);
            var along = Vector3.Cross(across, n);
            float u0 = float.MaxValue, u1 = float.MinValue, v0 = float.MaxValue, v1 = float.MinValue;
            for (int c = 0; c < 8; c++)
            {
                var d = corners[c] - ground;
                float u = Vector3.Dot(d, across), v = Vector3.Dot(d, along);
                u0 = MathF.Min(u0, u);
                u1 = MathF.Max(u1, u);
                v0 = MathF.Min(v0, v);
                v1 = MathF.Max(v1, v);
            }
            var centre = ground + across * ((u0 + u1) * 0.5f) + along * ((v0 + v1) * 0.5f);
            var half = new Vector3((u1 - u0) * 0.5f, 0.2f, (v1 - v0) * 0.5f);
            if (!frustum.Intersects(new Bounds(centre, new Vector3(MathF.Max(half.X, half.Z), 0.3f, MathF.Max(half.X, half.Z))))) continue;
            float alpha = PatchDarkness;
            if (fog) alpha *= 1f - settings.FogFactor(Vector3.Distance(eye, centre));
            if (alpha <= 0.01f) continue;
            if (!begun)
            {
                map.BeginPatches();
                begun = true;
            }
            map.Patch(ground + across * u0 + along * v0, ground + across * u1 + along * v0, ground + across * u1 + along * v1, ground + across * u0 + along * v1, alpha);
        }
        if (!begun) return;
        map.EndPatches();
        DrawCalls++;
    }

    /// <summary>The jointed renderer under a blob shadow's object, kept on the shadow; looked for again now and then while there is none.</summary>
    private MeshRenderer? CasterOf(BlobShadow s)
    {
        var c = s.Caster;
        if (c is not null && c.IsRunning && c.Bones is not null && c.Mesh is not null) return c;
        s.Caster = null;
        long frame = GpuCache.Frame;
        if (frame - s.CasterMissedAt < 120) return null;
        casterSearch.Clear();
        s.SceneObject.GetComponentsInChildren(casterSearch);
        foreach (var r in casterSearch)
            if (r.IsRunning && r.Bones is not null && r.Mesh is not null)
            {
                s.Caster = r;
                break;
            }
        casterSearch.Clear();
        if (s.Caster is null) s.CasterMissedAt = frame;
        return s.Caster;
    }

    private EngineTexture ShadowBlob() => shadowBlob ??= EngineTexture.FromFunction(64, 64, static (x, y) =>
    {
        // Dark in the middle, soft to nothing at the rim.
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float a = Math.Clamp(1f - d, 0f, 1f);
        return new EngineColor(1f, 1f, 1f, MathF.Min(1f, a * a * (3f - 2f * a) * 1.4f));
    }, "Shadow blob");

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private void ShowTexture(RenderTexture texture, Rect normalized)
    {
        var tex = RaylibTextures.Get(texture);
        var dest = new Rectangle(normalized.X * screenWidth, screenHeight - normalized.YMax * screenHeight,
            normalized.Width * screenWidth, normalized.Height * screenHeight);
        RL.DrawTexturePro(tex, new Rectangle(0f, 0f, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, RColor.White);
    }

    private const int RoundSegments = 64;

    /// <summary>Shows the picture inside the circle inscribed in its rectangle only (a round instrument's screen).</summary>
    private void ShowTextureRound(RenderTexture texture, Rect normalized)
    {
        var tex = RaylibTextures.Get(texture);
        float x = normalized.X * screenWidth, y = screenHeight - normalized.YMax * screenHeight;
        float w = normalized.Width * screenWidth, h = normalized.Height * screenHeight;
        float cx = x + w * 0.5f, cy = y + h * 0.5f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(RoundSegments * 4);
        Rlgl.SetTexture(tex.Id);
        // Quads with a doubled corner, as the interface draws: rlgl keeps the texture in quad mode.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < RoundSegments; i++)
        {
            float a0 = i * MathF.Tau / RoundSegments, a1 = (i + 1) * MathF.Tau / RoundSegments;
            // Screen y grows downwards, the camera target's rows upwards: v = 0.5 + sin / 2 flips it.
            Corner(cx, cy, w, h, 0f, 0f);
            Corner(cx, cy, w, h, MathF.Cos(a0), MathF.Sin(a0));
            Corner(cx, cy, w, h, MathF.Cos(a1), MathF.Sin(a1));
            Corner(cx, cy, w, h, MathF.Cos(a1), MathF.Sin(a1));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        static void Corner(float cx, float cy, float w, float h, float c, float s)
        {
            Rlgl.TexCoord2f(0.5f + c * 0.5f, 0.5f + s * 0.5f);
            Rlgl.Vertex2f(cx + c * w * 0.5f, cy - s * h * 0.5f);
        }
    }

    private EngineTexture ParticleDot() => particleDot ??= EngineTexture.FromFunction(32, 32, static (x, y) =>
    {
        float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
        float a = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
        return new EngineColor(1f, 1f, 1f, a * a * (3f - 2f * a));
    }, "Particle");

    internal static RColor ToRaylib(EngineColor c)
    {
        var b = c.ToColor32();
        return new RColor(b.R, b.G, b.B, b.A);
    }

    /// <summary>The lit shader's program, or null when it did not compile.</summary>
    internal LitShader? Lit => lit;

    /// <summary>The Raylib material every surface is drawn through.</summary>
    internal RMaterial DrawMaterial => material;

    /// <summary>Sets the texture and tint of <see cref="DrawMaterial"/> for the next draws.</summary>
    internal void SetAlbedo(Texture2D texture, RColor color)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    }

    public void Dispose()
    {
        if (hasSceneTarget) RL.UnloadRenderTexture(sceneTarget);
        hasSceneTarget = false;
        lit?.Unload();
        jointedLit?.Unload();
        atlasLit?.Unload();
        atlasLit = null;
        untexturedLit?.Unload();
        untexturedLit = null;
        shadowMap?.Unload();
        shadowMap = null;
        sky?.Unload();
        dot?.Unload();
        dot = null;
        lit = null;
        jointedLit = null;
        sky = null;
    }

    private readonly record struct Shown(MeshRenderer Renderer, Bounds Bounds);

    private readonly record struct NearBatch(float DistanceSquared, StaticBatch Batch);

    private readonly record struct Transparent(float DistanceSquared, MeshRenderer? Renderer, StaticBatch? Batch, int SubMesh);
}
