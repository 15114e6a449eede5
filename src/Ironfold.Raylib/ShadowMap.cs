using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using EngineCamera = Ironfold.Engine.Rendering.Camera;

namespace Ironfold.Raylib;

/// <summary>
/// Real-time shadows of the figures (robots, walkers, cars, helicopters: every jointed mesh): each
/// frame they are drawn from the sun into a small depth picture that covers a square of the world
/// ahead of the screen's camera. Under each figure with a blob shadow, a patch on that blob's ground
/// (the road, a pavement, a roof) reaching as far as the figure's shadow falls looks the picture up
/// and darkens where the figure stands in the sun's way. Only those patches pay for a look-up, not
/// every pixel of the city; the sun's picture is the figures' few thousand triangles.
/// </summary>
/// <remarks>
/// The square's centre is snapped to whole texels of the sun's view, so shadows do not shimmer while
/// the camera moves. Its edge fades out; beyond it the blob shadows go on.
/// </remarks>
internal sealed unsafe class ShadowMap
{
    /// <summary>Where, in the sun's clip space, shadows start fading out towards the picture's edge.</summary>
    public const float FadeFrom = 0.8f;

    /// <summary>Texels along each side of the depth picture.</summary>
    public const int Size = 1024;

    /// <summary>Half the side of the square of world the picture covers, in metres.</summary>
    public const float Reach = 40f;

