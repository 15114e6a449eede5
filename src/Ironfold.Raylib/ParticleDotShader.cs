using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironfold.Raylib;

/// <summary>
/// The soft round dot of particles without a picture of their own, worked out per pixel instead of
/// read from a picture: the same falloff as the dot picture, without a filtered look-up for each of
/// the many overlapping pixels that smoke and rotor dust cover. Null when it does not compile
/// (particles then draw with the picture).
/// </summary>
internal sealed class ParticleDotShader
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float a = max(0.0, 1.0 - length(fragTexCoord * 2.0 - 1.0));
            finalColor = vec4(fragColor.rgb, fragColor.a * a * a * (3.0 - 2.0 * a));
        }
        """;

    private ParticleDotShader(Shader shader) => Shader = shader;

    public Shader Shader { get; }

    public static ParticleDotShader? Load()
    {
        var shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        return Shaders.Compiled(shader) ? new ParticleDotShader(shader) : null;
    }

    public void Unload() => RL.UnloadShader(Shader);
}
