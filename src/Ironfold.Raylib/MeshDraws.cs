using System.Numerics;
using Raylib_cs;
using RaylibMesh = Raylib_cs.Mesh;

namespace Ironfold.Raylib;

/// <summary>
/// Draws meshes as Raylib's DrawMesh does (the same uniforms, the same matrices), but leaves the
/// shader, the picture and the vertex array bound from one draw to the next until <see cref="End"/>.
/// DrawMesh unbinds all three after every draw, and a driver then sets up the next draw's whole
/// state again: under a software rasteriser that was most of the cost of a draw.
/// </summary>
/// <remarks>
/// Call <see cref="End"/> before anything else draws (Raylib's batch, DrawMesh, another pass) and
/// before the matrices change; the next <see cref="Draw"/> starts a new run.
/// </remarks>
internal sealed unsafe class MeshDraws
{
    private bool running;
    private uint shader;
    private uint texture;
    private Matrix4x4 view, projection;
    // What the bound shader was last given, so unchanged values are not sent again.
    private Vector4 colour;
    private Matrix4x4 model;
    private bool modelSet;

    /// <summary>One draw of an uploaded mesh with <paramref name="with"/>, its picture and colour, placed by <paramref name="transform"/> (Raylib's convention).</summary>
    public void Draw(RaylibMesh mesh, Shader with, Texture2D picture, Color tint, Matrix4x4 transform)
    {
        if (!running)
        {
            running = true;
            view = Rlgl.GetMatrixModelview();
            projection = Rlgl.GetMatrixProjection();
            shader = 0;
            texture = uint.MaxValue;
        }
        int* locs = with.Locs;
        // Bound every time (the same program again costs the driver nothing): setting a uniform of
        // another shader in between binds that one.
        Rlgl.EnableShader(with.Id);
        if (with.Id != shader)
        {
            shader = with.Id;
            modelSet = false;
            colour = new Vector4(float.NaN);
            int slot = 0;
            int sampler = locs[(int)ShaderLocationIndex.MapAlbedo];
            if (sampler != -1) Rlgl.SetUniform(sampler, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        var c = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
        int colourAt = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colourAt != -1 && c != colour)
        {
            colour = c;
            Rlgl.SetUniform(colourAt, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (!modelSet || transform != model)
        {
            model = transform;
            modelSet = true;
            if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
            if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
            if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], transform);
            var matModel = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
            if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
                Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)));
            if (locs[(int)ShaderLocationIndex.MatrixMvp] != -1)
                Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(matModel, view), projection));
        }
        if (picture.Id != texture)
        {
            texture = picture.Id;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            // No vertex arrays here: Raylib's own path binds the buffers one by one.
            End();
            Raylib_cs.Raylib.DrawMesh(mesh, MaterialFor(with, picture, tint), transform);
            return;
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what the run left bound; the next draw binds afresh.</summary>
    public void End()
    {
        if (!running) return;
        running = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private Material fallback;
    private bool hasFallback;

    private Material MaterialFor(Shader with, Texture2D picture, Color tint)
    {
        if (!hasFallback)
        {
            fallback = Raylib_cs.Raylib.LoadMaterialDefault();
            hasFallback = true;
        }
        fallback.Shader = with;
        fallback.Maps[(int)MaterialMapIndex.Albedo].Texture = picture;
        fallback.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        return fallback;
    }
}
