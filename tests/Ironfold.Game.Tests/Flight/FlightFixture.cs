using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.PhysicsModel;

namespace Ironfold.Game.Tests.Flight;

/// <summary>
/// A flat ground (top at y = 0) and one small flying body with its flight model, in a world stepped one
/// physics step per frame. The model is bound but nothing drives it: the tests call it.
/// </summary>
internal sealed class FlightFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public const float Dt = GameTime.FixedDeltaTime;

    public FlightFixture(Vector3 at, bool plane = false, float mass = 2f)
    {
        World = new World();
        World.Log.StartCapture();
        World.MakeCurrent();
        World.RegisterScene("Flight", _ => { });
        World.LoadSceneNow("Flight");
        var ground = World.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        Machine = World.CreateObject("Machine");
        Machine.Transform.Position = at;
        Body = Machine.AddComponent<Rigidbody>();
        Body.Mass = mass;
        Body.UseGravity = false;
        Body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var box = Machine.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(1f, 1f, 1f);

        var modelObject = new SceneObject("Model", Machine);
        if (plane)
        {
            Settings = modelObject.AddComponent<PlanePhysicSettings>();
            Model = modelObject.AddComponent<PlanePhysicsModel>();
        }
        else
        {
            Settings = modelObject.AddComponent<HelicopterPhysicSettings>();
            Model = modelObject.AddComponent<HelicopterPhysicsModel>();
        }
        Model.PhysicSettings = Settings;
        Model.InitializeModel(Machine.Transform);
        Host = new HeadlessHost(World, Dt);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public SceneObject Machine { get; }
    public Rigidbody Body { get; }
    public PhysicSettings Settings { get; }
    public PlayerPhysicsModel Model { get; }
    public HelicopterPhysicsModel Heli => (HelicopterPhysicsModel)Model;
    public HelicopterPhysicSettings HeliSettings => (HelicopterPhysicSettings)Settings;

    /// <summary>Hands the model the same list for <paramref name="steps"/> steps (no physics runs).</summary>
    public void Press(int steps, params ActionCode[] codes)
    {
        var list = codes.ToList();
        for (int i = 0; i < steps; i++) Model.ApplyPhysicActions(list);
    }

    /// <summary>One physics step with the model's own step applied, and the vertical velocity it gave.</summary>
    public float StepVerticalVelocityChange()
    {
        float before = Body.Velocity.Y;
        Model.ProcessingPhysics();
        Host.RunFrame();
        return Body.Velocity.Y - before;
    }
}
