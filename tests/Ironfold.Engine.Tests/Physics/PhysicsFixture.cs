/*
 * Gives the physics tests a headless world that advances one physics step per frame, together with
 * builders for common bodies and a component that records contact callbacks. A test creates a
 * PhysicsWorld, builds its scene, attaches ContactLog where needed, advances time with Step or
 * StepFor, and disposes of the world at the end. Builders return the collider or Rigidbody, and
 * its SceneObject leads to the rest.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Tests.Physics;

/// <summary>A world stepped one physics step per frame, with builders for bodies and static geometry.</summary>
internal sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld()
    {
        World = new World(new WorldOptions { Seed = 7 });
        // Capturing starts before a test can build anything, so errors raised while objects are
        // set up also show in Errors.
        World.Log.StartCapture();
        // A frame as long as the fixed step makes each frame run one step, which lets tests
        // predict exact counts.
        Host = new HeadlessHost(World, GameTime.FixedDeltaTime);
        Physics = World.Physics();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public PhysicsSystem Physics { get; }

    public List<string> Errors => World.Log.Captured(LogLevel.Error);

    /// <summary>Releases the world's physics memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public void Step(int steps = 1) => Host.RunFrames(steps);

    /// <summary>
    /// Rounded, not truncated: a float quotient can land just under a whole number, and cutting it
    /// off would lose a step. At 0.02 s a step, 1.5 s gives 75.
    /// </summary>
    public void StepFor(float seconds) => Step((int)MathF.Round(seconds / GameTime.FixedDeltaTime));

    public BoxCollider Ground(float y = 0f, float size = 200f)
    {
        var obj = World.CreateObject("ground");
        // The box is 1 high, so its centre lies half a unit below y to put the upper face exactly
        // at y.
        obj.Transform.Position = new Vector3(0, y - 0.5f, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var obj = World.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1f, bool gravity = true)
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public Rigidbody DynamicSphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>A body with no drag, no gravity and no colliders nearby: forces alone move it.</summary>
    public Rigidbody FreeBody(float mass = 1f, Vector3? position = null)
    {
        var rb = DynamicBox("free", position ?? new Vector3(0, 100, 0), mass: mass, gravity: false);
        rb.AngularDrag = 0f;
        return rb;
    }
}

/// <summary>Counts the contact callbacks its object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Calls = [];
    public readonly List<Collision> Collisions = [];
    public Action<string, Collider?>? OnCall { get; set; }

    /// <summary>
    /// The names are "enter", "stay", "exit" and "collision". A misspelt one simply counts 0, which
    /// would make a test for zero calls pass wrongly.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    protected internal override void OnTriggerEnter(Collider other) => Note("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("exit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Stored before the note is made, so an OnCall handler can already read this collision.
        Collisions.Add(collision);
        Note("collision", collision.Collider);
    }

    private void Note(string call, Collider? other)
    {
        // Recorded before the handler runs, so the call is counted even if the handler throws or
        // deactivates the object.
        Calls.Add(call);
        OnCall?.Invoke(call, other);
    }
}
