using System.Numerics;
using Ironfold.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironfold.Raylib;

/// <summary>
/// Paints a camera's viewport with the sky: each pixel's view direction picks a colour between the
/// horizon and the zenith (or the ground below the horizon). With fog on, the horizon takes the
/// fog colour so that distant geometry melts into it.
/// </summary>
/// <remarks>
/// Drawn after the opaque geometry, at the far plane and depth-tested, so it shades only the pixels
/// nothing covers: under a software rasteriser a full-screen pass first would cost a whole layer of overdraw.
/// </remarks>
internal sealed class SkyShader
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Positions come in clip space; depth just short of the far plane, which the clear leaves at 1.
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 viewport;
        uniform vec3 cameraForward;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 skyColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + ndc.x * cameraRight + ndc.y * cameraUp);
            vec3 c;
            if (dir.y >= 0.0) c = mix(horizonColor, skyColor, pow(dir.y, 0.55));
            else c = mix(horizonColor, groundColor, smoothstep(0.0, 0.5, -dir.y));
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly int viewport, forward, right, up, sky, horizon, ground;

    private SkyShader(Shader shader)
    {
        Shader = shader;
        viewport = RL.GetShaderLocation(shader, "viewport");
        forward = RL.GetShaderLocation(shader, "cameraForward");
        right = RL.GetShaderLocation(shader, "cameraRight");
        up = RL.GetShaderLocation(shader, "cameraUp");
        sky = RL.GetShaderLocation(shader, "skyColor");
        horizon = RL.GetShaderLocation(shader, "horizonColor");
        ground = RL.GetShaderLocation(shader, "groundColor");
    }

    public Shader Shader { get; }

    public static SkyShader? Load()
    {
        var shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        return Shaders.Compiled(shader) ? new SkyShader(shader) : null;
    }

    /// <summary>Fills what is still empty of the viewport (pixels from the bottom-left of the target), inside a 3D pass.</summary>
    public void Draw(Camera camera, Rect pixels, RenderSettings settings)
    {
        var t = camera.Transform;
        float tanHalf = camera.Orthographic ? 0f : MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        RL.SetShaderValue(Shader, viewport, new Vector4(pixels.X, pixels.Y, pixels.Width, pixels.Height), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(Shader, forward, t.Forward, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, right, t.Right * (tanHalf * camera.Aspect), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, up, t.Up * tanHalf, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, sky, LitShader.Rgb(settings.SkyColor), ShaderUniformDataType.Vec3);
        // In fog the ground beyond the far plane is lost in the haze like everything else out there.
        bool fog = settings.Fog && camera.UseFog;
        var horizonColor = fog ? settings.FogColor : settings.HorizonColor;
        RL.SetShaderValue(Shader, horizon, LitShader.Rgb(horizonColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, ground, LitShader.Rgb(fog ? settings.FogColor : settings.GroundColor), ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        RL.BeginShaderMode(Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Unload() => RL.UnloadShader(Shader);
}
