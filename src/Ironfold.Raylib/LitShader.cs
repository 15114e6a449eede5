using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Ironfold.Engine.Rendering.Color;
using Material = Ironfold.Engine.Rendering.Material;

namespace Ironfold.Raylib;

/// <summary>
/// Our surface shader: one directional light, ambient light a little stronger from above, and
/// distance fog; unlit surfaces skip the light but keep the fog. When it fails to compile the
/// renderer falls back to Raylib's default shader (flat, textured, tinted) and says so once.
/// </summary>
internal sealed class LitShader
{
    // Light, fog and the material's colour are worked out per vertex: the city is flat-faced boxes,
    // whose faces light evenly anyway, and a software rasteriser pays for every instruction of the
    // fragment stage, and for every value carried to it, once per pixel.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        FOG_DECLARE
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform int unlit;
        uniform int backSide;
        vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragFogLight;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            LIGHT_AND_OUT
        }
        """;

    // A jointed mesh: each vertex follows one bone, whose world matrix arrives as three rows;
    // the mesh is drawn with an identity model matrix.
    private const string SkinnedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec4 bones[BONE_ROWS];
        uniform int glowInAlpha;
        FOG_DECLARE
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform int unlit;
        uniform int backSide;
        vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragFogLight;
        void main()
        {
            int b = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 p = vec4(vertexPosition, 1.0);
            fragPosition = vec3(dot(bones[b], p), dot(bones[b + 1], p), dot(bones[b + 2], p));
            // Normals by the cofactors of the bone's matrix (its inverse transpose up to scale): right
            // also for a bone that scales unevenly, as the transforming model's pieces do as they fold.
            vec3 r0 = bones[b].xyz, r1 = bones[b + 1].xyz, r2 = bones[b + 2].xyz;
            vec3 c0 = cross(r1, r2), c1 = cross(r2, r0), c2 = cross(r0, r1);
            float side = dot(r0, c0) < 0.0 ? -1.0 : 1.0;
            vec3 n = normalize(side * vec3(dot(c0, vertexNormal), dot(c1, vertexNormal), dot(c2, vertexNormal)) + vec3(0.0, 1e-6, 0.0));
            vec4 clip = mvp * vec4(fragPosition, 1.0);
            // A far figure draws its glowing parts in the same call, their vertices marked by a clear alpha.
            bool glows = glowInAlpha != 0 && vertexColor.a < 0.5;
            LIGHT_AND_OUT
            if (glowInAlpha != 0) fragColor.a = 1.0;
        }
        """;

    private const string LightAndOut = """
        fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Ambient a little stronger from above; the back of a double-sided surface is drawn as a pass of its own, lit as its other side.
            if (backSide != 0) n = -n;
            vec3 light = UNLIT_TEST ? vec3(1.0) : ambientColor * (0.85 + 0.15 * n.y) + lightColor * max(dot(n, -lightDirection), 0.0);
            gl_Position = clip;
            float d = length(viewPosition - fragPosition);
            float fog = 0.0;
            if (fogParams.x > 2.5) { float e = fogParams.w * d; fog = 1.0 - exp(-e * e); }
            else if (fogParams.x > 1.5) fog = 1.0 - exp(-fogParams.w * d);
            else if (fogParams.x > 0.5) fog = clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
            // The pixel's colour is its picture times this, plus the fog's share: one multiply-add per pixel.
            fragColor = vec4(vertexColor.rgb * colDiffuse.rgb * light * (1.0 - fog), vertexColor.a);
            fragFogLight = fogColor * fog;
        """;

    // Fog is worked out per vertex too: per pixel it cost a software rasteriser a sixth of its
    // frame. The ground is a grid, so that its vertices sample the fog's range finely enough.
    private const string FogDeclare = """
        uniform vec3 viewPosition;
        uniform vec4 fogParams;
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragFogLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        ATLAS_DECLARE
        out vec4 finalColor;
        void main()
        {
            BASE_COLOUR
        }
        """;

    private const string PlainBase = """
        vec4 t = texture(texture0, fragTexCoord);
                finalColor = vec4(t.rgb * fragColor.rgb + fragFogLight, t.a * colDiffuse.a * fragColor.a);
        """;

    // A surface without a picture: its colour alone, sparing each pixel a texture look-up.
    private const string UntexturedBase = "finalColor = vec4(fragColor.rgb + fragFogLight, colDiffuse.a * fragColor.a);";

    // An atlas: the vertex alpha names the cell, the cell repeats like a picture of its own (inset
    // half a texel so filtering never reads the next cell), and the level of detail comes from the
    // unbroken coordinates, not from the jump at each repeat.
    private const string AtlasBase = """
        float cell = floor(fragColor.a * 255.0 + 0.5);
                float inset = 0.5 / atlasCellTexels;
                vec2 uv = vec2((cell + inset + fract(fragTexCoord.x) * (1.0 - 2.0 * inset)) / atlasCells, fragTexCoord.y);
                vec2 across = vec2(1.0 / atlasCells, 1.0);
                vec4 t = textureGrad(texture0, uv, dFdx(fragTexCoord) * across, dFdy(fragTexCoord) * across);
                finalColor = vec4(t.rgb * fragColor.rgb + fragFogLight, t.a * colDiffuse.a);
        """;

    private const string AtlasDeclare = """
        uniform float atlasCells;
        uniform float atlasCellTexels;
        """;

    private readonly int atlasCells = -1, atlasCellTexels = -1;
    private float lastAtlasCells = float.NaN, lastAtlasTexels = float.NaN;

    /// <summary>On the atlas form, per draw: how many cells the atlas's picture holds and each cell's width in texels.</summary>
    public void SetAtlas(int cells, int pictureWidth)
    {
        if (atlasCells < 0 || cells <= 0) return;
        float texels = pictureWidth / (float)cells;
        if (cells != lastAtlasCells)
        {
            lastAtlasCells = cells;
            RL.SetShaderValue(Shader, atlasCells, (float)cells, ShaderUniformDataType.Float);
        }
        if (texels != lastAtlasTexels)
        {
            lastAtlasTexels = texels;
            RL.SetShaderValue(Shader, atlasCellTexels, texels, ShaderUniformDataType.Float);
        }
    }

    private readonly int lightDirection, lightColor, ambientColor, viewPosition, fogColor, fogParams, unlit, uvTransform, bones, backSide, glowInAlpha;
    private int lastUnlit = -1, lastBackSide, lastGlowInAlpha = -1;
    private Vector4 lastUv = new(float.NaN);

    private LitShader(Shader shader)
    {
        Shader = shader;
        lightDirection = RL.GetShaderLocation(shader, "lightDirection");
        lightColor = RL.GetShaderLocation(shader, "lightColor");
        ambientColor = RL.GetShaderLocation(shader, "ambientColor");
        viewPosition = RL.GetShaderLocation(shader, "viewPosition");
        fogColor = RL.GetShaderLocation(shader, "fogColor");
        fogParams = RL.GetShaderLocation(shader, "fogParams");
        unlit = RL.GetShaderLocation(shader, "unlit");
        uvTransform = RL.GetShaderLocation(shader, "uvTransform");
        bones = RL.GetShaderLocation(shader, "bones");
        backSide = RL.GetShaderLocation(shader, "backSide");
        glowInAlpha = RL.GetShaderLocation(shader, "glowInAlpha");
        atlasCells = RL.GetShaderLocation(shader, "atlasCells");
        atlasCellTexels = RL.GetShaderLocation(shader, "atlasCellTexels");
    }

    public Shader Shader { get; }

    /// <summary>
    /// Compiles the shader (the jointed-mesh form with <paramref name="skinned"/>, the form for atlas
    /// materials with <paramref name="atlas"/>, the form for surfaces without a picture with
    /// <paramref name="untextured"/>); null when the driver refused it (logged, but for the
    /// untextured form, whose surfaces then draw with the plain one).
    /// </summary>
    public static LitShader? Load(EngineLog log, bool skinned = false, bool atlas = false, bool untextured = false)
    {
        var vertex = (skinned ? SkinnedVertexSource.Replace("BONE_ROWS", (MeshRenderer.MaxBones * 3).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) : VertexSource)
            .Replace("LIGHT_AND_OUT", LightAndOut, StringComparison.Ordinal)
            .Replace("UNLIT_TEST", skinned ? "(unlit != 0 || glows)" : "unlit != 0", StringComparison.Ordinal)
            .Replace("FOG_DECLARE", FogDeclare, StringComparison.Ordinal);
        var fragment = FragmentSource
            .Replace("BASE_COLOUR", atlas ? AtlasBase : untextured ? UntexturedBase : PlainBase, StringComparison.Ordinal)
            .Replace("ATLAS_DECLARE", atlas ? AtlasDeclare : "", StringComparison.Ordinal);
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        if (!Shaders.Compiled(shader))
        {
            if (atlas)
            {
                log.Warning("The atlas shader did not compile: atlas materials draw their whole picture");
                return null;
            }
            if (untextured) return null;
            log.Error(skinned
                ? "The jointed-mesh shader did not compile: jointed figures (the robots) are not drawn"
                : "The lit shader did not compile: surfaces are drawn flat with Raylib's default shader");
            return null;
        }
        return new LitShader(shader);
    }

    /// <summary>Uploads a jointed renderer's bone rows (three vec4 per bone).</summary>
    public unsafe void SetBones(ReadOnlySpan<Vector4> rows)
    {
        if (bones < 0 || rows.Length == 0) return;
        fixed (Vector4* p = rows) RL.SetShaderValueV(Shader, bones, p, ShaderUniformDataType.Vec4, rows.Length);
    }

    /// <summary>On the jointed form, per draw (set only when it changes): whether vertices of clear alpha glow, as a far figure's glowing parts do.</summary>
    public void SetGlowInAlpha(bool on)
    {
        int g = on ? 1 : 0;
        if (glowInAlpha < 0 || g == lastGlowInAlpha) return;
        lastGlowInAlpha = g;
        RL.SetShaderValue(Shader, glowInAlpha, g, ShaderUniformDataType.Int);
    }

    /// <summary>Per camera: light, ambient and fog in Raylib's world space.</summary>
    public void SetScene(Vector3 cameraPosition, Light? light, RenderSettings settings, bool fog)
    {
        var dir = light is null ? new Vector3(0f, -1f, 0f) : Handedness.Point(GameMath.Normalized(light.Direction));
        var lc = light is null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
        var amb = Rgb(settings.AmbientColor) * settings.AmbientIntensity;
        float mode = !fog || !settings.Fog ? 0f : settings.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        RL.SetShaderValue(Shader, lightDirection, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, lightColor, lc, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, ambientColor, amb, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, viewPosition, Handedness.Point(cameraPosition), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, fogColor, Rgb(settings.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, fogParams, new Vector4(mode, settings.FogStart, settings.FogEnd, settings.FogDensity), ShaderUniformDataType.Vec4);
    }

    /// <summary>Per draw, set only when it changes.</summary>
    public void SetMaterial(Material material)
    {
        int u = material.Unlit ? 1 : 0;
        if (u != lastUnlit)
        {
            lastUnlit = u;
            RL.SetShaderValue(Shader, unlit, u, ShaderUniformDataType.Int);
        }
        // Uploaded rows run top first, so v is mirrored about the scaled range: v' s + (1 - s - offset).
        var s = material.TextureScale;
        var o = material.TextureOffset;
        var uv = new Vector4(s.X, s.Y, o.X, 1f - s.Y - o.Y);
        if (uv != lastUv)
        {
            lastUv = uv;
            RL.SetShaderValue(Shader, uvTransform, uv, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Whether the faces drawn next are the backs of a double-sided surface, lit as their other side.</summary>
    public void SetBackSide(bool back)
    {
        int b = back ? 1 : 0;
        if (backSide < 0 || b == lastBackSide) return;
        lastBackSide = b;
        RL.SetShaderValue(Shader, backSide, b, ShaderUniformDataType.Int);
    }

    public void Unload() => RL.UnloadShader(Shader);

    internal static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