    // The sun's camera stands this far back along its rays from the square's centre: room for a
    // helicopter at its ceiling between it and the ground.
    private const float SunDistance = 250f;
    private const float SunDepth = 500f;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string SkinnedDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec4 bones[BONE_ROWS];
        void main()
        {
            int b = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(dot(bones[b], p), dot(bones[b + 1], p), dot(bones[b + 2], p), 1.0);
        }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The patch under a figure, on its blob shadow's ground: dark where the sun's picture says the
    // figure stands between the sun and the patch, fading out at the picture's edge.
    private const string PatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 sunViewProjection;
        out vec3 fragSun;
        out float fragAlpha;
        void main()
        {
            fragSun = (sunViewProjection * vec4(vertexPosition, 1.0)).xyz * 0.5 + 0.5;
            fragAlpha = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PatchFragment = """
        #version 330
        in vec3 fragSun;
        in float fragAlpha;
        uniform sampler2DShadow texture0;
        out vec4 finalColor;
        void main()
        {
            vec2 edge = abs(fragSun.xy * 2.0 - 1.0);
            float fade = 1.0 - smoothstep(FADE_FROM, 1.0, max(edge.x, edge.y));
            float shade = 1.0 - texture(texture0, vec3(fragSun.xy, fragSun.z - 0.001));
            finalColor = vec4(0.0, 0.0, 0.0, shade * fade * fragAlpha);
        }
        """;

    private const int GlTexture2D = 0x0DE1, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601;
    private const int GlCompareMode = 0x884C, GlCompareRefToTexture = 0x884E, GlCompareFunc = 0x884D, GlLequal = 0x0203;
    private const int GlNone = 0, GlDepthBufferBit = 0x100, GlPolygonOffsetFill = 0x8037;

    private readonly EngineLog log;
    private uint framebuffer;
    private uint depthTexture;
    private Shader skinned;
    private Shader patch;
    private int patchSun = -1;
    private int bonesLocation = -1;
    private RMaterial material;
    private bool ready;

    private ShadowMap(EngineLog log) => this.log = log;

    /// <summary>Raylib-space world to the sun's clip space (x, y and depth in −1..1); valid after <see cref="Begin"/>.</summary>
    public Matrix4x4 SunViewProjection { get; private set; }

    /// <summary>The world box the picture covers this frame (engine space), for choosing which surfaces look it up.</summary>
    public Bounds Covered { get; private set; }

    /// <summary>The centre of the covered square, on the ground.</summary>
    public Vector3 Centre { get; private set; }

    /// <summary>Makes the depth picture and its shaders; null (logged) when the driver cannot.</summary>
    public static ShadowMap? Create(EngineLog log)
    {
        var map = new ShadowMap(log);
        return map.Load() ? map : null;
    }

    private bool Load()
    {
        skinned = RL.LoadShaderFromMemory(SkinnedDepthVertex.Replace("BONE_ROWS", (MeshRenderer.MaxBones * 3).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), DepthFragment);
        if (!Shaders.Compiled(skinned))
        {
            log.Warning("The shadow shader did not compile: blob shadows only");
            return false;
        }
        bonesLocation = RL.GetShaderLocation(skinned, "bones");
        patch = RL.LoadShaderFromMemory(PatchVertex, PatchFragment.Replace("FADE_FROM", FadeFrom.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        if (!Shaders.Compiled(patch))
        {
            log.Warning("The shadow patch shader did not compile: blob shadows only");
            RL.UnloadShader(skinned);
            skinned = default;
            return false;
        }
        patchSun = RL.GetShaderLocation(patch, "sunViewProjection");
        var texParameter = (delegate* unmanaged<int, int, int, void>)GlInfo.Proc("glTexParameteri");
        var drawBuffer = (delegate* unmanaged<int, void>)GlInfo.Proc("glDrawBuffer");
        var readBuffer = (delegate* unmanaged<int, void>)GlInfo.Proc("glReadBuffer");
        if (texParameter is null || drawBuffer is null || readBuffer is null)
        {
            log.Warning("The driver lacks what shadows need: blob shadows only");
            RL.UnloadShader(skinned);
            RL.UnloadShader(patch);
            skinned = patch = default;
            return false;
        }
        depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        framebuffer = Rlgl.LoadFramebuffer();
        if (depthTexture == 0 || framebuffer == 0)
        {
            log.Warning("The shadow picture could not be made: blob shadows only");
            Unload();
            return false;
        }
        // Compared in the sampler, with linear filtering: each look-up blends four texels' answers.
        Rlgl.EnableTexture(depthTexture);
        texParameter(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        texParameter(GlTexture2D, GlCompareFunc, GlLequal);
        texParameter(GlTexture2D, GlTextureMinFilter, GlLinear);
        texParameter(GlTexture2D, GlTextureMagFilter, GlLinear);
        Rlgl.DisableTexture();
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        drawBuffer(GlNone);
        readBuffer(GlNone);
        Rlgl.DisableFramebuffer();
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            log.Warning("The shadow picture is not complete on this driver: blob shadows only");
            Unload();
            return false;
        }
        material = RL.LoadMaterialDefault();
        material.Shader = skinned;
        ready = true;
        return true;
    }

    /// <summary>Places the square ahead of <paramref name="camera"/> and the sun's view over it (see <see cref="Covered"/>).</summary>
    public void Place(EngineCamera camera, Vector3 sunDirection)
    {
        var t = camera.Transform;
        var flat = new Vector3(t.Forward.X, 0f, t.Forward.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(flat);
        // Most of the square ahead, where the eye looks; a little of it behind for what stands beside the camera.
        var centre = new Vector3(t.Position.X, 0f, t.Position.Z) + flat * (Reach * 0.55f);
        var sun = GameMath.Normalized(sunDirection);
        if (sun.LengthSquared() < 0.5f || sun.Y > -0.05f) sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = GameMath.LookRotation(sun, up);
        var toSun = Quaternion.Conjugate(rotation);
        // Whole texels of the sun's view: the picture's grid stays put on the ground as the square moves.
        float texel = 2f * Reach / Size;
        var local = Vector3.Transform(centre, toSun);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        centre = Vector3.Transform(local, rotation);
        Centre = centre;
        Sun = sun;
        var eye = centre - sun * SunDistance;
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(toSun);
        var projection = EngineCamera.OrthographicMatrix(Reach, 1f, 1f, SunDepth);
        var sunView = Handedness.View(view);
        SunViewProjection = sunView * projection;
        Covered = CoveredBox(eye, rotation);
        projectionNow = projection;
        sunViewNow = sunView;
    }

    private Matrix4x4 projectionNow, sunViewNow;

    /// <summary>Binds the depth picture and clears it; draw the casters with <see cref="DrawCaster"/>, then <see cref="End"/>.</summary>
    public void Begin()
    {
        var projection = projectionNow;
        var sunView = sunViewNow;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Handedness.ForRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Handedness.ForRaylib(sunView));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>One figure: its bone rows (three per bone, as the lit shader takes them), then its piece, in the run of <paramref name="draws"/> (end it before <see cref="End"/>).</summary>
    public int DrawCaster(GpuMesh gpu, ReadOnlySpan<Vector4> boneRows, MeshDraws draws)
    {
        if (bonesLocation >= 0 && boneRows.Length > 0)
            fixed (Vector4* p = boneRows) RL.SetShaderValueV(skinned, bonesLocation, p, ShaderUniformDataType.Vec4, boneRows.Length);
        if (!gpu.TryShadowPiece(out var piece)) return 0;
        var albedo = material.Maps[(int)MaterialMapIndex.Albedo];
        draws.Draw(piece, skinned, albedo.Texture, albedo.Color, Matrix4x4.Identity);
        return 1;
    }

    /// <summary>Back to the picture being drawn before (<paramref name="framebufferId"/> 0: the window), with its size.</summary>
    public void End(uint framebufferId, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (framebufferId == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebufferId);
        Rlgl.Viewport(0, 0, width, height);
    }

    // What is looked up lies between the street and well above the roofs.
    private const float LowestReceiver = -5f, HighestReceiver = 120f;

    /// <summary>The world box round the part of the sun's view between the lowest and highest receivers.</summary>
    private static Bounds CoveredBox(Vector3 eye, Quaternion rotation)
    {
        Span<Vector3> points = stackalloc Vector3[8];
        int n = 0;
        var forward = GameMath.Rotate(rotation, Vector3.UnitZ);
        for (int c = 0; c < 4; c++)
        {
            var side = new Vector3((c & 1) == 0 ? -Reach : Reach, (c & 2) == 0 ? -Reach : Reach, 0f);
            var start = eye + GameMath.Rotate(rotation, side);
            // Along the ray down from this corner of the sun's view, where it crosses the two heights.
            float dy = MathF.Min(forward.Y, -1e-3f);
            points[n++] = start + forward * ((HighestReceiver - start.Y) / dy);
            points[n++] = start + forward * ((LowestReceiver - start.Y) / dy);
        }
        return Bounds.FromPoints(points);
    }

    /// <summary>Starts a batch of shadow patches (inside a 3D pass, after the opaque geometry).</summary>
    public void BeginPatches()
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(patch);
        RL.SetShaderValueMatrix(patch, patchSun, Matrix4x4.Transpose(SunViewProjection));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>One patch: four corners in engine space, in order round it, and how dark its shadow may get.</summary>
    public void Patch(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float darkness)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(depthTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp(darkness * 255f, 0f, 255f));
        Corner(a);
        Corner(b);
        Corner(c);
        Corner(d);
        Rlgl.End();
    }

    private static void Corner(Vector3 p)
    {
        var v = Handedness.Point(p);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void EndPatches()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The sun's direction of the picture drawn last (engine space, pointing down).</summary>
    public Vector3 Sun { get; private set; }

    /// <summary>True when a box (engine space) may be touched by the picture's shadows.</summary>
    public bool Touches(Bounds box)
    {
        if (!ready) return false;
        var a = Covered;
        return box.Min.X <= a.Max.X && box.Max.X >= a.Min.X && box.Min.Y <= a.Max.Y && box.Max.Y >= a.Min.Y && box.Min.Z <= a.Max.Z && box.Max.Z >= a.Min.Z;
    }

    /// <summary>
    /// How much of a blob shadow at <paramref name="ground"/> the picture's shadows already give: 1
    /// well inside the square, fading to 0 at its edge as the picture's shadows fade out.
    /// </summary>
    public float Coverage(Vector3 ground)
    {
        if (!ready) return 0f;
        var clip = Vector4.Transform(new Vector4(Handedness.Point(ground), 1f), SunViewProjection);
        float edge = MathF.Max(MathF.Abs(clip.X), MathF.Abs(clip.Y));
        // The lit shader's fade: smoothstep(FadeFrom, 1, edge).
        float k = Math.Clamp((edge - FadeFrom) / (1f - FadeFrom), 0f, 1f);
        return 1f - k * k * (3f - 2f * k);
    }

    public void Unload()
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (depthTexture != 0) Rlgl.UnloadTexture(depthTexture);
        if (skinned.Id != 0) RL.UnloadShader(skinned);
        if (patch.Id != 0) RL.UnloadShader(patch);
        patch = default;
        framebuffer = 0;
        depthTexture = 0;
        skinned = default;
        ready = false;
    }
}
