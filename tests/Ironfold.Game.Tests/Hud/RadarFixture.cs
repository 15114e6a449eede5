using System.Numerics;
using Ironfold.Engine.Core;
using Volarix.Radar;

namespace Ironfold.Game.Tests.Hud;

/// <summary>
/// The built flight HUD and radar in a small scene with a player tagged "Player" at the origin
/// facing north; contacts are added with <see cref="Contact"/>, before or after the radar wakes.
/// </summary>
internal sealed class RadarFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public RadarFixture(Action<Scene>? before = null)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        World.RegisterScene("GamePlay", scene =>
        {
            before?.Invoke(scene);
            Refs = FlightHudBuilder.Build(scene.World);
            Player = scene.Create("Player");
            Player.Tag = "Player";
            PlayerCamera = scene.Create("PlayerCamera");
        });
        World.LoadSceneNow("GamePlay");
        Host = new HeadlessHost(World);
        Host.RunFrame();
        Radar.PlayerCamera = PlayerCamera.Transform;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public FlightHudRefs Refs { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public SceneObject PlayerCamera { get; private set; } = null!;
    public RadarSystem Radar => Refs.Radar;

    public SceneObject Contact(Vector3 at, RadarTargetType type = RadarTargetType.Simple, string name = "Contact")
    {
        // Built inactive so the kind is set before the item wakes and registers.
        var obj = World.CreateObject(name);
        obj.SetActive(false);
        obj.Transform.Position = at;
        obj.AddComponent<RadarItem>().TargetType = type;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>One physics step and the frame around it.</summary>
    public void Step() => Host.RunFrames(2);

    public EnemyMap Icons(SceneObject contact) => Radar.EnemyList[contact];

    public int IconsUnderRoot => Radar.Root!.ChildCount;
}
