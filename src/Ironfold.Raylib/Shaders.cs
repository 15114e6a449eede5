using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironfold.Raylib;

/// <summary>What every shader of ours checks after compiling.</summary>
internal static class Shaders
{
    /// <summary>True when the shader compiled: Raylib answers a failed one with its own default shader.</summary>
    public static bool Compiled(Shader shader) => RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
}
