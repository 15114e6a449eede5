using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Bench;

/// <summary>What the window benches' own scenes stand on: a sun and a paved square.</summary>
internal static class BenchStage
{
    public static void SunAndGround(Scene scene, ArtLibrary lib, float size)
    {
        scene.Create("Sun").AddComponent<Light>().Transform.Rotation = GameMath.Euler(50f, -30f, 0f);
        var ground = scene.Create("Ground");
        ground.Transform.LocalScale = new Vector3(size, 1f, size);
        var plane = ground.AddComponent<MeshRenderer>();
        plane.Mesh = lib.Ground;
        plane.Material = lib.Pavement;
        plane.Static = true;
    }
}
