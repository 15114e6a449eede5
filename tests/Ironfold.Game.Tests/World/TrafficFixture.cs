using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;

namespace Ironfold.Game.Tests.WorldUnits;

/// <summary>
/// One traffic vehicle on a long straight loop north from the origin, on a flat ground, with helpers
/// to throw things at it and to put things in its way.
/// </summary>
internal sealed class TrafficFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public TrafficFixture(int seed = 1)
    {
        World = new Ironfold.Engine.Core.World();
        World.Log.StartCapture();
        World.MakeCurrent();
        World.Random.Reseed(seed);
        World.RegisterScene("Traffic", Build);
        World.LoadSceneNow("Traffic");
        Host = new HeadlessHost(World);
        Host.RunFrame();
    }

    public Ironfold.Engine.Core.World World { get; }
    public HeadlessHost Host { get; }
    public SceneObject Car { get; private set; } = null!;
    public ControlTraffic Control => Car.GetComponent<ControlTraffic>()!;
    public PathVehicle PathVehicle => Car.GetComponent<PathVehicle>()!;
    public PathFollower Follower => Car.GetComponent<PathFollower>()!;
    public Vector3 Start { get; } = new(0f, 0f, 10f);
    public float Now => World.Time.Time;

    public int Explosions => World.FindObjectsOfType<Ironfold.Engine.Rendering.ParticleSystem>().Count(p => p.SceneObject.Name == "VehicleExplosion(Clone)");

    public int Count(string line) => World.Log.Captured().Count(l => l.EndsWith(line, StringComparison.Ordinal));

    /// <summary>Runs frames until the car's ride has moved it (true) or <paramref name="seconds"/> pass.</summary>
    public bool MovesWithin(float seconds)
    {
        var at = Car.Transform.Position;
        float until = Now + seconds;
        while (Now < until)
        {
            Host.RunFrame();
            if (Vector3.Distance(at, Car.Transform.Position) > 0.05f) return true;
        }
        return false;
    }

    public void RunUntil(float time)
    {
        while (Now < time) Host.RunFrame();
    }

    /// <summary>A ball tagged <paramref name="tag"/> thrown at the car's side; returns once the car has felt it.</summary>
    public SceneObject Throw(string tag)
    {
        int Felt() => tag == "Bullet" ? Explosions : Count("Pause");
        int before = Felt();
        var ball = World.CreateObject(tag + "Ball");
        ball.Tag = tag;
        ball.Transform.Position = Car.Transform.Position + new Vector3(2.6f, 1f, 0.5f);
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 5f;
        body.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        body.Velocity = new Vector3(-25f, 0f, 0f);
        for (int i = 0; i < 60 && Felt() == before; i++) Host.RunFrame();
        Assert.True(Felt() > before, $"the car never felt the {tag}");
        World.Destroy(ball);
        return ball;
    }

    /// <summary>A box tagged <paramref name="tag"/> standing in the car's way ahead, kinematic for "Vehicle", static otherwise.</summary>
    public SceneObject Block(string tag, bool moving)
    {
        var block = World.CreateObject("Block");
        block.Transform.Position = Car.Transform.Position + Car.Transform.Forward * 5.5f + new Vector3(0f, 0.6f, 0f);
        if (moving) block.AddComponent<Rigidbody>().IsKinematic = true;
        var part = new SceneObject("Hull", block) { Tag = tag };
        part.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 1.5f);
        return block;
    }

    private void Build(Scene scene)
    {
        var lib = ArtLibrary.Of(scene.World);
        var ground = scene.Create("Ground");
        ground.Tag = "Ground";
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 2000f);
        box.Center = new Vector3(0f, -0.5f, 0f);

        var path = scene.Create("Path");
        var a = new SceneObject("W0", path);
        a.Transform.Position = Start;
        var b = new SceneObject("W1", path);
        b.Transform.Position = new Vector3(0f, 0f, 900f);
        var templates = scene.Create("Templates");
        templates.SetActive(false);
        var art = TrafficArt.Of(scene.World);
        var explosion = art.Explosion(templates, lib);
        Car = StreetLife.Vehicle(scene.Create("Traffic"), lib, art, "Car", TrafficArt.Model.Saloon, art.Paints[0], [a.Transform, b.Transform], 0, explosion);
    }
}
